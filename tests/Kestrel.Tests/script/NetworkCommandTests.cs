using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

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

    private static ByteBuffer Body(string text) =>
        new([(byte)text.Length, 0, 0, 0, .. System.Text.Encoding.ASCII.GetBytes(text)]);

    [Fact]
    public void QueuedEventsAndErrors_ReachTheScripts_EventsFirst_ConnectionEventsWithNil()
    {
        NetworkManager.AddError(7, 3);
        NetworkManager.AddEvent(Protocal.Connect, null);
        NetworkManager.AddEvent(1001, Body("hi"));

        ScriptFixture.Step();

        Assert.Equal("socket 11 nil, socket 1001 hi, error 7 3", Calls());
    }

    [Fact]
    public void AScriptErrorEndsTheDrain_AndTheRestWaitsForTheNextFrame()
    {
        NetworkManager.AddEvent(99, Body("x"));
        NetworkManager.AddEvent(5, Body("y"));

        ScriptFixture.Step();
        Assert.Equal("socket 99 x", Calls());
        Assert.True(_f.Log.Contains(LogLevel.Error, "handler fault"));

        ScriptFixture.Step();
        Assert.Equal("socket 99 x, socket 5 y", Calls());
    }

    [Fact]
    public void OnInitUnloadAndCallMethod_CallTheNetworkModule()
    {
        _network.OnInit();
        _network.Unload();

        Assert.Equal([4.0, "four"], _network.CallMethod("Echo", 4, "four"));
        Assert.Equal("Start, Unload", Calls());
        Assert.Null(_network.CallMethod("Absent"));
    }

    [Fact]
    public void CommandsWithoutABody_DoNothing()
    {
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE));
        new SocketError().Execute(new Message(NotiConst.DISPATCH_ERROR));

        Assert.Equal("", Calls());
    }
}
