using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Keeps its element and everything below it out of the alpha changes of <see cref="MyExtensions"/> while enabled.</summary>
[LuaExport]
public sealed class DontFade : Behaviour
{
}
