/*
 * Checks how SystemInfo creates, stores and reuses the device id in the host's data directory.
 * Reading DeviceUniqueIdentifier under a running TestHost returns the stored id if it is valid,
 * and otherwise makes a new one and writes it to the id file. Tests that need particular file
 * content write it before the host starts. Most then compare the returned id with the file and
 * check that no temporary file remains. A last test covers the graphics values of a headless host.
 */
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here. The directory is made by a test or by running the host, which
    /// is why Dispose checks that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-sysinfo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    private string IdFile => Path.Combine(dir, SystemInfo.DeviceIdFileName);

    /// <summary>
    /// Upper-case hex digits do not count, so this also fixes the form in which new ids are
    /// written.
    /// </summary>
    private static bool IsId(string s) => s.Length == 32 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The dot after the file name keeps the id file itself out of the result and matches only
    /// names that extend it.
    /// </summary>
    private string[] LeftoverTemporaries() =>
        [.. Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.StartsWith(SystemInfo.DeviceIdFileName + ".", StringComparison.Ordinal))!];

    [Fact]
    public void The_device_id_is_kept_per_data_directory_and_made_anew_once_the_directory_is_emptied()
    {
        string first, second, third;
        using (new TestHost(dataDirectory: dir))
            first = SystemInfo.DeviceUniqueIdentifier;
        Assert.True(IsId(first), first);
        Assert.Equal(first, File.ReadAllText(IdFile));
        Assert.Empty(LeftoverTemporaries());

        using (new TestHost(dataDirectory: dir))
            second = SystemInfo.DeviceUniqueIdentifier;
        Assert.Equal(first, second);

        // Deleting the directory takes the id with it, so the next host has nothing to reuse and
        // must make both again.
        Directory.Delete(dir, true);
        using (new TestHost(dataDirectory: dir))
            third = SystemInfo.DeviceUniqueIdentifier;
        Assert.True(IsId(third), third);
        Assert.NotEqual(first, third);
        Assert.Equal(third, File.ReadAllText(IdFile));
    }

    /// <summary>
    /// The rows are an empty file, plain text, 31 digits, 33 digits, and 32 characters ending in
    /// "g", which is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id at all")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_stored_id_that_is_not_32_hex_digits_is_replaced(string stored)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(IdFile, stored);
        using var host = new TestHost(dataDirectory: dir);
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.True(IsId(id), id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Empty(LeftoverTemporaries());
    }

    [Fact]
    public void A_stored_id_with_a_line_end_is_read_as_it_stands()
    {
        Directory.CreateDirectory(dir);
        // The line end makes the file 33 characters long, yet the id is accepted without it and
        // not replaced.
        File.WriteAllText(IdFile, "0123456789abcdef0123456789abcdef\n");
        using var host = new TestHost(dataDirectory: dir);
        Assert.Equal("0123456789abcdef0123456789abcdef", SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void The_id_file_is_replaced_by_a_rename_not_rewritten_in_place()
    {
        // Written in place, the new id would go through the link into the file it points to.
        Directory.CreateDirectory(dir);
        var elsewhere = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "torn");
        // "torn" is not a valid id, which forces a new one to be written at a path that is
        // currently a link.
        File.CreateSymbolicLink(IdFile, elsewhere);

        using var host = new TestHost(dataDirectory: dir);
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Equal("torn", File.ReadAllText(elsewhere));
        // A null LinkTarget means the link has given way to a regular file, as a rename onto it
        // does.
        Assert.Null(new FileInfo(IdFile).LinkTarget);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Empty(LeftoverTemporaries());
    }

    [Fact]
    public void Headless_the_graphics_device_is_the_null_device()
    {
        using var host = new TestHost(dataDirectory: dir);
        Assert.Equal(("Headless", 0, GraphicsDeviceType.Null, "Null"),
            (SystemInfo.GraphicsDeviceName, SystemInfo.GraphicsMemorySize, SystemInfo.GraphicsDeviceType, SystemInfo.GraphicsDeviceVersion));
    }
}
