/*
 * Pins how a bundle location string becomes a file path, a root prefix or a path inside a bundle
 * directory. Each test passes literal strings to one static BundleLocation method and compares the
 * result, so no files or host are needed. TryGetFilePath answers false for what is no file
 * location, while ResolveInside throws.
 */
namespace Quarry.Engine.Tests.Assets;

public sealed class BundleLocationTests
{
    /// <summary>
    /// Nothing is percent-decoded and '#' or '?' ends nothing, so "%20" stays three characters. The
    /// scheme matches in either case, and the slash before a drive letter is dropped.
    /// </summary>
    [Theory]
    [InlineData("file:///data/D/Bundle/Android", "/data/D/Bundle/Android")]
    [InlineData("file:///my data/#1/100%/a?b", "/my data/#1/100%/a?b")]
    [InlineData("file:///a%20b", "/a%20b")]
    [InlineData("FILE:///x", "/x")]
    [InlineData("file:///C:/games/x", "C:/games/x")]
    public void File_locations_are_read_literally(string location, string path)
    {
        Assert.True(BundleLocation.TryGetFilePath(location, out var actual));
        Assert.Equal(path, actual);
    }

    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("/plain/path")]
    [InlineData("file://")]
    public void Other_locations_are_not_files(string location) => Assert.False(BundleLocation.TryGetFilePath(location, out _));

    /// <summary>
    /// Both '/' and '\' count as separators, and the separator stays in the root.
    /// </summary>
    [Theory]
    [InlineData("/d/Bundle/Android", "/d/Bundle/")]
    [InlineData("file:///d/Bundle/Android", "file:///d/Bundle/")]
    [InlineData("C:\\d\\x", "C:\\d\\")]
    [InlineData("Android", "")]
    public void Root_is_everything_up_to_the_last_separator(string location, string root) => Assert.Equal(root, BundleLocation.RootOf(location));

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\x")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("ui\\login")]
    [InlineData("ui//login")]
    [InlineData("./ui")]
    [InlineData("C:ui")]
    public void Names_that_leave_the_directory_are_refused(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => BundleLocation.ResolveInside("/d/Bundle", name));
        Assert.Contains($"'{name}'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two dots are refused only as a whole segment, so "x..y" passes.
    /// </summary>
    [Theory]
    [InlineData("ui/login", "/d/Bundle/ui/login")]
    [InlineData("a b/#1", "/d/Bundle/a b/#1")]
    [InlineData("x..y", "/d/Bundle/x..y")]
    public void Names_inside_resolve_under_the_directory(string name, string path) => Assert.Equal(path, BundleLocation.ResolveInside("/d/Bundle", name));
}
