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
}
