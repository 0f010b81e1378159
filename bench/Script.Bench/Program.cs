using System.Diagnostics;
using Kestrel;
using VellumEngine;

// The host's calls into Lua by name, as the frame loop and the socket dispatch make them.
var quick = args.Contains("--quick");
var calls = quick ? 200_000 : 2_000_000;

new EngineInstance().MakeCurrent();
_ = new SceneObject("GameManager");
var created = Stopwatch.StartNew();
var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
Console.WriteLine($"bench: script.manager_create = {created.Elapsed.TotalMilliseconds:F0} ms");
manager.lua!.DoString("""
    Game = { n = 0 }
    function Game.Update() Game.n = Game.n + 1 end
    function Game.Add(a, b) Game.sum = a + b end
    function Game.Sum(a, b) return a + b end
    Network = { received = 0, OnSocket = function(key, buffer) if buffer then Network.received = Network.received + #buffer:ReadBuffer() end end }
    """);

// One silent pass first: the call paths reach their final compiled form only after a while.
Report("warm-up", calls, () => Util.CallMethod("Game", "Update"), print: false);
Report("script.call_method_noarg", calls, () => Util.CallMethod("Game", "Update"));
Report("script.call_method_2num", calls, () => Util.CallMethod("Game", "Add", 1, 2));
// A result comes back as the object array the call returns: that array and the boxed number are the only cost.
Report("script.call_method_2num_result", calls, () => Util.CallMethod("Game", "Sum", 1, 2));

// The socket dispatch as a frame runs it: entries queued as the socket client queues them, drained by the network
// manager's frame through the bus and SocketCommand into Network.OnSocket, which reads the body. The buffers are
// made beforehand: the socket client makes one per gateway frame, which is not the dispatch's cost.
var network = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, static () => SocketCommand.Shared);
const int PerFrame = 16;
byte[] body = [16, 0, 0, 0, .. new byte[16]];
var dispatches = calls / 4 / PerFrame * PerFrame;
var buffers = new ByteBuffer[dispatches * 11 / 10 + PerFrame];
for (var i = 0; i < buffers.Length; i++)
    buffers[i] = new ByteBuffer(body);
var next = 0;
Report("script.socket_dispatch", dispatches / PerFrame, () =>
{
    for (var i = 0; i < PerFrame; i++)
        NetworkManager.AddEvent(1001, buffers[next++]);
    Engine.Step(1f / 60);
}, perCall: PerFrame);
if ((double)manager.lua!.DoString("return Network.received")[0]! != 16.0 * next)
    throw new InvalidOperationException("the socket dispatch did not reach Network.OnSocket");
EngineObject.DestroyImmediate(network);

// A frame whose Game.Update call succeeds, then one whose Game.Update fails every frame: after the first failure
// the repeat is only counted, so the failing frame should cost the throw and little else.
manager.lua!.DoString("""
    function Game.Fail() local t = nil; return t.field end
    """);
Log.ConsoleEnabled = false;
var caller = new SceneObject("Caller").AddComponent<UpdateCaller>();
var frames = quick ? 20_000 : 200_000;
Report("script.frame_update_ok", frames, () => Engine.Step(1f / 60));
caller.Function = "Fail";
Report("script.frame_update_failing", frames, () => Engine.Step(1f / 60));
Log.ConsoleEnabled = true;

// What the development runs' watchdog (on in this manager) costs script code, against a state without one.
using (var plain = new Kestrel.Scripting.LuaState(checkJit: false))
{
    var spins = quick ? 2_000_000 : 20_000_000;
    foreach (var (kind, jit) in new[] { ("interpreted", "off"), ("compiled", "on") })
    {
        var chunk = $"jit.{jit}() local s = 0 for i = 1, {spins} do s = s + i % 7 end jit.on() return s";
        var watched = Fastest(() => manager.lua!.DoString(chunk));
        var unwatched = Fastest(() => plain.DoString(chunk));
        Console.WriteLine($"bench: script.watchdog_overhead.{kind} = {(watched / unwatched - 1) * 100:F1} %");
    }
}
manager.Close();
return 0;

static double Fastest(Action run)
{
    var best = double.MaxValue;
    for (var i = 0; i < 5; i++)
    {
        var clock = Stopwatch.StartNew();
        run();
        best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
    }
    return best;
}

static void Report(string name, int count, Action call, bool print = true, int perCall = 1)
{
    for (var i = 0; i < count / 10; i++)
        call();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
        call();
    clock.Stop();
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    if (!print)
        return;
    Console.WriteLine($"bench: {name} = {clock.Elapsed.TotalNanoseconds / count / perCall:F0} ns");
    Console.WriteLine($"bench: {name}.alloc = {(double)allocated / count / perCall:F0} B");
}

/// <summary>Calls a Game function every frame, as the game manager calls Game.Update.</summary>
internal sealed class UpdateCaller : Behaviour
{
    public string Function { get; set; } = "Update";

    protected override void OnFrame() => Util.CallMethod("Game", Function);
}
