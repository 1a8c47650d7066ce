/*
 * Adds up to two plain quads, the selection and then the caret on top of it, from state it reads
 * off its input field on each mesh build. It keeps nothing but the field reference and draws
 * nothing unless that field is focused and its label has a font.
 */
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>Draws an input field's selection highlight and blinking caret over its text label's rectangle.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var f = Field;
        if (f == null || !f.IsAlive || !f.IsFocused || f.TextComponent == null || !f.TextComponent.HasFont)
            return;
        var label = f.TextComponent;
        var lr = label.RectTransform.Rect;
        // The label's rectangle expressed in this graphic's space (siblings share a parent).
        var offset = label.Transform.LocalPosition - Transform.LocalPosition;
        var lineHeight = label.ResolvedFont.LineHeightEm * label.FontSize;
        var (_, fy) = Quarry.Engine.Text.TextGenerator.AnchorFactors(label.Alignment);
        var top = lr.YMax - (lr.Height - lineHeight) * fy;
        var (s, e) = f.Selection;
        if (s != e)
        {
            var x0 = f.CaretX(s);
            var x1 = f.CaretX(e);
            mesh.AddRect(new Rect(offset.X + x0, offset.Y + top - lineHeight, x1 - x0, lineHeight), new Rect(0, 0, 1, 1), f.SelectionColor);
        }
        if (f.CaretVisible)
        {
            var x = f.CaretX(f.Caret);
            mesh.AddRect(new Rect(offset.X + x, offset.Y + top - lineHeight, f.CaretWidth, lineHeight), new Rect(0, 0, 1, 1), f.CaretColor);
        }
    }
}
