using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>A transition of horizontal blinds that close one after another from the top, and open again.</summary>
[LuaExport]
public class SMBlindsTransition : SMTransition
{
    public float duration = 1;
    public float blindsFlipTime = 0.5f;

    /// <summary>Height of one blind in pixels, or as a share of the screen height when at most 1.</summary>
    public float preferredBlindsHeight = 0.1f;
    public Texture? blindsTexture;
    public float effectTime;
    public float blindsStartOffset;
    public int numberOfBlinds;
    public float actualBlindsHeight;

    public override void Prepare()
    {
        float screen = Math.Max(1, Screen.Height);
        var preferred = SMTransitionUtils.ToAbsoluteSize(preferredBlindsHeight, screen);
        // No height (or none given) is one blind over the whole screen rather than a division by zero.
        if (!(preferred > 0))
            preferred = screen;
        numberOfBlinds = Math.Max(1, (int)MathF.Ceiling(screen / preferred));
        actualBlindsHeight = screen / numberOfBlinds;
        blindsStartOffset = Math.Max(0, duration - blindsFlipTime) / numberOfBlinds;
    }

    public override bool Process(float elapsed)
    {
        // A phase of no length is over at once: closed when covering, open when uncovering.
        if (state == SMTransitionState.In)
            effectTime = duration > 0 ? duration - elapsed : float.MinValue;
        else
            effectTime = duration > 0 ? elapsed : float.MaxValue;
        return elapsed < duration;
    }

    /// <summary>How closed blind <paramref name="index"/> is, 0..1.</summary>
    public float BlindShare(int index) =>
        // A flip longer than the whole transition would leave the blinds half closed at its end.
        SMTransitionUtils.SmoothProgress(index * blindsStartOffset, Math.Min(blindsFlipTime, Math.Max(0, duration)), effectTime);

    protected override void OnGui()
    {
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint || numberOfBlinds <= 0)
            return;
        Gui.Depth = 0;
        for (var i = 0; i < numberOfBlinds; i++)
        {
            var closed = actualBlindsHeight * BlindShare(i);
            if (closed <= 0)
                continue;
            // Each blind closes from its middle outwards, like a slat turning.
            var top = i * actualBlindsHeight + (actualBlindsHeight - closed) / 2;
            DrawTexture(new Rect(0, top, Screen.Width, closed), blindsTexture, 1);
        }
    }
}
