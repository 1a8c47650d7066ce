namespace Quarry.Framework;

/// <summary>
/// The script side of connection handlers on the <see cref="LuaMgr"/> state: a handler's methods are
/// found as every bound object's script-side methods are (the scripts' metatable helper and its
/// "__index"), payloads go to the scripts as byte strings.
/// </summary>
internal sealed class LuaNetScriptHost : INetScriptHost
{
    public static readonly LuaNetScriptHost Instance = new();

    private LuaFunctionRef? setter;

    public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
    {
        function = null;
        // A missing or malformed helper means no method can be reached at all; the handler warns once.
        if (!LuaComponentExtensions.TryGetCSharpLuaFunction(LuaMgr.Instance.lua, owner, name, out var found))
            return false;
        if (found is not null)
            function = new Function(found);
        return true;
    }

    public void SetGlobal(string name, object? value)
    {
        var state = LuaMgr.Instance.lua;
        if (state is null || state.IsRetired)
            return;
        if (setter is null || setter.State != state || !setter.IsAlive)
            setter = state.DoString("return function(name, value) _G[name] = value end", "=NetHandler2")[0] as LuaFunctionRef;
        if (setter is not null)
            Function.Call(setter, [name, value]);
    }

    private sealed class Function(LuaFunctionRef function) : INetScriptFunction
    {
        public void Call(params object?[] args) => Call(function, args);

        /// <summary>A protected call in which byte arrays become Lua strings.</summary>
        public static void Call(LuaFunctionRef function, object?[] args)
        {
            if (!function.Begin(out var L, out int top))
                return;
            try
            {
                foreach (var arg in args)
                {
                    if (arg is byte[] bytes)
                        LuaConv.PushBytes(L, bytes);
                    else
                        LuaConv.PushObject(L, function.State, arg);
                }

                function.Invoke(L, top, args.Length, 0);
            }
            finally
            {
                function.End(L, top);
            }
        }
    }
}
