using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>A transition that fades a cover in over the old scene and out over the new one.</summary>
[LuaExport]
public class SMFadeTransition : SMTransition
{
    public float duration = 0.5f;
    public Texture? overlayTexture;

    /// <summary>The cover's opacity, 0..1.</summary>
    public float progress;

    public override bool Process(float elapsed)
    {
        progress = CoverShare(elapsed, duration);
        return elapsed < duration;
    }

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
            return;
        Gui.Depth = 0;
        DrawCover(overlayTexture, progress);
    }
}
