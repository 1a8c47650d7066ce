using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.lines;

/// <summary>A headless host with a screen canvas (one unit per pixel) to place rectangles on, and connections with lines.</summary>
internal sealed class LinesFixture : IDisposable
{
    public LinesFixture()
    {
        Host = new TestHost(delta: 0.1);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        Canvas = (RectTransform)canvas.Transform;
    }

    public TestHost Host { get; }

    public RectTransform Canvas { get; }

    /// <summary>A rectangle of <paramref name="size"/> centred <paramref name="centre"/> from the canvas's centre.</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(Canvas, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    /// <summary>A connection with a line renderer, not listed with the manager.</summary>
    public static Connection Connection(string name = "line")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<LineRenderer>();
        return obj.AddComponent<Connection>();
    }

    /// <summary>The world point of the canvas's centre plus <paramref name="local"/>.</summary>
    public Vector3 World(Vector2 local) => Canvas.TransformPoint(new Vector3(local, 0));

    public void Dispose() => Host.Dispose();
}
