using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Per-object user data: a map from text to any value.</summary>
[LuaExport]
public sealed class MonoData : Behaviour
{
    public Dictionary<string, object?> data = new(StringComparer.Ordinal);
}
