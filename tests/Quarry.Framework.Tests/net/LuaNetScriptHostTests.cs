/*
 * Runs a NetHandler2 against a loopback game server and has it call functions in a real Lua state,
 * where they append text to a global table or bump counters. A test defines its scripts first,
 * then connects, because the handler looks the functions up around the connect result. After that
 * it queues messages and polls Dispatch from the test's own thread until the Lua globals show what
 * arrived. One test lets Lua create and pump a handler itself, and the last measures allocations.
 */
using Quarry.DevServer.Game;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.script;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>A connection handler delivering to real script functions on the Lua state.</summary>
public sealed class LuaNetScriptHostTests : IDisposable
{
    /// <summary>
    /// Each handler function records one line of text. ProtoHandle ends its line with true only if
    /// the globals ddd2 and ddd3 equal its own arguments and ddd1 is userdata, so an Echo of "hi"
    /// gives "proto 3 hi globals true". Values that may be nil or boolean go through tostring,
    /// since Lua cannot concatenate them.
    /// </summary>
    private const string Scripts = """
        calls = {}
        local function note(text) calls[#calls + 1] = text end
        NetClass = {}
        function NetClass.ProtoHandle(h, session, id, payload)
          note(string.format("proto %d %s globals %s", id, payload, tostring(ddd2 == id and ddd3 == payload and type(ddd1) == "userdata")))
        end
        function NetClass.ErrorHandle(h, code, session) note("error " .. code .. " " .. tostring(session)) end
        function NetClass.SendProtoResultHandle(h, session, id, ok) note("sent " .. id .. " " .. tostring(ok)) end
        function NetClass.DisconnectHandle(h) note("disconnect") end
        """;

    private readonly LuaHost lua = new();
    private readonly GameServer server = GameServer.Start(new GameServerOptions { FaultsEnabled = true });
    private readonly NetHandler2 handler = new("lua");

