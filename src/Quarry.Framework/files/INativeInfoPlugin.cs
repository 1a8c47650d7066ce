namespace Quarry.Framework;

/// <summary>
/// The device facilities <see cref="NativeInfo"/> asks of the phone's native plugin (the maker's
/// com.qtide.nativeinfo.NativeInfo on Android); the names are the plugin's.
/// </summary>
public interface INativeInfoPlugin
{
    /// <summary>The plugin's own device id text.</summary>
    string getUUID();

    /// <summary>The operating system's API level; 0 where it has none.</summary>
    int GetOperateSystemVer();

    /// <summary>Vibrates for <paramref name="time"/> milliseconds at <paramref name="amplitude"/>.</summary>
    void ShakePhoneFunc(long time, int amplitude);

    /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
    void SetClipText(string text);
}
