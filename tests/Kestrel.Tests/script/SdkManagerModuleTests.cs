using Kestrel.Platform;
using Kestrel.Tests.Platform;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

/// <summary>
/// The global SdkManager is both the host class and the script module the SDK results are delivered to: scripts
/// define the module's functions on the class table, and reach the component through Instance.
/// </summary>
public sealed class SdkManagerModuleTests : PlatformFixture
{
    private readonly LogCapture _log;
    private readonly LuaManager _manager;

    public SdkManagerModuleTests()
    {
        // After the base constructor: a capture keeps the entries of the engine current when it opens.
        _log = VellumEngine.Log.Capture();
        ScriptBridge.Caller = null;
        Application.IsDevelopment = true;
        new SceneObject("GameManager");
        Util.DataPathOverride = Folder;
        _manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        new SceneObject("SdkManager").AddComponent<SdkManager>();
        Frames();
    }

    public override void Dispose()
    {
        _log.Dispose();
        Application.IsDevelopment = false;
        Util.DataPathOverride = null;
        base.Dispose();
    }

    private object?[] Run(string code) => _manager.lua!.DoString(code);

    [Fact]
    public void Results_reach_the_script_module_while_the_class_stays_reachable_through_Instance()
    {
        Run("""
            got = {}
            function SdkManager.InitResult(result) got[#got + 1] = 'init ' .. result end
            function SdkManager.LoginFailed(message) got[#got + 1] = 'failed ' .. message end
            SdkManager.Instance:InitSdk()
            """);
        Frames();
        Util.CallMethod("SdkManager", "LoginFailed", "cancelled");

        Assert.Equal(["init SUCCESS", "failed cancelled"], Run("return got[1], got[2]"));
        Assert.Equal([true, 9.0, "SdkManager"], Run("return SdkManager.Instance == SdkManager.Instance, SdkManager.Instance:GetChannelType(), tostring(SdkManager)"));
        Assert.Equal("", string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Fact]
    public void A_result_the_scripts_do_not_handle_is_logged_as_missing_not_called_on_the_class()
    {
        Assert.Null(Util.CallMethod("SdkManager", "InitResult", "SUCCESS"));

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("SdkManager.InitResult"));
        Assert.Equal("", string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }
}
