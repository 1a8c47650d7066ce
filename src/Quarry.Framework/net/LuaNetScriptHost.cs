using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The script side of connection handlers on the <see cref="LuaMgr"/> state: a handler's methods are
/// found as every bound object's script-side methods are (the scripts' metatable helper and its
/// "__index"), payloads go to the scripts as byte strings.
/// </summary>
internal sealed class LuaNetScriptHost : INetScriptHost
{
    public static readonly LuaNetScriptHost Instance = new();

    // PERF: sets the message globals and calls the handler in one protected call, without a managed object per message.
    private const string DeliverChunk =
        "return function(f, h, s, id, p) ddd1 = h ddd2 = id ddd3 = p return f(h, s, id, p) end";

    private LuaFunctionRef? deliver;

    public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
    {
        function = null;
        // A missing or malformed helper means no method can be reached at all; the handler warns once.
        if (!LuaComponentExtensions.TryGetCSharpLuaFunction(LuaMgr.Instance.lua, owner, name, out var found))
            return false;
        if (found is not null)
            function = new Function(this, found);
        return true;
    }

    /// <summary>The message delivery function of <paramref name="state"/>, made once per state.</summary>
    private LuaFunctionRef? Deliverer(LuaState state)
    {
        if (deliver is null || deliver.State != state || !deliver.IsAlive)
            deliver = state.DoString(DeliverChunk, "=NetHandler2")[0] as LuaFunctionRef;
        return deliver;
    }

    private sealed class Function(LuaNetScriptHost host, LuaFunctionRef function) : INetScriptFunction
    {
        /// <summary>A protected call in which byte arrays become Lua strings.</summary>
        public void Call(params object?[] args)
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

        public void CallProtoHandle(object handler, uint sessionId, uint protocolId, ReadOnlySpan<byte> payload)
        {
            if (!Usable() || host.Deliverer(function.State) is not { } deliver || !deliver.Begin(out var L, out int top))
                return;
            try
            {
                function.Push(L);
                LuaConv.PushObject(L, function.State, handler);
                lua_pushinteger(L, sessionId);
                lua_pushinteger(L, protocolId);
                LuaNative.PushBytes(L, payload);
                deliver.Invoke(L, top, 5, 0);
            }
            finally
            {
                deliver.End(L, top);
            }
        }

        public void CallSendResult(object handler, uint sessionId, uint protocolId, bool success)
        {
            if (!function.Begin(out var L, out int top))
                return;
            try
            {
                LuaConv.PushObject(L, function.State, handler);
                lua_pushinteger(L, sessionId);
                lua_pushinteger(L, protocolId);
                lua_pushboolean(L, success ? 1 : 0);
                function.Invoke(L, top, 4, 0);
            }
            finally
            {
                function.End(L, top);
            }
        }

        /// <summary>False, warning once as every call of a dead function does, when the function's state is gone.</summary>
        private bool Usable()
        {
            if (function.IsAlive)
                return true;
            function.Begin(out _, out _);
            return false;
        }
    }
}
