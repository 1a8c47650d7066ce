using System.Globalization;
using System.Text;
using System.Text.Json;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Device identity and details, vibration and the clipboard, through the device plugin.</summary>
[LuaExport]
public static class NativeInfo
{
    /// <summary>The device plugin; the desktop's own unless a host puts another in.</summary>
    internal static INativeInfoPlugin Plugin { get; set; } = new DesktopNativeInfoPlugin();

    /// <summary>The engine's device model.</summary>
    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    /// <summary>The plugin's device id.</summary>
    public static string GetDeviceID() => Plugin.getUUID();

    /// <summary>MD5 of the plugin's id, "|" and the engine's device id: 32 lower-case hexadecimal digits.</summary>
    public static string GetNewDeviceID() => MD5Hash.Get(GetDeviceID() + "|" + SystemInfo.DeviceUniqueIdentifier);

    /// <summary>The operating system's API level in decimal ("0" where there is none).</summary>
    public static string GetOperateSystemVer() => Plugin.GetOperateSystemVer().ToString(CultureInfo.InvariantCulture);

    /// <summary>Vibrates for <paramref name="time"/> milliseconds at <paramref name="amplitude"/>.</summary>
    public static void Vibrate(long time, int amplitude) => Plugin.ShakePhoneFunc(time, amplitude);

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    public static void SetClipText(string text) => Plugin.SetClipText(text ?? "");

    /// <summary>The application's identifier.</summary>
    public static string GetBundleIdentifier() => Application.Identifier;

    /// <summary>One JSON object of device facts, every value a string, members in a fixed order.</summary>
    public static string GetDeviceDetail() => WriteJsonObject(DeviceDetailMembers());

    internal static (string Name, string Value)[] DeviceDetailMembers()
    {
        var inv = CultureInfo.InvariantCulture;
        return
        [
            ("operatingSystem", GetOperateSystemVer()),
            ("processorType", SystemInfo.ProcessorType),
            ("processorCount", SystemInfo.ProcessorCount.ToString(inv)),
            ("systemMemorySize", SystemInfo.SystemMemorySize.ToString(inv)),
            ("deviceUniqueIdentifier", SystemInfo.DeviceUniqueIdentifier),
            ("deviceName", SystemInfo.DeviceName),
            ("deviceModel", SystemInfo.DeviceModel),
            ("graphicsMemorySize", SystemInfo.GraphicsMemorySize.ToString(inv)),
            ("graphicsDeviceName", SystemInfo.GraphicsDeviceName),
            ("graphicsDeviceType", SystemInfo.GraphicsDeviceType.ToString()),
            ("graphicsDeviceVersion", SystemInfo.GraphicsDeviceVersion),
        ];
    }

    /// <summary>The members as one JSON object of strings, in the order given.</summary>
    internal static string WriteJsonObject(IEnumerable<(string Name, string Value)> members)
    {
        using var buffer = new MemoryStream();
        // A writer, not text pasted together: a quote or backslash in a device name must stay valid JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in members)
                json.WriteString(name, value);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
