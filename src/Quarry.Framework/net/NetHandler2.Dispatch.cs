using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class NetHandler2
{
    private const string ProtoHandleName = "ProtoHandle";
    private const string DisconnectHandleName = "DisconnectHandle";
    private const string ErrorHandleName = "ErrorHandle";
    private const string SendProtoResultHandleName = "SendProtoResultHandle";

    private readonly List<Protocol> tempResultList = [];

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

        DeliverError();
        DeliverMessages();
        DeliverSendResults();
        _waitForNextConnect = false;

        if (_disConnect)
        {
            Log.Info("OnDisconnect " + HandlerName + " " + _needOnConnect);
            if (!_destroying)
            {
                Guard("a disconnection callback", () => _disConnectAction?.Invoke());
                Call(disconnectHandle, DisconnectHandleName, this);
            }

            _disConnect = false;
        }
    }

    private void LookUpScriptFunctions()
    {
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

    private void DeliverMessages()
    {
        lock (recvProtoQueue)
        {
            if (recvProtoQueue.Count == 0)
                return;
            while (recvProtoQueue.Count > 0)
                tempRecvProtoList.Add(recvProtoQueue.Dequeue());
        }

        try
        {
            foreach (var protocol in tempRecvProtoList)
            {
                if (procDic.TryGetValue(protocol.protocolId, out var proc))
                {
                    try
                    {
                        proc(protocol);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{HandlerName}: the framework callback of protocol {protocol.protocolId} failed: {e.Message}");
                    }

                    continue;
                }

                if (luaProtoHandle is not { } handle)
                    continue;
                var payload = protocol.protoData ?? [];
                scriptHost.SetGlobal("ddd1", this);
                scriptHost.SetGlobal("ddd2", protocol.protocolId);
                scriptHost.SetGlobal("ddd3", payload);
                Call(handle, ProtoHandleName, this, protocol.sessionId, protocol.protocolId, payload);
            }
        }
        finally
        {
            tempRecvProtoList.Clear();
        }
    }

    private void DeliverSendResults()
    {
        if (!_hasSendProtoResult)
            return;
        // Taken out under the lock and delivered after it, so a script that sends again cannot deadlock.
        lock (sendProtoResultQueue)
        {
            while (sendProtoResultQueue.Count > 0)
                tempResultList.Add(sendProtoResultQueue.Dequeue());
            _hasSendProtoResult = false;
        }

        try
        {
            if (sendProtoResultHandle is { } handle)
            {
                foreach (var result in tempResultList)
                    Call(handle, SendProtoResultHandleName, this, result.sessionId, result.protocolId, result.sendSuccess);
            }
        }
        finally
        {
            tempResultList.Clear();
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
