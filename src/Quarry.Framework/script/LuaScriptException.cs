namespace Quarry.Framework;

/// <summary>A Lua error raised by a script, with the Lua message and its traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message)
    {
    }

    public LuaScriptException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>
    /// True when the message is Lua's own (a script error or a chunk that does not compile): it names its
    /// place already, so passing it on to the script that made the managed call adds no second position.
    /// </summary>
    public bool FromLua { get; init; }
}
