using System.Collections.Concurrent;

namespace Quarry.Framework.Tests.net;

/// <summary>A managed stand-in for the script side of a connection handler: records every call.</summary>
internal sealed class FakeScriptHost : INetScriptHost
{
    public static readonly string[] AllFunctions = ["ProtoHandle", "ErrorHandle", "SendProtoResultHandle", "DisconnectHandle"];

    private readonly ConcurrentQueue<ScriptCall> calls = new();
    private readonly Dictionary<string, object?> globals = [];

    /// <summary>False: the class's methods cannot be reached at all (as with a missing metatable helper).</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>The functions the script class defines; a version tag tells look-ups apart.</summary>
    public HashSet<string> Defined { get; } = [.. AllFunctions];

    public int Version { get; set; }

    /// <summary>Functions that raise a script error when called.</summary>
    public HashSet<string> Failing { get; } = [];

    public int LookUps { get; private set; }

    public IReadOnlyList<ScriptCall> Calls => [.. calls];

    public IEnumerable<ScriptCall> Named(string name) => Calls.Where(c => c.Name == name);

    /// <summary>Called in place of the function, after it is recorded.</summary>
    public Action<ScriptCall>? OnCall { get; set; }

    public void Clear() => calls.Clear();

    public bool TryGetFunction(object owner, string name, out INetScriptFunction? function)
    {
        LookUps++;
        function = null;
        if (!Reachable)
            return false;
        if (Defined.Contains(name))
            function = new Function(this, name, Version);
        return true;
    }

    public sealed record ScriptCall(string Name, int Version, object?[] Args, IReadOnlyDictionary<string, object?> Globals, int ThreadId)
    {
        public uint Session => (uint)Args[1]!;

        public uint ProtocolId => (uint)Args[2]!;

        public byte[] Payload => (byte[])Args[3]!;

        public NetworkMgr2.NetworkErrorCode2 Code => (NetworkMgr2.NetworkErrorCode2)Args[1]!;
    }

    private sealed class Function(FakeScriptHost host, string name, int version) : INetScriptFunction
    {
        public void CallProtoHandle(object handler, uint sessionId, uint protocolId, ReadOnlySpan<byte> payload)
        {
            // As the scripts see it: the payload is a string of their own, whatever happens to the bytes later.
            var bytes = payload.ToArray();
            host.globals["ddd1"] = handler;
            host.globals["ddd2"] = protocolId;
            host.globals["ddd3"] = bytes;
            Call(handler, sessionId, protocolId, bytes);
        }

        public void CallSendResult(object handler, uint sessionId, uint protocolId, bool success) =>
            Call(handler, sessionId, protocolId, success);

        public void Dispose()
        {
        }

        public void Call(params object?[] args)
        {
            var call = new ScriptCall(name, version, args, new Dictionary<string, object?>(host.globals), Environment.CurrentManagedThreadId);
            host.calls.Enqueue(call);
            host.OnCall?.Invoke(call);
            if (host.Failing.Contains(name))
                throw new InvalidOperationException("script error in " + name);
        }
    }
}
