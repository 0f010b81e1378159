/*
 * Runs short Lua snippets in a LuaManager's state and compares the returned values with what the
 * host binding should publish: class tables, helper calls, byte strings, callbacks and errors.
 * xUnit builds a new instance per test, so the constructor gives a fresh fixture and manager, and
 * Lua globals such as got or depth do not carry over. Lua numbers come back as double and nil as
 * null, hence expectations such as 3.0. The collection keeps these tests from running in parallel
 * with others in it, since the facade and Util.ShowConsole are shared by the process.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

[Collection(ProcessWideCollection.Name)]
public sealed class ScriptBindingTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly LuaManager _manager;

    public ScriptBindingTests()
    {
        _manager = _f.AddManager();
        // Only the resource and sound managers join the Lua one. No network manager is added, and
        // the LuaHelper test relies on that when it expects nil from GetNetManager.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Works straight after AddManager, without InitStart, so the state and its bindings must exist
    /// by then. The array holds the chunk's return values in order.
    /// </summary>
    private object?[] Run(string code) => _manager.lua!.DoString(code);

    [Fact]
    public void Host_classes_sit_in_their_namespace_tables_and_link_to_their_bases()
    {
        var result = Run("""
            return type(Kestrel.Util.md5), Kestrel.AppConst.LuaBundleMode, type(Manager), type(Kestrel.NetworkManager.OnInit),
              Kestrel.Util.md5('abc'), type(VellumEngine.SceneObject)
            """);

        // The digest is the well-known MD5 test value for "abc", so the call really reached the
        // host with the string's bytes.
        Assert.Equal(["function", true, "table", "function", "900150983cd24fb0d6963f7d28e17f72", "table"], result);
        var error = Assert.Throws<LuaException>(() => Run("Kestrel.AppConst.LuaBundleMode = false"));
        Assert.Contains("constant", error.Message);
    }

    [Fact]
    public void LuaHelper_gives_the_registered_managers_compared_by_identity()
    {
        var result = Run("""
            local H = Kestrel.LuaHelper
            return H.GetResManager() == H.GetResManager(), H.GetResManager() == H.GetSoundManager(),
              H.GetLuaManager() ~= nil, H.GetNetManager(), tostring(H.GetType('Kestrel.ByteBuffer')), H.GetType('Nope')
            """);

        Assert.Equal([true, false, true, null, "Kestrel.ByteBuffer", null], result);
    }

    [Fact]
    public void LuaHelper_immediate_callbacks_call_the_function_and_log_their_lines()
    {
        var result = Run("""
            local got = {}
            local b = Kestrel.ByteBuffer.New()
            b:WriteInt(7)
            Kestrel.LuaHelper.OnCallLuaFunc(b, function(x) got[#got + 1] = (x == b) end)
            Kestrel.LuaHelper.OnJsonCallFunc('{"a":1}', function(s) got[#got + 1] = s end)
            Kestrel.LuaHelper.OnJsonCallFunc('{}', nil)
            return got[1], got[2]
            """);

        // A third entry would mean nothing here: the call with a nil function only has to return
        // without raising an error.
        Assert.Equal([true, "{\"a\":1}"], result);
        // The logged lengths are 4 for the bytes of one written int and, below, 7 for the
        // characters of {"a":1}.
        Assert.True(_f.Log.Contains(LogLevel.Warning, "OnCallLuaFunc length:>>4"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
    }

    [Fact]
    public void ReadBuffer_gives_scripts_a_lua_string_with_the_exact_bytes_while_read_bytes_gives_an_object()
    {
        // Two length-prefixed blocks, the lengths little-endian: 3 then 61 FF 00, and 2 then 01
        // 02. FF is not valid UTF-8 and 00 would end a C string, so either kind of conversion on
        // the way to Lua would show. The script must read the blocks in this order, as both reads
        // move the same buffer forward.
        _manager.lua!.Bridge.Push(new ByteBuffer([3, 0, 0, 0, 0x61, 0xFF, 0x00, 2, 0, 0, 0, 1, 2]));
        _manager.lua.SetGlobal("received");

        var result = Run("""
            local s = received:ReadBuffer()
            local b = received:ReadBytes()
            return type(s), #s, s:byte(1), s:byte(2), s:byte(3), type(b)
            """);

        Assert.Equal(["string", 3.0, 97.0, 255.0, 0.0, "userdata"], result);
        // Called with a dot, so 42 lands in the place of self; the binding has to refuse it with
        // an error naming the class it wanted.
        var error = Assert.Throws<LuaException>(() => Run("return Kestrel.ByteBuffer.ReadBuffer(42)"));
        Assert.Contains("ByteBuffer", error.Message);
    }

    [Fact]
    public void A_script_calling_itself_through_Util_CallMethod_meets_a_lua_error_instead_of_a_stack_overflow()
    {
        // Once aborted the process (exit 134, no log line): every level is Lua, the binding and the script manager.
        Run("""
            depth = 0
            M = { f = function() depth = depth + 1; Kestrel.Util.CallMethod("M", "f") end }
            """);

        var error = Assert.Throws<LuaException>(() => Util.CallMethod("M", "f"));

        Assert.Contains("stack overflow", error.Message);
        // The function counts before it calls on, so depth equals the number of levels that were
        // entered; the refused call did not reach the function body. Reading depth also shows that
        // the state still runs code after the error.
        Assert.Equal((double)LuaState.MaxHostReentry, Run("return depth")[0]);
    }

    [Fact]
    public void ShowConsole_switches_the_runtimes_normal_lines_but_not_its_errors()
    {
        try
        {
            // The switch is static, so the finally block puts it back even when an assertion
            // fails. The two calls use different table names, so that a line left by the first
            // cannot satisfy the check on the second.
            Util.ShowConsole = false;
            Util.CallMethod("Quiet", "Missing");
            _manager.lua!.Log.LogError("Lua: still shown");
            Assert.False(_f.Log.Contains(LogLevel.Warning, "Quiet.Missing"));
            Assert.True(_f.Log.Contains(LogLevel.Error, "Lua: still shown"));

            Util.ShowConsole = true;
            Util.CallMethod("Loud", "Missing");
            Assert.True(_f.Log.Contains(LogLevel.Warning, "Loud.Missing"));
        }
        finally
        {
            Util.ShowConsole = true;
        }
    }

    [Fact]
    public void Host_classes_are_published_in_their_tables_in_registration_order_and_the_ones_still_to_be_written_are_nil()
    {
        string[] globalOrder =
        [
            "WebView", "EmojiText", "SdkManager", "ButtonInfo", "UIDropdown", "ScrollViewEx", "ScrollViewHelper", "Radar",
            "AnalyticsApiWrap", "View", "Base", "Manager", "UIEvent",
        ];
        string[] kestrelOrder =
        [
            "Util", "AppConst", "LuaHelper", "ByteBuffer", "LuaBehaviour", "GameManager", "LuaManager", "PanelManager",
            "SoundManager", "TimerManager", "ThreadManager", "NetworkManager", "ResourceManager", "ObjectPoolManager",
            "LocalizationManager", "TouchUtil", "GameUtil", "UIEventListener", "UIButton", "UITab", "DragMe", "DropMe",
            "CommonList", "FingerSlide",
        ];
        var global = ScriptBinding.GlobalClasses.Select(t => t.Name).ToArray();
        var kestrel = ScriptBinding.KestrelClasses.Select(t => t.Name).ToArray();

        // In the fixed order, nothing outside it, and each class in the namespace its table stands for.
        Assert.Equal(globalOrder.Where(global.Contains), global);
        // Filtering the fixed list by what is published, then comparing, fails on a wrong order,
        // on a class outside the list and on a duplicate, yet lets listed names be absent.
        Assert.Equal(kestrelOrder.Where(kestrel.Contains), kestrel);
        Assert.All(ScriptBinding.GlobalClasses, t => Assert.Null(t.Namespace));
        Assert.All(ScriptBinding.KestrelClasses, t => Assert.Equal("Kestrel", t.Namespace));
        // rawget goes past metatables, so an absent name reads as plain nil whatever lookup hooks
        // the tables have.
        var tables = globalOrder.Select(n => (n, global.Contains(n), $"rawget(_G, '{n}')"))
            .Concat(kestrelOrder.Select(n => (n, kestrel.Contains(n), $"rawget(Kestrel, '{n}')")));
        foreach (var (name, listed, table) in tables)
        {
            var shown = Run($"local t = {table} return t ~= nil and tostring(t) or 'nil'")[0];
            // A published class table prints as its own name, which also proves that the entry
            // holds the right class and not merely some table.
            Assert.Equal(listed ? name : "nil", shown);
        }
        Assert.Empty(_f.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Every_published_host_function_compiles_its_call_path()
    {
        // Paths compile on first use, so a member the binding cannot call would otherwise fail only when a script calls it.
        Assert.Empty(_manager.lua!.Bridge.TakePendingCompilation().Run());
    }

    [Fact]
    public void Surface_publishes_what_the_scripts_use_and_nothing_they_must_not()
    {
        var result = Run("""
            local C = Kestrel.AppConst
            return C.URL, C.URL_TEST, C.Configure, type(C.WebUrl) == "string" and type(C.URL_ONLINE) == "string",
              type(Kestrel.NetworkManager.OnDestroy), View.Destroy == VellumEngine.EngineObject.Destroy,
              Kestrel.LuaBehaviour.OnMessage ~= nil and Kestrel.LuaBehaviour.Destroy == View.Destroy
            """);

        // The three leading nulls are members scripts must not see. The last two values show that
        // View and LuaBehaviour hand out the very function of EngineObject, not a copy per class.
        Assert.Equal([null, null, null, true, "function", true, true], result);
        var error = Assert.Throws<LuaException>(() => Run("VellumEngine.Time.timeScale = 0"));
        Assert.Contains("Time has no static member 'timeScale'", error.Message);
        // The refused assignment must not have left a plain Lua field behind, which would hide the
        // missing member from later reads.
        Assert.Null(Run("return rawget(VellumEngine.Time, 'timeScale')")[0]);
    }

    [Fact]
    public void SystemCallbackTypes_turn_lua_functions_into_the_host_callbacks_the_typed_loads_take()
    {
        Run("got = nil callback = System.Action_AssetArray(function(assets) got = #assets end)");
        // The Lua function comes back as a real delegate of the exact type, so host code can call
        // it without knowing about Lua.
        var callback = Assert.IsType<Action<Asset?[]>>(_manager.lua!.DoString("return callback")[0]);

        // Runs the Lua function with the host array as its argument; the length operator has to
        // work on that array for got to become 2.
        callback([new TextAsset("a", "x"), new TextAsset("b", "y")]);

        Assert.Equal(2.0, Run("return got")[0]);
        Assert.Equal(["function", "function"], Run("return type(System.Action_Sprite), type(System.Action_NotiData)"));
    }
}
