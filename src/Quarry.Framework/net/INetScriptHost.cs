namespace Quarry.Framework;

/// <summary>
/// How a connection handler reaches the scripts: the script-side methods of its class.
/// Calls happen on the main thread only.
/// </summary>
internal interface INetScriptHost
{
    /// <summary>
    /// Looks up the script-side method <paramref name="name"/> of <paramref name="owner"/>'s class. False when
    /// no method of the class can be reached at all (no script state, or its metatable helper is missing or
    /// malformed); otherwise true, with null when the class does not define the method.
    /// </summary>
    bool TryGetFunction(object owner, string name, out INetScriptFunction? function);
}

/// <summary>
/// A script function held by the framework; a script error comes out of each call as an exception. Disposed
/// when the handler lets go of it.
/// </summary>
internal interface INetScriptFunction : IDisposable
{
    /// <summary>Calls the function.</summary>
    void Call(params object?[] args);

    /// <summary>
    /// Delivers one received message: sets the script globals "ddd1" (the handler), "ddd2" (the protocol id)
    /// and "ddd3" (the payload as a byte string), then calls the function with (handler, session id, protocol
    /// id, payload). The payload is only valid during the call.
    /// </summary>
    void CallProtoHandle(object handler, uint sessionId, uint protocolId, ReadOnlySpan<byte> payload);

    /// <summary>Delivers one send result: calls the function with (handler, session id, protocol id, success).</summary>
    void CallSendResult(object handler, uint sessionId, uint protocolId, bool success);
}
