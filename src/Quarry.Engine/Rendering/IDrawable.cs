namespace Quarry.Engine.Rendering;

/// <summary>
/// Something the frame renderer draws: it says where it sorts for a view and appends its triangles to the
/// view's list. World renderers and the UI both draw through it, so the frame renderer only collects,
/// sorts and submits, and a new kind of drawing never has to be taught to it.
/// </summary>
public interface IDrawable
{
    /// <summary>
    /// Whether this draws in the view of <paramref name="camera"/> (null: the screen, over every camera)
    /// and, if so, where it sorts there.
    /// </summary>
    bool TryGetSortKey(Camera? camera, out DrawSortKey key);

    /// <summary>Appends this frame's triangles as seen by <paramref name="camera"/> (null: the screen in pixels).</summary>
    void Draw(Camera? camera, DrawList list);
}
