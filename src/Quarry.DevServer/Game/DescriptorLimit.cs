using System.Globalization;

namespace Quarry.DevServer.Game;

/// <summary>The process's limit of open file descriptors, which every connection takes one of.</summary>
internal static class DescriptorLimit
{
    // What a desktop system commonly gives a process when the limit cannot be read.
    private const long Assumed = 1024;

    /// <summary>The soft limit of open descriptors; <see cref="Assumed"/> where it cannot be read.</summary>
    public static long Soft()
    {
        try
        {
            // "Max open files            1024                 4096                 files"
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length == 0)
                    return Assumed;
                return fields[0] == "unlimited" ? long.MaxValue
                    : long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : Assumed;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return Assumed;
    }

    /// <summary>Descriptors always left to the rest of the process.</summary>
    public const int Margin = 64;

    /// <summary>How many descriptors the process has open now; -1 where that cannot be read.</summary>
    public static long OpenCount()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Clients a server in this process may hold: a quarter of the descriptors, so that the rest of the process
    /// (the client that embeds the server, its files, its own connections) keeps enough; 16 to 1024.
    /// </summary>
    public static int DefaultMaxClients() => (int)Math.Clamp(Soft() / 4, 16, 1024);
}
