using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>
/// A rectangle of the overlay pass that the mouse drags about and that stays on screen. Call
/// <see cref="OnGUI"/> from an overlay handler; it reads as its rectangle, and as true when the last
/// press was a click rather than a drag.
/// </summary>
[LuaExport]
public sealed class GUIDrag
{
    public Rect Rect;
    public bool Pressing;
    public bool Dragged;
    public Vector2 MouseOffset;

    public GUIDrag()
    {
    }

    public GUIDrag(float x, float y, float width, float height) => Rect = new Rect(x, y, width, height);

    public GUIDrag(Vector2 position, Vector2 size) => Rect = new Rect(position.X, position.Y, size.X, size.Y);

    public GUIDrag(Rect rect) => Rect = rect;

    public static implicit operator Rect(GUIDrag drag) => drag.Rect;

    public static implicit operator bool(GUIDrag drag) => !drag.Dragged;

    /// <summary>Handles the overlay pass's current mouse event.</summary>
    public void OnGUI()
    {
        var e = Gui.CurrentEvent;
        var mouse = ToGui(e.MousePosition);
        switch (e.Type)
        {
            case GuiEventType.MouseDown when Rect.Contains(mouse):
                Pressing = true;
                Dragged = false;
                MouseOffset = mouse - new Vector2(Rect.X, Rect.Y);
                break;
            case GuiEventType.MouseUp:
                Pressing = false;
                break;
            case GuiEventType.MouseDrag when Pressing:
                Dragged = true;
                var p = mouse - MouseOffset;
                var min = ToGui(Vector2.Zero);
                var max = ToGui(new Vector2(Screen.Width, Screen.Height));
                if (p.X < min.X)
                    p.X = min.X;
                else if (p.X + Rect.Width > max.X)
                    p.X = max.X - Rect.Width;
                if (p.Y < min.Y)
                    p.Y = min.Y;
                else if (p.Y + Rect.Height > max.Y)
                    p.Y = max.Y - Rect.Height;
                Rect = new Rect(p.X, p.Y, Rect.Width, Rect.Height);
                break;
        }
    }

    // Screen pixels of the overlay (y down) into the coordinates the current GUI matrix draws in.
    private static Vector2 ToGui(Vector2 screen) =>
        Matrix4x4.Invert(Gui.Matrix, out var inverse) ? Vector2.Transform(screen, inverse) : screen;
}
