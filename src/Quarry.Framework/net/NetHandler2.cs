using System.Reflection;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// What the scripts hold to talk to the game server: connect, queue messages, and call
/// <see cref="Dispatch"/> once a frame to receive connection results, errors, messages and send results.
/// </summary>
[LuaExport]
public sealed partial class NetHandler2 : QuarryObject, NetworkMgr2.INetHandler2
{
    private const int RETRY_PAUSE_MS = 100;
    private const int FAILED_SEND_PAUSE_MS = 10;

    // Sized for a few frames of a busy connection, so the first seconds after a connect do not grow them.
    private const int INITIAL_QUEUE_CAPACITY = 2048;

    // PERF: received messages are records in reused chunks, filled by the receive thread into one store while
    // the main thread delivers from the other; Dispatch swaps them under the lock of the queue's gate.
    private readonly object recvGate = new();
    internal ReceivedMessages tempRecvProtoList = new();
    internal ReceivedMessages recvProtoQueue = new();
    internal readonly Queue<QueuedMessage> sendProtoQueue = new(INITIAL_QUEUE_CAPACITY);
    internal readonly Queue<QueuedMessage> sendProtoResultQueue = new(INITIAL_QUEUE_CAPACITY);
    internal readonly Dictionary<uint, Action<Protocol>> procDic = [];
    internal readonly Dictionary<Type, uint> procIdDic = [];
    private volatile bool _sending;
    private NetworkMgr2? _networkMgr;
    private volatile int netstate;
    private volatile bool _bFinish;
    private volatile SendWorker? _sendTread;
    private string? _ip;
    private int _port;
    private Action<bool>? _connectAction;
    private Action? _disConnectAction;
    private volatile bool _needOnConnect;
    private volatile bool _destroying;
    private volatile bool _connectSuccess;
    private volatile bool _disConnect;
    private volatile bool _hasSendProtoResult;
    private volatile int lastError;
    private volatile bool _waitForNextConnect;

    // The pending error and the session of the frame that caused it, replaced together.
    private readonly object errorGate = new();
    private uint _tempSession;
    private NetworkMgr2.NetworkErrorCode2 _currError;

    private static uint sessionID;

    // Counts the Resets, so that a send pass does not take off the queue messages queued after one.
    private int sendQueueEpoch;

    private readonly INetScriptHost scriptHost;
    private readonly WakeSignal sendWake = new();

    // Which Connect the send thread belongs to: a thread of an earlier one writes nothing of the current
    // connection (state, pacing, results, errors). Changed and checked under the lock, held only for field writes.
    private readonly object connectionGate = new();
    private int connectGeneration;
    private long retryNotBefore;
    private bool scriptLookupWarned;

    internal INetScriptFunction? luaProtoHandle;
    internal INetScriptFunction? sendProtoResultHandle;
    internal INetScriptFunction? disconnectHandle;
    internal INetScriptFunction? errorHandle;

    /// <summary>Creates a handler; the name is used in logs.</summary>
    public NetHandler2(string name)
        : this(name, LuaNetScriptHost.Instance)
    {
    }

    internal NetHandler2(string name, INetScriptHost scriptHost)
    {
        HandlerName = name;
        this.scriptHost = scriptHost;
        Log.Info("Base Net Handler " + name);
        NetHandlerRegistry.Add(this);
    }

    /// <summary>Names of enumerations of protocol ids, read by <see cref="LoadProtoIds"/>.</summary>
    public string[]? MsgEnum { get; set; }

    /// <summary>The name given at creation, used in logs.</summary>
    public string HandlerName { get; set; }

    /// <summary>Connection state; the scripts may set it too.</summary>
    public NetState2 Netstate
    {
        get => (NetState2)netstate;
        set => netstate = (int)value;
    }

    /// <summary>The last frame-cutting result.</summary>
    public int LastError => lastError;

    /// <summary>The transport, created by the first <see cref="Connect"/>.</summary>
    internal NetworkMgr2? NetworkMgr => _networkMgr;

    /// <summary>True once the send thread was told to end and no new connect has begun.</summary>
    internal bool Finishing => _bFinish;

    /// <summary>True while the send thread is writing a batch.</summary>
    internal bool Sending => _sending;

    /// <summary>The send thread, if one runs.</summary>
    internal Thread? SendThread => _sendTread?.Thread;

