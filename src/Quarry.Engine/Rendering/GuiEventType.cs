/*
 * Tells repaint, the zero default of a new GuiEvent, from mouse input.
 */
namespace Quarry.Engine.Rendering;

public enum GuiEventType
{
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    MouseMove,
    ScrollWheel,
}
