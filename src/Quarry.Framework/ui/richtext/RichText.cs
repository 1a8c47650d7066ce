using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Lays rich text markup out as child objects: styled runs, pictures and animated pictures in numbered lines,
/// wrapped by character inside a width, keeping at most a number of lines (a chat log drops from the top).
/// </summary>
[LuaExport(Name = "MyRichText.RichText")]
public sealed partial class RichText : Behaviour
{
}