    /// <summary>Maps each enumeration value named in <see cref="MsgEnum"/> to its message type under "SProtoSpace.".</summary>
    public void LoadProtoIds()
    {
        if (MsgEnum is not { Length: > 0 } names)
            return;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var name in names)
        {
            var enumType = FindType(assemblies, t => t.IsEnum && (t.Name == name || t.FullName == name));
            if (enumType is null)
            {
                Log.Error($"Enum {name} not exist.");
                continue;
            }

            foreach (var field in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var typeName = "SProtoSpace." + field.Name.Replace("_id", "", StringComparison.Ordinal);
                var messageType = FindType(assemblies, typeName);
                if (messageType is null)
                {
                    Log.Error("Can't find " + typeName);
                    continue;
                }

                procIdDic[messageType] = unchecked((uint)Convert.ToInt64(field.GetValue(null), System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>Connects to the game server; <paramref name="action"/> gets the result on a later <see cref="Dispatch"/>.</summary>
    /// <remarks>
    /// Never waits for the previous connection's threads: they are told to end and end on their own (a send
    /// blocked in a write, a name still resolving), and nothing they do afterwards reaches this connection.
    /// </remarks>
    public void Connect(string ip, int port, Action<bool>? action)
    {
        lock (connectionGate)
        {
            connectGeneration++;
            StopSendThread();
        }

        if (_networkMgr is null)
            _networkMgr = new NetworkMgr2 { NetHandler = this };
        else
            _networkMgr.Disconnect();

        lock (connectionGate)
        {
            _connectAction = action;
            _ip = ip;
            _port = port;
            // A result of the replaced connect that was not delivered yet is not this connect's.
            _needOnConnect = false;
            _waitForNextConnect = false;
            Interlocked.Exchange(ref retryNotBefore, 0);
            // Set before the connect starts, so that a quick result is not overwritten; queued messages wait for it.
            Netstate = NetState2.Connecting;
            _bFinish = false;
        }

        _networkMgr.Connect(ip, port);
        StartSendThread();
    }

    /// <summary>Queues a message and gives its new session id.</summary>
    public uint QueueSend(uint id, byte[]? data)
    {
        uint session = Interlocked.Increment(ref sessionID);
        QueueSendWithSession(id, data, session);
        return session;
    }

    /// <summary>Queues a message with the given session id; returns at once.</summary>
    public void QueueSendWithSession(uint id, byte[]? data, uint sessionId)
    {
        lock (sendProtoQueue)
            sendProtoQueue.Enqueue(new QueuedMessage(id, data, sessionId));
        sendWake.Set();
    }

    /// <summary>Frames the message and sends it now, past the queue; false when it was not sent.</summary>
    public bool Send(Protocol protocol) => SendCore(protocol) == SendOutcome.Sent;

    /// <summary>Lets the send thread try again at once after a failed send.</summary>
    public void ReConnect()
    {
        _waitForNextConnect = false;
        Interlocked.Exchange(ref retryNotBefore, 0);
        sendWake.Set();
    }

    /// <summary>Drops every queued message, outgoing and received, and marks the handler disconnected.</summary>
    public void Reset()
    {
        Log.Info($"Reset {HandlerName} {this}");
        lock (sendProtoQueue)
        {
            sendProtoQueue.Clear();
            sendQueueEpoch++;
            _waitForNextConnect = false;
            Netstate = NetState2.Disconnected;
        }

        lock (recvGate)
            recvProtoQueue.Clear();
    }

    /// <summary>Closes the connection; a connect still under way is abandoned and the state becomes Disconnected.</summary>
    public void Disconnect()
    {
        _networkMgr?.Disconnect();
        if (Netstate == NetState2.Connecting)
            Netstate = NetState2.Disconnected;
    }

    public void SocketShutdown() => _networkMgr?.SocketShutdown();

    /// <summary>Closes the connection and drops everything pending; no script function is called afterwards.</summary>
    public void Destroy()
    {
        _destroying = true;
        NetHandlerRegistry.Remove(this);
        // As a new connect does: a send thread still busy in a write reports nothing when the write fails.
        lock (connectionGate)
        {
            connectGeneration++;
            StopSendThread();
        }

        _networkMgr?.Disconnect();
        // A destroyed handler calls nothing back: its pending connect result and error go too.
        _disConnect = false;
        _needOnConnect = false;
        lock (errorGate)
        {
            _currError = NetworkMgr2.NetworkErrorCode2.None;
            _tempSession = 0;
        }

        _bFinish = true;
        StopSendThread();
        _ip = null;
        _port = 0;
        Reset();
        lock (sendProtoResultQueue)
        {
            sendProtoResultQueue.Clear();
            _hasSendProtoResult = false;
        }

        ReleaseScriptFunctions();
    }

    /// <summary>Sends messages of <paramref name="protoId"/> to <paramref name="msgProc"/> instead of the scripts.</summary>
    public void RegisterProc(uint protoId, Action<Protocol> msgProc) => procDic[protoId] = msgProc;

    /// <summary>Removes the framework callback of <paramref name="protoId"/>, whatever it is.</summary>
    public void UnRegisterProc(uint protoId, Action<Protocol>? msgProc) => procDic.Remove(protoId);

    public void RegisterDisconnect(Action act) => _disConnectAction += act;

    public void UnRegisterDisconnect(Action act) => _disConnectAction -= act;

    private static Type? FindType(Assembly[] assemblies, Func<Type, bool> match)
    {
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type is not null && match(type))
                    return type;
            }
        }

        return null;
    }

    private static Type? FindType(Assembly[] assemblies, string fullName)
    {
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
                return type;
        }

        return null;
    }
}
