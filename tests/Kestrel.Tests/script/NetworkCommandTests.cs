/*
 * Follows socket events and errors from NetworkManager's static queues, which a frame step drains,
 * through the commands registered on the facade to a Lua table named Network. That table records
 * what it receives in the global list calls, which the tests join and compare. Some tests skip the
 * queues and execute the commands directly, or call the module through CallMethod to check how
 * arguments and results cross between C# and Lua.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

/// <summary>The network commands, from the socket queues through the bus to the script module "Network".</summary>
public sealed class NetworkCommandTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly LuaManager _lua;
    private readonly NetworkManager _network;

    public NetworkCommandTests()
    {
        AppFacade.Instance.RegisterCommand<SocketCommand>(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Instance.RegisterCommand<SocketError>(NotiConst.DISPATCH_ERROR);
        _lua = _f.AddManager();
        _network = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        ScriptFixture.Step(); // one frame first, so the recording starts from a drained queue
        // Key 99 raises only after it has been recorded, so a failing event still leaves its
        // entry.
        _lua.lua!.DoString("""
            calls = {}
            local function add(s) calls[#calls + 1] = s end
            Network = {
              Start = function() add('Start') end,
              Unload = function() add('Unload') end,
              Echo = function(a, b) return a, b end,
              OnSocket = function(key, buffer)
                if buffer == nil then add('socket ' .. key .. ' nil')
                else add('socket ' .. key .. ' ' .. buffer:ReadBuffer()) end
                if key == 99 then error('handler fault') end
              end,
              OnSocketError = function(id, err) add('error ' .. id .. ' ' .. err) end,
            }
            """);
    }

    public void Dispose() => _f.Dispose();

    private string Calls() => (string)_lua.lua!.DoString("return table.concat(calls, ', ')")[0]!;

    /// <summary>
    /// Builds a length-prefixed body: four length bytes, low byte first, then the ASCII text. "hi"
    /// becomes 2, 0, 0, 0, 104, 105. Only the lowest length byte is filled, so the text may have at
    /// most 255 characters.
    /// </summary>
    private static ByteBuffer Body(string text) =>
        new([(byte)text.Length, 0, 0, 0, .. System.Text.Encoding.ASCII.GetBytes(text)]);

    [Fact]
    public void Queued_events_and_errors_reach_the_scripts_events_first_connection_events_with_nil()
    {
        // Queued first but expected last: events are delivered before errors within a frame.
        NetworkManager.AddError(7, 3);
        NetworkManager.AddEvent(Protocal.Connect, null);
        NetworkManager.AddEvent(1001, Body("hi"));

        ScriptFixture.Step();

        // Protocal.Connect reaches the script as key 11, and its null buffer as nil.
        Assert.Equal("socket 11 nil, socket 1001 hi, error 7 3", Calls());
    }

    [Fact]
    public void A_script_error_ends_the_drain_and_the_rest_waits_for_the_next_frame()
    {
        NetworkManager.AddEvent(99, Body("x"));
        NetworkManager.AddEvent(5, Body("y"));

        // The failing event is taken off the queue and not repeated; the one behind it stays for
        // the next step.
        ScriptFixture.Step();
        Assert.Equal("socket 99 x", Calls());
        Assert.True(_f.Log.Contains(LogLevel.Error, "handler fault"));

        ScriptFixture.Step();
        Assert.Equal("socket 99 x, socket 5 y", Calls());
    }

    [Fact]
    public void On_init_unload_and_call_method_call_the_network_module()
    {
        _network.OnInit();
        _network.Unload();

        // The integer goes in as a Lua number and comes back as a double.
        Assert.Equal([4.0, "four"], _network.CallMethod("Echo", 4, "four"));
        Assert.Equal("Start, Unload", Calls());
        Assert.Null(_network.CallMethod("Absent"));
    }

    [Fact]
    public void Typed_calls_pass_each_argument_as_its_Lua_value_and_objects_as_themselves()
    {
        // Probe counts its arguments with select('#', ...) so that trailing nils are included.
        // Userdata is reported by type alone; other values also show their text.
        _lua.lua!.DoString("""
            function Network.Probe(...)
              local out = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                out[i] = type(v) == 'userdata' and 'userdata' or type(v) .. ':' .. tostring(v)
              end
              return table.concat(out, ' ')
            end
            function Network.Same(a, b) return a, b end
            """);
        var buffer = Body("b");
        var go = new SceneObject("Probe");

        Assert.Equal(["number:3"], Util.CallMethod("Network", "Probe", 3));
        Assert.Equal(["number:2.5 boolean:true"], Util.CallMethod("Network", "Probe", 2.5f, true));
        // 1L << 40 is 1099511627776, thirteen digits, which a double holds exactly and Lua prints
        // in full.
        Assert.Equal(["number:1099511627776 string:é nil:nil"], Util.CallMethod("Network", "Probe", 1L << 40, "é", (string?)null));
        Assert.Equal(["userdata nil:nil"], Util.CallMethod("Network", "Probe", buffer, (ByteBuffer?)null));
        var same = Util.CallMethod("Network", "Same", buffer, go)!;
        // The objects come back as the same instances, not as copies.
        Assert.Same(buffer, same[0]);
        Assert.Same(go, same[1]);
    }

    [Fact]
    public void The_network_commands_take_a_plain_message_and_ignore_a_refilled_one_whose_body_was_replaced()
    {
        SocketCommand.Shared.Execute(new Message(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer?>(1002, Body("p"))));
        SocketError.Shared.Execute(new Message(NotiConst.DISPATCH_ERROR, new KeyValuePair<int, int>(4, 5)));
        // The typed message holds the pair in Value and also offers it through Body.
        var refilled = new SocketEntryMessage<ByteBuffer?>(NotiConst.DISPATCH_MESSAGE).Fill(new(1003, Body("q")));
        Assert.Equal(new KeyValuePair<int, ByteBuffer?>(1003, refilled.Value), refilled.Body);
        SocketCommand.Shared.Execute(refilled);
        // Replacing the body takes the pair away from the command, so 1003 is recorded once
        // although the message is executed twice.
        refilled.Body = "something else";
        SocketCommand.Shared.Execute(refilled);

        Assert.Equal("socket 1002 p, error 4 5, socket 1003 q", Calls());
    }

    [Fact]
    public void Commands_without_a_body_do_nothing()
    {
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE));
        new SocketError().Execute(new Message(NotiConst.DISPATCH_ERROR));

        // Joining an empty list gives an empty string, so no handler was reached.
        Assert.Equal("", Calls());
    }
}
