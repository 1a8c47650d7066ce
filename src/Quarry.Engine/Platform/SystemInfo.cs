namespace Quarry.Engine;

/// <summary>Device information of the emulated phone.</summary>
public static class SystemInfo
{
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
            var path = Path.Combine(Application.PersistentDataPath, ".device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit))
                        return uniqueId = text;
                }

                Directory.CreateDirectory(Application.PersistentDataPath);
                var id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, id);
                return uniqueId = id;
            }
            catch (IOException)
            {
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

    public static string GraphicsDeviceName { get; internal set; } = "Headless";

    internal static void Reset() => uniqueId = null;
}
