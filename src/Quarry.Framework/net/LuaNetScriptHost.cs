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

    // PERF: closures over a script function and its handler: a message sets the globals and calls the function
    // in one protected call, and neither the function nor the handler is pushed per message.
    private const string BindersChunk = """
        return function(f, h) return function(s, id, p) ddd1 = h ddd2 = id ddd3 = p return f(h, s, id, p) end end,
          function(f, h) return function(s, id, ok) return f(h, s, id, ok) end end
        """;

    private LuaFunctionRef? messageBinder;
    private LuaFunctionRef? resultBinder;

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

    /// <summary>A closure of <paramref name="function"/> bound to <paramref name="handler"/>, for messages or for send results.</summary>
    private LuaFunctionRef? Bind(LuaFunctionRef function, object handler, bool messages)
    {
        var state = function.State;
        if (messageBinder is null || messageBinder.State != state || !messageBinder.IsAlive)
        {
            var binders = state.DoString(BindersChunk, "=NetHandler2");
            messageBinder = binders[0] as LuaFunctionRef;
            resultBinder = binders[1] as LuaFunctionRef;
        }

        var binder = messages ? messageBinder : resultBinder;
        return binder?.Call(function, handler) is [LuaFunctionRef bound, ..] ? bound : null;
    }

    private sealed class Function(LuaNetScriptHost host, LuaFunctionRef function) : INetScriptFunction
    {
        private LuaFunctionRef? bound;
        private object? boundTo;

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
            if (Bound(handler, messages: true) is not { } call || !call.Begin(out var L, out int top))
                return;
            try
            {
                lua_pushinteger(L, sessionId);
                lua_pushinteger(L, protocolId);
                LuaNative.PushBytes(L, payload);
                call.Invoke(L, top, 3, 0);
            }
            finally
            {
                call.End(L, top);
            }
        }

        public void CallSendResult(object handler, uint sessionId, uint protocolId, bool success)
        {
            if (Bound(handler, messages: false) is not { } call || !call.Begin(out var L, out int top))
                return;
            try
            {
                lua_pushinteger(L, sessionId);
                lua_pushinteger(L, protocolId);
                lua_pushboolean(L, success ? 1 : 0);
                call.Invoke(L, top, 3, 0);
            }
            finally
            {
                call.End(L, top);
            }
        }

        /// <summary>Lets go of the bound closure, which holds the handler in the script state.</summary>
        public void Dispose()
        {
            bound?.Dispose();
            bound = null;
            boundTo = null;
        }

        /// <summary>The closure bound to <paramref name="handler"/>; null, warning once as every call of a dead function does, when the state is gone.</summary>
        private LuaFunctionRef? Bound(object handler, bool messages)
        {
            if (!function.IsAlive)
            {
                function.Begin(out _, out _);
                return null;
            }

            if (bound is null || !bound.IsAlive || !ReferenceEquals(boundTo, handler))
            {
                bound?.Dispose();
                bound = host.Bind(function, handler, messages);
                boundTo = handler;
            }

            return bound;
        }
    }
}
