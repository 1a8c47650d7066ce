using KeraLua;

namespace Quarry.Framework;

// The script forms: the header table is read on the caller's thread (a name that is not text fails the
// call itself), then the framework form runs. Tables and functions come as registry references of the
// calling state; the function reference is called once and released.
public static partial class HttpUtil
{
    /// <summary>GET with a script header table; calls back (status, text).</summary>
    public static void HttpGetInLua(string url, int timeOut, Lua lua, int headerTableRef, Action<int, string?>? callback)
        => HttpGet(url, timeOut, ScriptHeaders(lua, headerTableRef), callback);

    /// <summary>GET with a script header table; calls back (status, bytes).</summary>
    public static void HttpGetByteInLua(string url, int timeOut, Lua lua, int headerTableRef, Action<int, byte[]?>? callback)
        => HttpGetBytes(url, timeOut, ScriptHeaders(lua, headerTableRef), callback);

    /// <summary>PUT of text with a script header table; calls back (status, text).</summary>
    public static void HttpPutInLua(string url, string? data, int timeOut, Lua lua, int headerTableRef, Action<int, string?>? callback)
        => HttpPut(url, data, timeOut, ScriptHeaders(lua, headerTableRef), callback);

    /// <summary>PUT of bytes with a script header table; calls back (status, text).</summary>
    public static void HttpPutBytesInLua(string url, byte[]? bytes, int timeOut, Lua lua, int headerTableRef, Action<int, string?>? callback)
        => HttpPutBytes(url, bytes, timeOut, ScriptHeaders(lua, headerTableRef), callback);

    /// <summary>POST of a form body with a script header table (any header allowed); calls back (status, text).</summary>
    public static void HttpRequest(string url, string? postData, int timeOut, Lua lua, int headerTableRef, Action<int, string?>? callback)
        => HttpRequest(url, postData, timeOut, LuaTables.ToMapFromRef(lua, headerTableRef), callback);

    /// <summary>Blocking POST with a script header table; gives the status and the body text.</summary>
    public static int Commit(string url, string? postData, int timeOut, Lua lua, int headerTableRef, out string text)
        => Commit(url, postData, timeOut, LuaTables.ToMapFromRef(lua, headerTableRef), out text);

    /// <summary>A text callback that calls the script function under <paramref name="functionRef"/> once.</summary>
    public static Action<int, string?> LuaTextCallback(Lua lua, int functionRef)
        => LuaTables.Callback<string?>(lua, functionRef, LuaTables.PushText);

    /// <summary>A byte callback that calls the script function under <paramref name="functionRef"/> once.</summary>
    public static Action<int, byte[]?> LuaBytesCallback(Lua lua, int functionRef)
        => LuaTables.Callback<byte[]?>(lua, functionRef, LuaTables.PushBytes);

    private static Dictionary<string, string> ScriptHeaders(Lua lua, int headerTableRef)
        => LuaTables.WithValues(LuaTables.ToMapFromRef(lua, headerTableRef));
}
