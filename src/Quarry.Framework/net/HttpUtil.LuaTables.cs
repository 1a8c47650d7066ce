using KeraLua;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public static partial class HttpUtil
{
    /// <summary>
    /// Reads the scripts' header tables and calls script functions back: the one place that knows the
    /// Lua side of the <c>…InLua</c> forms.
    /// </summary>
    internal static class LuaTables
    {
        /// <summary>
        /// Turns the array {name1, value1, name2, value2, …} at <paramref name="index"/> into a map: length/2
        /// pairs in order, a later name replacing an earlier one, a value that is not a text string reading as
        /// none. A name that is not a text string throws. Nil reads as no headers.
        /// </summary>
        public static Dictionary<string, string?> ToMap(Lua lua, int index)
        {
            var map = new Dictionary<string, string?>();
            index = lua.AbsIndex(index);
            var type = lua.Type(index);
            if (type is LuaType.Nil or LuaType.None)
                return map;
            if (type != LuaType.Table)
                throw new ArgumentException("Header table expected, got " + lua.TypeName(type));
            var pairs = lua.RawLen(index) / 2;
            for (long pair = 0; pair < pairs; pair++)
            {
                var nameIndex = 2 * pair + 1;
                if (lua.RawGetInteger(index, nameIndex) != LuaType.String)
                {
                    var got = lua.TypeName(lua.Type(-1));
                    lua.Pop(1);
                    throw new ArgumentException("Header table entry " + nameIndex + " must be a header name (text), got " + got);
                }

                var name = lua.ToString(-1);
                lua.Pop(1);
                var value = lua.RawGetInteger(index, nameIndex + 1) == LuaType.String ? lua.ToString(-1) : null;
                lua.Pop(1);
                map[name] = value;
            }

            return map;
        }

        /// <summary>The map of the header table held under registry reference <paramref name="tableRef"/>.</summary>
        public static Dictionary<string, string?> ToMapFromRef(Lua lua, int tableRef)
        {
            lua.RawGetInteger((int)LuaRegistry.Index, tableRef);
            try
            {
                return ToMap(lua, -1);
            }
            finally
            {
                lua.Pop(1);
            }
        }

        /// <summary>Only the named headers with a value, for the validating forms.</summary>
        public static Dictionary<string, string> WithValues(Dictionary<string, string?> map)
            => map.ToDictionary(pair => pair.Key, pair => pair.Value ?? "");

        /// <summary>
        /// A callback that calls the function under <paramref name="functionRef"/> once, through pcall, on the
        /// main thread, and then releases the reference. A script error is logged.
        /// </summary>
        public static Action<int, T> Callback<T>(Lua lua, int functionRef, Action<Lua, T> pushBody)
            => (status, body) =>
            {
                // The state may have been closed by a restart while the request ran: its references are gone.
                if (lua.Handle == IntPtr.Zero)
                {
                    Log.Warning("HttpUtil callback dropped: its script state was closed");
                    return;
                }

                try
                {
                    lua.RawGetInteger((int)LuaRegistry.Index, functionRef);
                    lua.PushInteger(status);
                    pushBody(lua, body);
                    if (lua.PCall(2, 0, 0) != LuaStatus.OK)
                    {
                        Log.Error("HttpUtil callback failed: " + lua.ToString(-1));
                        lua.Pop(1);
                    }
                }
                finally
                {
                    lua.Unref(LuaRegistry.Index, functionRef);
                }
            };

        public static void PushText(Lua lua, string? text)
        {
            if (text == null)
                lua.PushNil();
            else
                lua.PushString(text);
        }

        public static void PushBytes(Lua lua, byte[]? bytes)
        {
            if (bytes == null)
                lua.PushNil();
            else
                lua.PushBuffer(bytes);
        }
    }
}
