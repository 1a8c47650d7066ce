namespace Quarry.Engine;

/// <summary>Device information of the emulated phone.</summary>
public static class SystemInfo
{
    private const string HeadlessDeviceName = "Headless";
    private const string HeadlessDeviceVersion = "Null";
    private static string? uniqueId;

    public static string DeviceModel => Application.Platform switch
    {
        RuntimePlatform.Android => "Quarry Emulated Android",
        RuntimePlatform.IPhonePlayer => "iPhone10,4",
        _ => Environment.MachineName,
    };

    public static string DeviceName => Environment.MachineName;

    /// <summary>Stable per data directory: made once and kept in the data directory.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (uniqueId is not null)
                return uniqueId;
            var path = Path.Combine(Application.PersistentDataPath, DeviceIdFileName);
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit))
                        return uniqueId = text;
                }

                var id = Guid.NewGuid().ToString("N");
                WriteAtomically(path, id);
                return uniqueId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not kept: the id lives for this run only, and the next run makes another.
                return uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }

    public static string OperatingSystem => Application.Platform switch
    {
        RuntimePlatform.Android => "Android OS 11 / API-30",
        RuntimePlatform.IPhonePlayer => "iOS 14.0",
        _ => System.Runtime.InteropServices.RuntimeInformation.OSDescription,
    };

    public static string ProcessorType => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Name of the file in the data directory that keeps <see cref="DeviceUniqueIdentifier"/>.</summary>
    public const string DeviceIdFileName = ".device-id";

    /// <summary>The graphics device: "Headless" without a window.</summary>
    public static string GraphicsDeviceName { get; internal set; } = HeadlessDeviceName;

    /// <summary>Graphics memory in megabytes; 0 when unknown (headless, and OpenGL does not tell).</summary>
    public static int GraphicsMemorySize { get; internal set; }

    /// <summary>The graphics API: <see cref="GraphicsDeviceType.Null"/> headless.</summary>
    public static GraphicsDeviceType GraphicsDeviceType { get; internal set; } = GraphicsDeviceType.Null;

    /// <summary>The graphics API and its version, such as "OpenGL 3.3"; "Null" headless.</summary>
    public static string GraphicsDeviceVersion { get; internal set; } = HeadlessDeviceVersion;

    internal static void Reset()
    {
        uniqueId = null;
        // The backend that opens next states its own device.
        GraphicsDeviceName = HeadlessDeviceName;
        GraphicsMemorySize = 0;
        GraphicsDeviceType = GraphicsDeviceType.Null;
        GraphicsDeviceVersion = HeadlessDeviceVersion;
    }

    /// <summary>Writes under a temporary name beside the file, then renames: a crash leaves the old file or the new one, never half of one.</summary>
    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
