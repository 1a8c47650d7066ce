using Quarry.Engine.Hosting;

namespace Quarry.Engine;

/// <summary>The system clipboard of the running host's backend (memory on the headless host).</summary>
public static class Clipboard
{
    private static IPlatformBackend? backend;

    /// <summary>The clipboard's text; "" (and setting does nothing) while no host runs.</summary>
    public static string Text
    {
        get => backend?.ClipboardText ?? "";
        set
        {
            if (backend is not null)
                backend.ClipboardText = value ?? "";
        }
    }

    internal static void Attach(IPlatformBackend? platform) => backend = platform;
}
