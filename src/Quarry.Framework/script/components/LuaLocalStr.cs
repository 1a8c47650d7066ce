using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Sets its object's label to the entry <see cref="EnumStr"/> of the scripts' LocalStrEnum table when it is
/// created, then removes itself, whatever the look-up gave.
/// </summary>
[LuaExport]
public sealed class LuaLocalStr : Behaviour
{
    /// <summary>The name of an entry of the scripts' LocalStrEnum table.</summary>
    public string EnumStr = "";

    protected override void Awake()
    {
        try
        {
            var text = Lookup();
            if (text != null && GetComponent<Label>() is { } label)
                label.Text = text;
        }
        finally
        {
            Destroy(this);
        }
    }

    private string? Lookup()
    {
        var state = LuaMgr.Instance.lua;
        if (string.IsNullOrEmpty(EnumStr) || state == null || state.IsRetired)
            return null;
        object?[] r;
        try
        {
            r = LuaChunks.Run(state, LuaChunks.LocalStr, "=LuaState", EnumStr);
        }
        catch (LuaScriptException e)
        {
            Log.Warning("LuaLocalStr '" + EnumStr + "' on '" + Name + "': the look-up failed: " + e.Message);
            return null;
        }
        if (r is [false, ..])
        {
            Log.Warning("LuaLocalStr '" + EnumStr + "' on '" + Name + "': the scripts define no LocalStrEnum table");
            return null;
        }
        return r.Length > 1 ? r[1] as string : null;
    }
}
