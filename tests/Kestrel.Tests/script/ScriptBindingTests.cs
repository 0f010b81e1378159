using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

public sealed class ScriptBindingTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly LuaManager _manager;

    public ScriptBindingTests()
    {
        _manager = _f.AddManager();
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose() => _f.Dispose();

    private object?[] Run(string code) => _manager.lua!.DoString(code);

    [Fact]
    public void HostClasses_SitInTheirNamespaceTables_AndLinkToTheirBases()
    {
        var result = Run("""
            return type(Kestrel.Util.md5), Kestrel.AppConst.LuaBundleMode, type(Manager), type(Kestrel.NetworkManager.OnInit),
              Kestrel.Util.md5('abc'), type(VellumEngine.SceneObject)
            """);

        Assert.Equal(["function", true, "table", "function", "900150983cd24fb0d6963f7d28e17f72", "table"], result);
        var error = Assert.Throws<LuaException>(() => Run("Kestrel.AppConst.LuaBundleMode = false"));
        Assert.Contains("constant", error.Message);
    }

    [Fact]
    public void LuaHelper_GivesTheRegisteredManagers_ComparedByIdentity()
    {
        var result = Run("""
            local H = Kestrel.LuaHelper
            return H.GetResManager() == H.GetResManager(), H.GetResManager() == H.GetSoundManager(),
              H.GetLuaManager() ~= nil, H.GetNetManager(), tostring(H.GetType('Kestrel.ByteBuffer')), H.GetType('Nope')
            """);

        Assert.Equal([true, false, true, null, "Kestrel.ByteBuffer", null], result);
    }

    [Fact]
    public void LuaHelper_ImmediateCallbacks_CallTheFunctionAndLogTheirLines()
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

        Assert.Equal([true, "{\"a\":1}"], result);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "OnCallLuaFunc length:>>4"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
    }

    [Fact]
    public void ReadBuffer_GivesScriptsALuaStringWithTheExactBytes_WhileReadBytesGivesAnObject()
    {
        _manager.lua!.Bridge.Push(new ByteBuffer([3, 0, 0, 0, 0x61, 0xFF, 0x00, 2, 0, 0, 0, 1, 2]));
        _manager.lua.SetGlobal("received");

        var result = Run("""
            local s = received:ReadBuffer()
            local b = received:ReadBytes()
            return type(s), #s, s:byte(1), s:byte(2), s:byte(3), type(b)
            """);

        Assert.Equal(["string", 3.0, 97.0, 255.0, 0.0, "userdata"], result);
        var error = Assert.Throws<LuaException>(() => Run("return Kestrel.ByteBuffer.ReadBuffer(42)"));
        Assert.Contains("ByteBuffer", error.Message);
    }

    [Fact]
    public void ShowConsole_SwitchesTheRuntimesNormalLines_ButNotItsErrors()
    {
        try
        {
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
    public void ClassesNotYetInTheHost_AreReportedMissing_AndEveryOtherIsPublished()
    {
        var missing = ScriptBinding.Missing;
        var published = ScriptBinding.KestrelClasses.Where(n => !missing.Contains(n))
            .Select(n => (string)Run($"return tostring(Kestrel.{n})")[0]!);

        Assert.DoesNotContain("LuaManager", missing);
        Assert.DoesNotContain("ByteBuffer", missing);
        Assert.All(published, name => Assert.NotEqual("nil", name));
        Assert.Empty(_f.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
