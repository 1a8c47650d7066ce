namespace Quarry.Engine.Rendering;

/// <summary>A behaviour that draws in the immediate-mode overlay pass while it is enabled.</summary>
public abstract class OverlayBehaviour : Behaviour
{
    private Action? handler;

    /// <summary>Called in the overlay pass, once per mouse event and once to repaint (see <see cref="Gui.CurrentEvent"/>).</summary>
    protected abstract void OnGui();

    protected override void OnEnable()
    {
        handler ??= OnGui;
        FrameRenderer.OverlayPass -= handler;
        FrameRenderer.OverlayPass += handler;
    }

    protected override void OnDisable()
    {
        if (handler != null)
            FrameRenderer.OverlayPass -= handler;
    }

    protected override void OnDestroy() => OnDisable();
}
