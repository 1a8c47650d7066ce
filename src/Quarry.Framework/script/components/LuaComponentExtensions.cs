using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Attaching and finding script components, and the script-side methods of bound objects.</summary>
[LuaExport]
[LuaExtends(typeof(SceneObject))]
[LuaExtends(typeof(Transform))]
public static class LuaComponentExtensions
{
    /// <summary>The script function that gives the script-side metatable of a bound object's class.</summary>
    public const string MetatableHelper = "KLuaUtil.GetMetatableLua";

    /// <summary>
    /// Adds a <see cref="LuaMono"/> running <paramref name="script"/> with <paramref name="objects"/> as its
    /// construction arguments and gives its instance. When initialisation fails the error is logged, the
    /// component is gone at once and the result is nothing.
    /// </summary>
    public static LuaTableRef? AddComponentLua(this SceneObject go, string script, object[]? objects)
    {
        ArgumentNullException.ThrowIfNull(go);
        // The creation event runs inside AddComponent while LuaScript is still empty, so it loads nothing.
        var mono = go.AddComponent<LuaMono>();
        mono.LuaScript = script ?? "";
        try
        {
            mono.Init(objects ?? []);
            return mono.LuaScriptIns;
        }
        catch (Exception e)
        {
            Log.Error("AddComponentLua '" + script + "' on '" + go.Name + "' failed: " + e.Message);
            EngineObject.DestroyImmediate(mono);
            return null;
        }
    }

    /// <summary>
    /// The instance of the object's script component of class <paramref name="luaClass"/> (ignoring case),
    /// or of its first one when the name is empty; nothing when there is none.
    /// </summary>
    public static LuaTableRef? GetComponentLua(this SceneObject go, string? luaClass)
    {
        ArgumentNullException.ThrowIfNull(go);
        var monos = go.GetComponents<LuaMono>();
        if (monos.Length == 0)
            return null;
        if (string.IsNullOrEmpty(luaClass))
            return Live(monos[0]);
        foreach (var mono in monos)
        {
            if (string.Equals(mono.LuaClass, luaClass, StringComparison.OrdinalIgnoreCase))
                return Live(mono);
        }
        return null;
    }

    /// <summary>As the scene object form, for the transform's object.</summary>
    public static LuaTableRef? GetComponentLua(this Transform transform, string? luaClass)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.GetComponentLua(luaClass);
    }

    /// <summary>
    /// The script-side method <paramref name="name"/> of a bound object: the "__index" of the metatable that
    /// the scripts' <see cref="MetatableHelper"/> gives for <paramref name="obj"/>, asked for that name.
    /// Nothing when there is no state, the helper is missing or gives no table, or no function comes back.
    /// </summary>
    public static LuaFunctionRef? GetCSharpLuaFunction(LuaState? state, object obj, string name)
    {
        TryGetCSharpLuaFunction(state, obj, name, out var function);
        return function;
    }

    /// <summary>
    /// As <see cref="GetCSharpLuaFunction"/>, telling apart a class that cannot be reached (false: no state,
    /// missing or malformed helper, failing look-up) from a method the class does not define (true, with no function).
    /// </summary>
    internal static bool TryGetCSharpLuaFunction(LuaState? state, object obj, string name, out LuaFunctionRef? function) =>
        TryGetCSharpLuaFunction(state, obj, name, out function, out _);

    /// <summary>As the overload without <paramref name="problem"/>, which gives the reason a class cannot be reached.</summary>
    internal static bool TryGetCSharpLuaFunction(LuaState? state, object obj, string name, out LuaFunctionRef? function, out string? problem)
    {
        function = null;
        problem = null;
        if (state == null || state.IsRetired)
        {
            problem = "there is no Lua state";
            return false;
        }
        try
        {
            var result = LuaMgr.Instance.CallFunction(state, MetatableHelper, obj);
            if (result == null)
            {
                problem = "the scripts define no function " + MetatableHelper;
                return false;
            }
            if (result is not [LuaTableRef metatable, ..])
            {
                problem = MetatableHelper + " gave no table";
                return false;
            }
            object? found;
            switch (metatable["__index"])
            {
                case LuaFunctionRef index:
                    var r = index.Call(obj, name);
                    found = r.Length > 0 ? r[0] : null;
                    break;
                case LuaTableRef table:
                    found = table[name];
                    break;
                default:
                    problem = "the metatable " + MetatableHelper + " gave has no __index";
                    return false;
            }
            function = found as LuaFunctionRef;
            return true;
        }
        catch (LuaScriptException e)
        {
            problem = MetatableHelper + " failed: " + e.Message;
            return false;
        }
    }

    private static LuaTableRef? Live(LuaMono mono) => mono.LuaScriptIns is { IsAlive: true } ins ? ins : null;
}
