using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A cell of a <see cref="UTableView"/>: its data index and its place in the grid.</summary>
[LuaExport]
public sealed class UTableCell : Behaviour
{
    public RectTransform? rectTrans;

    /// <summary>Top-left corner of the cell's line.</summary>
    public Vector2 startPos;

    /// <summary>Width of the cell's line.</summary>
    public float maxWidth;

    /// <summary>Height of the cell's line.</summary>
    public float maxHeight;

    /// <summary>The cell's data index.</summary>
    public int index;

    /// <summary>Horizontal place: in its row when scrolling vertically, its column when scrolling horizontally.</summary>
    public int row;

    /// <summary>Vertical place: its row when scrolling vertically, in its column when scrolling horizontally.</summary>
    public int col;

    /// <summary>The line number along the scrolling direction.</summary>
    public int rowCol;
}
