using System.Diagnostics;
using Quarry.Engine.Testing;

namespace Quarry.Tests.Shared;

/// <summary>
/// A data directory whose disk can be made full: a small tmpfs mounted for the test where it can mount one
/// (as root), otherwise a plain directory whose engine writes are made to fail with "No space left on device"
/// once it is full. Unmounted and removed on dispose.
/// </summary>
public sealed class FullDisk : IDisposable
{
    private readonly string root;
    private IDisposable? injected;

    private FullDisk(string root, bool mounted)
    {
        this.root = root;
        IsMounted = mounted;
        DataDirectory = Path.Combine(root, "data");
        Directory.CreateDirectory(DataDirectory);
    }

    /// <summary>Where the test host keeps its data.</summary>
    public string DataDirectory { get; }

    /// <summary>Whether a real small file system is under <see cref="DataDirectory"/>.</summary>
    public bool IsMounted { get; }

    /// <summary>
    /// A disk of <paramref name="megabytes"/> MiB, mounted when it can be (QUARRY_TESTS_NO_MOUNT=1 takes the
    /// injected writer even then, to try that path).
    /// </summary>
    public static FullDisk Create(int megabytes = 8)
    {
        var root = Directory.CreateTempSubdirectory("quarry-disk-").FullName;
        var mount = Environment.GetEnvironmentVariable("QUARRY_TESTS_NO_MOUNT") != "1"
            && Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0755", "tmpfs", root);
        return new FullDisk(root, mount);
    }

    /// <summary>Fills the disk: nothing more the engine writes fits on it.</summary>
    public void Fill()
    {
        if (!IsMounted)
        {
            injected ??= DiskSpace.RunOut();
            return;
        }

        var chunk = new byte[64 << 10];
        using var filler = new FileStream(Path.Combine(root, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 0);
        try
        {
            while (true)
                filler.Write(chunk);
        }
        catch (IOException)
        {
            // Full: as full as a small file can make it, a few bytes at a time.
            try
            {
                while (true)
                    filler.Write(chunk, 0, 1);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Makes room again.</summary>
    public void Free()
    {
        injected?.Dispose();
        injected = null;
        File.Delete(Path.Combine(root, "filler"));
    }

    public void Dispose()
    {
        injected?.Dispose();
        if (IsMounted && !Run("umount", root))
            Run("umount", "-l", root);
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
                return false;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            return process.WaitForExit(10_000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
