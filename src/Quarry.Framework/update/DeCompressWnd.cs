using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>The window of <see cref="DecompressRoot"/>: a title and a progress bar, set on the template.</summary>
[LuaExport]
public class DeCompressWnd : Behaviour
{
    public Label? title;

    public Slider? progress;
}
