using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>A toast on the desktop: a label in the overlay pass near the bottom of the screen for two seconds; a new one replaces it.</summary>
internal sealed class DesktopToast : Behaviour
{
    /// <summary>How long a toast shows, in seconds of real time (a phone's short toast).</summary>
    internal const float Duration = 2f;

    private const int FontSize = 20;
    private const float Height = 36;

    private static DesktopToast? current;
    private OverlayLabel? label;
    private float remaining;

    /// <summary>The toast on screen, if any (for tests).</summary>
    internal static DesktopToast? Current => Exists(current) ? current : null;

    internal string Text => label?.Text ?? "";

    internal static void Show(string msg)
    {
        if (!Exists(current))
        {
            var obj = new SceneObject("Toast");
            DontDestroyOnLoad(obj);
            current = obj.AddComponent<DesktopToast>();
            current.label = obj.AddComponent<OverlayLabel>();
            current.label.FontSize = FontSize;
        }

        current!.label!.Text = msg;
        current.remaining = Duration;
        current.Place();
    }

    protected override void Update()
    {
        remaining -= Time.UnscaledDeltaTime;
        if (remaining <= 0)
        {
            Destroy(SceneObject);
            return;
        }

        Place();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
            current = null;
    }

    private void Place()
    {
        // GUI pixels, y down: centred, a little above the bottom edge.
        var width = MathF.Min(640, MathF.Max(1, Screen.Width - 40));
        label!.Position = new Rect((Screen.Width - width) / 2, Screen.Height - 100 - Height, width, Height);
    }
}
