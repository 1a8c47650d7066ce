namespace Quarry.Framework;

/// <summary>Thrown by any use of a Lua state after it was closed (instead of touching freed memory).</summary>
public sealed class LuaStateClosedException : InvalidOperationException
{
    public LuaStateClosedException(string message) : base(message)
    {
    }
}
