namespace Quarry.Framework;

// The script forms: the header table {name1, value1, name2, value2, ...} is read on the caller's thread
// (a name that is not text fails the call itself), then the framework form runs. Script functions
// arrive as delegates of the binding, called on the main thread.
public static partial class HttpUtil
{
    /// <summary>GET with a script header table; calls back (status, text).</summary>
    public static void HttpGetInLua(string url, int timeOut, LuaTableRef? headers, Action<int, string?>? callback)
        => HttpGet(url, timeOut, WithValues(ScriptHeaders(headers)), callback);

    /// <summary>GET with a script header table; calls back (status, bytes).</summary>
    public static void HttpGetByteInLua(string url, int timeOut, LuaTableRef? headers, Action<int, byte[]?>? callback)
        => HttpGetBytes(url, timeOut, WithValues(ScriptHeaders(headers)), callback);

    /// <summary>PUT of text with a script header table; calls back (status, text).</summary>
    public static void HttpPutInLua(string url, string? data, int timeOut, LuaTableRef? headers, Action<int, string?>? callback)
        => HttpPut(url, data, timeOut, WithValues(ScriptHeaders(headers)), callback);

    /// <summary>PUT of bytes with a script header table; calls back (status, text).</summary>
    public static void HttpPutBytesInLua(string url, byte[]? bytes, int timeOut, LuaTableRef? headers, Action<int, string?>? callback)
        => HttpPutBytes(url, bytes, timeOut, WithValues(ScriptHeaders(headers)), callback);

    /// <summary>POST of a form body with a script header table (any header allowed); calls back (status, text).</summary>
    public static void HttpRequest(string url, string? postData, int timeOut, LuaTableRef? headers, Action<int, string?>? callback)
        => HttpRequest(url, postData, timeOut, ScriptHeaders(headers), callback);

    /// <summary>Blocking POST with a script header table; gives the status and the body text.</summary>
    public static int Commit(string url, string? postData, int timeOut, LuaTableRef? headers, out string text)
        => Commit(url, postData, timeOut, ScriptHeaders(headers), out text);

    /// <summary>
    /// The array {name1, value1, name2, value2, ...} as a map: length/2 pairs in order, a later name replacing
    /// an earlier one, a value that is not text reading as none. A name that is not text throws; none is no headers.
    /// </summary>
    internal static Dictionary<string, string?> ScriptHeaders(LuaTableRef? table)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (table is null)
            return map;
        var pairs = table.Length / 2;
        for (long pair = 0; pair < pairs; pair++)
        {
            var at = pair * 2 + 1;
            if (table[at] is not string name)
                throw new ArgumentException("Header table entry " + at + " is not a text name.");
            map[name] = table[at + 1] as string;
        }

        return map;
    }

    /// <summary>Only the named headers with a value, for the validating forms.</summary>
    private static Dictionary<string, string> WithValues(Dictionary<string, string?> map)
        => map.ToDictionary(pair => pair.Key, pair => pair.Value ?? "");
}