    public void Dispose()
    {
        // The handler goes first, while the server and the Lua state it works with still exist.
        handler.Destroy();
        server.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Joins the records with '|', which tests split on again, so no recorded text may contain that
    /// character. An empty table gives an empty string.
    /// </summary>
    private string Calls() => (string)lua.Eval("table.concat(calls, '|')")!;

    /// <summary>
    /// Dispatch is the polling step, so callbacks and script functions run on the test's thread,
    /// inside this wait.
    /// </summary>
    private void PumpUntil(Func<bool> done, string what) => Wait.Until(done, what, poll: handler.Dispatch, detail: () => "calls: " + Calls());

    private void ConnectAndWait()
    {
        // Null means the callback has not run yet, which keeps a failed connect (false) apart from
        // a missing answer.
        bool? result = null;
        handler.Connect("127.0.0.1", server.Port, ok => result = ok);
        PumpUntil(() => result is not null, "the connect result");
        Assert.True(result);
    }

    /// <summary>
    /// Lua allows __index to be a function or a table, and the lookup has to work through either
    /// form.
    /// </summary>
    [Theory]
    [InlineData("function(obj) return { __index = function(o, name) return NetClass[name] end } end")]
    [InlineData("function(obj) return { __index = NetClass } end")]
    public void Messages_errors_results_and_the_disconnection_reach_the_scripts(string helper)
    {
        lua.Run(Scripts + "\nKLuaUtil = { GetMetatableLua = " + helper + " }");
        ConnectAndWait();
        handler.QueueSend((uint)MsgId.Echo, "hi"u8.ToArray());
        PumpUntil(() => Calls().Contains("proto", StringComparison.Ordinal), "the echo");
        // The returned session id is kept because the server's rejection must carry the same one
        // back to ErrorHandle.
        uint rejected = handler.QueueSend((uint)MsgId.Forbidden, null);
        PumpUntil(() => Calls().Contains("error", StringComparison.Ordinal), "the rejection");
        handler.Disconnect();
        PumpUntil(() => Calls().Contains("disconnect", StringComparison.Ordinal), "the disconnection");
        // A send result may be delivered in the same Dispatch as its answer, after it.
        var calls = Calls().Split('|');
        // Send results are compared apart from the rest because their place among the other calls
        // varies. Within each group the order is fixed. The rejected message 6 still counts as
        // sent: its result tells that it was written, not that the server accepted it.
        Assert.Equal(["proto 3 hi globals true", $"error 2 {rejected}", "disconnect"], calls.Where(c => !c.StartsWith("sent", StringComparison.Ordinal)));
        Assert.Equal(["sent 3 true", "sent 6 true"], calls.Where(c => c.StartsWith("sent", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first four cases are no KLuaUtil at all, one without the function, a helper returning a
    /// number, and a metatable without __index.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("KLuaUtil = {}")]
    [InlineData("KLuaUtil = { GetMetatableLua = function(obj) return 5 end }")]
    [InlineData("KLuaUtil = { GetMetatableLua = function(obj) return {} end }")]
    // An error inside the helper or its __index makes the class unreachable too, rather than failing every Dispatch.
    [InlineData("KLuaUtil = { GetMetatableLua = function(obj) error('helper failed') end }")]
    [InlineData("KLuaUtil = { GetMetatableLua = function(obj) return { __index = function() error('index failed') end } end }")]
    public void Without_a_usable_metatable_helper_the_scripts_get_nothing_and_one_warning(string helper)
    {
        using var log = new LogCapture();
        lua.Run(Scripts + "\n" + helper);
        var seen = new List<uint>();
        // A framework callback needs no Lua lookup, so it shows that messages still arrive while
        // the scripts hear nothing.
        handler.RegisterProc((uint)MsgId.Echo, p => seen.Add(p.sessionId));
        ConnectAndWait();
        uint session = handler.QueueSend((uint)MsgId.Echo, null);
        PumpUntil(() => seen.Contains(session), "the echo at the framework callback");
        // The second connect triggers another lookup that fails as well, yet only one warning may
        // be logged in total.
        ConnectAndWait();
        Assert.Equal("", Calls());
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("script functions cannot be looked up", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_drives_a_handler_through_the_binding()
    {
        // With two dollar signs, single braces stay literal Lua and only the doubled ones around
        // the port are filled in. This handler is created by the script; the fixture's own one
        // stays unconnected.
        lua.Run(Scripts + $$"""

            KLuaUtil = { GetMetatableLua = function(obj) return { __index = function(o, name) return NetClass[name] end } end }
            connected = nil
            h = NetHandler2.New("from script")
            h:Connect("127.0.0.1", {{server.Port}}, function(ok) connected = ok end)
            """);
        // A failed connect sets connected to false, which is not nil, so the wait ends and the
        // next assertion reports the failure.
        Wait.Until(() => lua.Eval("connected") is not null, "the script's connect callback", poll: () => lua.Run("h:Dispatch()"));

        Assert.Equal(true, lua.Eval("connected"));
        // Lua integers come back boxed as long, so they must be unboxed to long before the cast to
        // the enumeration.
        Assert.Equal(NetHandler2.NetState2.Connected, (NetHandler2.NetState2)(long)lua.Eval("h.Netstate")!);
        var session = (long)lua.Eval("h:QueueSend(3, 'from lua')")!;
        Wait.Until(() => Calls().Contains("proto", StringComparison.Ordinal), "the echoed message in the script", poll: () => lua.Run("h:Dispatch()"),
            detail: () => "calls: " + Calls());

        Assert.Contains("proto 3 from lua globals true", Calls(), StringComparison.Ordinal);
        Assert.NotEqual(0, session);
        // Dispose only destroys the fixture's handler, so the script has to destroy its own.
        lua.Run("h:Destroy()");
    }

    /// <summary>
    /// Counts instead of building text, so that the scripts add little work of their own. A message
    /// counts only if all three globals match the arguments, and a send result only if it
    /// succeeded. Payloads are kept only when a test sets the global keep, which is otherwise nil.
    /// </summary>
    private const string CountingScripts = """
        received, results, kept = 0, 0, {}
        NetClass = {}
        function NetClass.ProtoHandle(h, session, id, payload)
          if ddd1 == h and ddd2 == id and ddd3 == payload then received = received + 1 end
          if keep then kept[#kept + 1] = payload end
        end
        function NetClass.SendProtoResultHandle(h, session, id, ok) if ok then results = results + 1 end end
        KLuaUtil = { GetMetatableLua = function(obj) return { __index = NetClass } end }
        """;

    [Fact]
    public void Payloads_a_script_keeps_stay_as_they_were_while_later_messages_reuse_the_buffers()
    {
        lua.Run(CountingScripts + "\nkeep = true");
        ConnectAndWait();
        var sent = new List<string>();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                // The filler is 0, 500, 1000 or 1500 characters long, so a reused buffer meets
                // longer and shorter payloads. Message 5, for instance, ends in 500 times 'f'. A
                // kept payload that still pointed into a buffer would change.
                var text = $"round {round} message {i} " + new string((char)('a' + i), 500 * (i % 4));
                sent.Add(text);
                handler.QueueSend((uint)MsgId.Echo, System.Text.Encoding.ASCII.GetBytes(text));
            }

            // Waiting for the whole round leaves its buffers free for the next one to overwrite.
            PumpUntil(() => (long)lua.Eval("#kept")! == sent.Count, $"the echoes of round {round}");
        }

        Assert.Equal(sent, ((string)lua.Eval("table.concat(kept, '|')")!).Split('|'));
        Assert.Equal((long)sent.Count, lua.Eval("received"));
    }

    [Fact]
    public void Delivering_messages_and_send_results_to_the_scripts_allocates_nothing_per_message()
    {
        const int count = 2000;
        lua.Run(CountingScripts);
        ConnectAndWait();
        var payload = new byte[64];

        // The first round grows what a round needs (queues, buffers, lists); the second must need nothing new.
        long allocated = 0;
        for (int round = 1; round <= 2; round++)
        {
            // This counter covers the current thread only, so work on the network threads is not
            // measured.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
                handler.QueueSend((uint)MsgId.Echo, payload);
            // Plain assignment drops the figure of the round before, so only the second round
            // reaches the final check.
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            // Nothing is dispatched here: all 2000 messages and 2000 send results pile up, and a
            // single Dispatch then delivers them inside the measured span. The waiting itself is
            // left out of the sum.
            Wait.Until(() => handler.recvProtoQueue.Count == count && handler.sendProtoResultQueue.Count == count, $"round {round} to come back", poll: () => Thread.Sleep(1));
            start = GC.GetAllocatedBytesForCurrentThread();
            handler.Dispatch();
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            // The Lua counters are not reset between rounds, so they read 2000 and then 4000.
            Assert.Equal(round * (long)count, lua.Eval("received"));
            Assert.Equal(round * (long)count, lua.Eval("results"));
        }

        // Before, each message cost about a kilobyte here: a protocol object, its payload, boxed arguments.
        Assert.InRange(allocated, 0, count);
    }
}
