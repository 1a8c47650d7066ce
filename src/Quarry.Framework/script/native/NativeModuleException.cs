namespace Quarry.Framework;

/// <summary>A failure of a native module function; the script sees it as a Lua error with this text.</summary>
public sealed class NativeModuleException(string message) : Exception(message);
