using System.Globalization;
using System.Text.RegularExpressions;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>The desktop's stand-in for the phone's device plugin: a fixed id, the emulated API level, the window's clipboard.</summary>
public sealed partial class DesktopNativeInfoPlugin : INativeInfoPlugin
{
    /// <summary>What <see cref="getUUID"/> gives: the desktop has no plugin id, so the engine's per-data-directory id carries the device's identity.</summary>
    public const string DesktopUuid = "quarry-desktop";

    public string getUUID() => DesktopUuid;

    /// <summary>The number after "API-" in the emulated operating system's description ("… API-30" gives 30); 0 without one.</summary>
    public int GetOperateSystemVer() => ApiLevelOf(SystemInfo.OperatingSystem);

    public void ShakePhoneFunc(long time, int amplitude) =>
        Log.Info($"NativeInfo.Vibrate: the desktop does not vibrate ({time} ms, amplitude {amplitude})");

    public void SetClipText(string text) => Clipboard.Text = text;

    internal static int ApiLevelOf(string operatingSystem)
    {
        var match = ApiLevel().Match(operatingSystem);
        return match.Success && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : 0;
    }

    [GeneratedRegex(@"\bAPI-([0-9]{1,9})\b", RegexOptions.CultureInvariant)]
    private static partial Regex ApiLevel();
}
