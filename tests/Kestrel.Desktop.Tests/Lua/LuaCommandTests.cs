/*
 * Writes small Lua scripts into a temporary folder, runs them in fresh processes through LuaRun,
 * and judges them by exit code, standard output and standard error. Script writes a file and
 * returns the path that LuaRun.Run takes as its first argument. A script reports by printing one
 * line or by raising an error, which must end the process with code 1.
 */
namespace Kestrel.Desktop.Tests.Lua;

public sealed class LuaCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-lua-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Scripts of one test land in the same folder, so one can require another by its bare name.
    /// </summary>
    private string Script(string name, string source)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, source);
        return path;
    }

    [Fact]
    public void JitCompilesInEveryFreshProcess()
    {
        // Without a guard about one process in twenty could not place machine code near the library.
        var probe = Script("probe.lua", """
            local stops = 0
            jit.attach(function(what) if what == "stop" then stops = stops + 1 end end, "trace")
            local s = 0
            for i = 1, 100000 do s = s + i % 3 end
            jit.attach(function() end)
            print("traces=" .. stops)
            """);

        // Each process counts the traces that were completed while a loop of 100,000 rounds ran.
        // Forty runs are needed because the failure is rare: at one in twenty, all forty would
        // still pass about 13 times in 100 (0.95 to the power of 40).
        var runs = new (int ExitCode, string Output, string Error)[40];
        // Each iteration writes only its own array slot, so the results need no lock; the cap
        // keeps at most six child processes going at once.
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i => runs[i] = LuaRun.Run(probe));

        Assert.All(runs, run =>
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("traces=0", run.Output);
            Assert.Matches(@"traces=[1-9]", run.Output);
            Assert.DoesNotContain("JIT is not working", run.Error);
        });
    }

    [Fact]
    public void FailingScriptExitsWithOneAndTheTraceback()
    {
        // The child's working directory is the program's folder, so require finds this helper only
        // if the script's own folder is searched.
        Script("helper.lua", "return { fail = function() error('it broke') end }");
        var main = Script("main.lua", "local helper = require('helper')\nhelper.fail()\n");

        var (exitCode, _, error) = LuaRun.Run(main);

        Assert.Equal(1, exitCode);
        Assert.Contains("helper.lua:1: it broke", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("main.lua:2", error);
    }

    [Fact]
    public void ScriptGetsItsArgumentsAsArgAndAsVarargsAndExitsWithZero()
    {
        // Options end at the file: "--help" after it is the script's own argument.
        var main = Script("args.lua", "print(#arg, arg[1], arg[2], arg[0]:match('args%.lua$') ~= nil, require('cjson').encode({1}), select('#', ...), ...)");

        var (exitCode, output, error) = LuaRun.Run(main, "--help", "two");

        Assert.True(exitCode == 0, error);
        // #arg leaves out arg[0], the script's path, so it gives 2. After the path check and the
        // cjson result come the number of varargs, again 2, and the same two values.
        Assert.Equal("2\t--help\ttwo\ttrue\t[1]\t2\t--help\ttwo", output.Trim());
    }

    [Fact]
    public void EngineLoopRunsWhileCoroutinesWait()
    {
        var main = Script("wait.lua", """
            coroutine.start(function()
              coroutine.wait(0.5)
              print("woke at frame " .. VellumEngine.Time.FrameCount)
            end)
            """);

        var (exitCode, output, error) = LuaRun.Run(main);

        Assert.True(exitCode == 0, error);
        // Half a second at 60 frames per second is 30 frames. The main chunk has long returned by
        // then, so the process must keep looping while a coroutine waits.
        Assert.Equal("woke at frame 30", output.Trim());
    }

    [Fact]
    public void FailureInsideAFrameFailsTheRun()
    {
        // The error is raised two frames after the main chunk has returned without one, so exit
        // code 1 has to come from the engine loop.
        var main = Script("late.lua", "coroutine.start(function() coroutine.step(2) error('late failure') end)");

        var (exitCode, _, error) = LuaRun.Run(main);

        Assert.Equal(1, exitCode);
        Assert.Contains("late.lua:1: late failure", error);
    }

    [Fact]
    public void TheScriptHostAndTheValueTypesArePublished()
    {
        var main = Script("host.lua", """
            local b = Kestrel.ByteBuffer.New()
            b:WriteInt(3)
            local r = Kestrel.ByteBuffer.New(b:ToBytes())
            local v = Vector2.New(1, 2) + Vector2.New(2, 3)
            print(Kestrel.LuaHelper.GetLuaManager() == Kestrel.LuaHelper.GetLuaManager(), r:ReadInt(),
              Kestrel.Util.md5("abc"), tostring(v), Color.New(1, 0, 0, 0.5).a == 0.5, Rect.New(0, 0, 2, 2):Contains(1, 1))
            """);

        var (exitCode, output, error) = LuaRun.Run(main);

        Assert.True(exitCode == 0, error);
        // The 3 has gone through the bytes of one buffer into another, and the vector is (1 + 2, 2
        // + 3). The first value shows that GetLuaManager gives the same object each time.
        Assert.Equal("true\t3\t900150983cd24fb0d6963f7d28e17f72\t(3.00, 5.00)\ttrue\ttrue", output.Trim());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void HostErrorsAreLuaErrorsWithEitherWayOfRaising(string wrapped)
    {
        // "1" makes the runtime raise from Lua wrappers, as it does where native trampolines cannot be built.
        var main = Script("raise.lua", """
            local ok, err = pcall(function()
              local go = VellumEngine.SceneObject.New(nil)
            end)
            assert(not ok and err:find("raise.lua:2: System.ArgumentNullException", 1, true), err)
            local go = VellumEngine.SceneObject.New("probe")
            local ok2, err2 = pcall(function() go.Name = nil end)
            assert(not ok2 and err2:find("ArgumentNullException"), err2)
            local ok3, err3 = pcall(function() return go.NoSuchMember end)
            assert(not ok3 and err3:find("SceneObject has no member 'NoSuchMember'", 1, true), err3)
            for i = 1, 1000 do assert(not pcall(VellumEngine.SceneObject.New, nil)) end
            print(go.Name)
            """);

        // The script provokes errors from a constructor, a property setter and an unknown member.
        // The position raise.lua:2 must be the script's own calling line, not one inside a
        // wrapper, and the print after a thousand more caught errors shows that the state still
        // works.
        var (exitCode, output, error) = LuaRun.Run(new Dictionary<string, string> { ["KESTREL_LUA_WRAPPED_CALLS"] = wrapped }, main);

        Assert.True(exitCode == 0, error);
        Assert.Equal("probe", output.Trim());
    }
}
