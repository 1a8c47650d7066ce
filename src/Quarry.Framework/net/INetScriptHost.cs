namespace Quarry.Framework;

/// <summary>
/// How a connection handler reaches the scripts: the script-side methods of its class, and globals.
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

    /// <summary>Sets a script global.</summary>
    void SetGlobal(string name, object? value);
}

/// <summary>A script function held by the framework.</summary>
internal interface INetScriptFunction
{
    /// <summary>Calls the function; a script error comes out as an exception.</summary>
    void Call(params object?[] args);
}

/// <summary>The script side before a script runtime is attached: nothing can be looked up.</summary>
internal sealed class DetachedNetScriptHost : INetScriptHost
{
    public static readonly DetachedNetScriptHost Instance = new();

    public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
    {
        NotBuiltYet.Say("NetHandler2 script functions", "no script runtime is attached to the connection handlers, so only framework callbacks receive messages");
        function = null;
        return false;
    }

    public void SetGlobal(string name, object? value)
    {
    }
}
