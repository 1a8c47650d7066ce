using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class NetHandler2
{
    private const string ProtoHandleName = "ProtoHandle";
    private const string DisconnectHandleName = "DisconnectHandle";
    private const string ErrorHandleName = "ErrorHandle";
    private const string SendProtoResultHandleName = "SendProtoResultHandle";

    private readonly List<QueuedMessage> tempResultList = new(INITIAL_QUEUE_CAPACITY);

    // Set while received messages or send results are delivered: a Dispatch called from inside a script
    // function delivers none of those again.
    private bool delivering;
    private bool deliveringResults;

    /// <summary>
    /// Delivers everything pending, on the main thread: the connect result, the pending error, received
    /// messages, send results, then a pending disconnection. Nothing is delivered between calls.
    /// </summary>
    public void Dispatch()
    {
        if (_needOnConnect)
        {
            bool success = _connectSuccess;
            Log.Info($"{HandlerName} OnConnect {success}");
            _needOnConnect = false;
            Guard("the connect callback", () => _connectAction?.Invoke(success));
            LookUpScriptFunctions();
        }

        // The messages are taken before the error is looked at: an error raised by a frame is then never left for
        // the next frame while messages that came after that frame are delivered in this one.
        var messages = TakeMessages();
        try
        {
            DeliverError();
        }
        finally
        {
            DeliverMessages(messages);
        }

        DeliverSendResults();
        _waitForNextConnect = false;

        if (_disConnect)
        {
            Log.Info("OnDisconnect " + HandlerName + " " + _needOnConnect);
            // Cleared first, so that a disconnection raised while the callbacks run is kept for the next frame.
            _disConnect = false;
            if (!_destroying)
            {
                if (_disConnectAction is { } callbacks)
                {
                    // One at a time, so that a failing callback does not keep the others from running.
                    foreach (var callback in callbacks.GetInvocationList())
                        Guard("a disconnection callback", (Action)callback);
                }

                Call(disconnectHandle, DisconnectHandleName, this);
            }
        }
    }

    private void LookUpScriptFunctions()
    {
        ReleaseScriptFunctions();
        luaProtoHandle = LookUp(ProtoHandleName, out bool reachable);
        if (!reachable)
        {
            sendProtoResultHandle = disconnectHandle = errorHandle = null;
            if (!scriptLookupWarned)
            {
                scriptLookupWarned = true;
                Log.Warning($"{HandlerName}: the handler's script functions cannot be looked up; messages without a framework callback are dropped");
            }

            return;
        }

        disconnectHandle = LookUp(DisconnectHandleName, out _);
        errorHandle = LookUp(ErrorHandleName, out _);
        sendProtoResultHandle = LookUp(SendProtoResultHandleName, out _);
    }

    /// <summary>Lets go of the script functions (what they hold in the script state goes with them).</summary>
    private void ReleaseScriptFunctions()
    {
        luaProtoHandle?.Dispose();
        sendProtoResultHandle?.Dispose();
        disconnectHandle?.Dispose();
        errorHandle?.Dispose();
        luaProtoHandle = sendProtoResultHandle = disconnectHandle = errorHandle = null;
    }

    private INetScriptFunction? LookUp(string name, out bool reachable)
    {
        try
        {
            reachable = scriptHost.TryGetFunction(this, name, out var function);
            return function;
        }
        catch (Exception e)
        {
            Log.Error($"{HandlerName}: looking up the script function {name} failed: {e.Message}");
            reachable = false;
            return null;
        }
    }

    private void DeliverError()
    {
        if (errorHandle is not { } handle)
            return;
        NetworkMgr2.NetworkErrorCode2 code;
        uint session;
        lock (errorGate)
        {
            code = _currError;
            session = _tempSession;
            _currError = NetworkMgr2.NetworkErrorCode2.None;
            _tempSession = 0;
        }

        if (code == NetworkMgr2.NetworkErrorCode2.None)
            return;
        if (session != 0)
            Call(handle, ErrorHandleName, this, code, session);
        else
            Call(handle, ErrorHandleName, this, code);
    }

    /// <summary>The messages received so far, or null when there are none (or they are being delivered already).</summary>
    private ReceivedMessages? TakeMessages()
    {
        if (delivering)
            return null;
        lock (recvGate)
        {
            if (recvProtoQueue.Count == 0)
                return null;
            var batch = recvProtoQueue;
            recvProtoQueue = tempRecvProtoList;
            tempRecvProtoList = batch;
            // From here on: an ErrorHandle that calls Dispatch must not swap the stores again.
            delivering = true;
            return batch;
        }
    }

    private void DeliverMessages(ReceivedMessages? batch)
    {
        if (batch is null)
            return;
        try
        {
            foreach (var message in batch)
            {
                if (procDic.Count > 0 && procDic.TryGetValue(message.ProtocolId, out var proc))
                {
                    try
                    {
                        // The callback may keep the message: it gets one of its own.
                        proc(message.ToProtocol());
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{HandlerName}: the framework callback of protocol {message.ProtocolId} failed: {e.Message}");
                    }

                    continue;
                }

                if (luaProtoHandle is not { } handle)
                    continue;
                try
                {
                    handle.CallProtoHandle(this, message.SessionId, message.ProtocolId, message.Payload);
                }
                catch (Exception e)
                {
                    Log.Error($"{HandlerName}: {ProtoHandleName} failed: {e.Message}");
                }
            }
        }
        finally
        {
            batch.Clear();
            delivering = false;
        }
    }

    private void DeliverSendResults()
    {
        if (!_hasSendProtoResult || deliveringResults)
            return;
        // Taken out under the lock and delivered after it, so a script that sends again cannot deadlock.
        lock (sendProtoResultQueue)
        {
            while (sendProtoResultQueue.Count > 0)
                tempResultList.Add(sendProtoResultQueue.Dequeue());
            _hasSendProtoResult = false;
        }

        deliveringResults = true;
        try
        {
            if (sendProtoResultHandle is { } handle)
            {
                foreach (var result in tempResultList)
                {
                    try
                    {
                        handle.CallSendResult(this, result.sessionId, result.protocolId, result.sendSuccess);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{HandlerName}: {SendProtoResultHandleName} failed: {e.Message}");
                    }
                }
            }
        }
        finally
        {
            tempResultList.Clear();
            deliveringResults = false;
        }
    }

    /// <summary>Calls a script function; a script error is logged and the delivery goes on.</summary>
    private void Call(INetScriptFunction? function, string name, params object?[] args)
    {
        if (function is null)
            return;
        try
        {
            function.Call(args);
        }
        catch (Exception e)
        {
            Log.Error($"{HandlerName}: {name} failed: {e.Message}");
        }
    }

    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{HandlerName}: {what} failed: {e.Message}");
        }
    }
}
