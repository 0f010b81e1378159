using System.Text;
using Kestrel.Scripting.Startup;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

/// <summary>
/// A temporary writable data folder for script bundles and plain scripts, a fresh engine and facade, the scene
/// object "GameManager", and a capture of the log.
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        TestEngine.Renew();
        AppFacade.Reset();
        Root = Path.Combine(Path.GetTempPath(), "kestrel-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Util.DataPathOverride = Root;
        GameManager = new SceneObject("GameManager");
        Log = VellumEngine.Log.Capture();
    }

    public string Root { get; }

    public SceneObject GameManager { get; }

    public LogCapture Log { get; }

    /// <summary>Writes a script bundle "lua/" + key + ".vellum3d" holding each script as "Name.lua.bytes".</summary>
    public void AddScriptBundle(string key, params (string Name, string Source)[] scripts)
    {
        var name = "lua/" + key + ".vellum3d";
        var writer = new BundleWriter(name);
        foreach (var (script, source) in scripts)
            writer.Add(script + ".lua.bytes", script + ".lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(source));
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes());
    }

    /// <summary>
    /// The bundles kestrel-bundle always writes: the base bundle with the runtime's start-up script and a Main.lua
    /// of the given source, and lua_vellumengine with the engine value types.
    /// </summary>
    public void AddBaseBundle(string mainSource, params (string Name, string Source)[] more)
    {
        AddScriptBundle("lua", [(StartupScript.ModulePath, Encoding.UTF8.GetString(StartupScript.Source)), ("Main", mainSource), .. more]);
        AddScriptBundle("lua_vellumengine", [.. StartupScript.ValueTypeModules.Select(m =>
            (m[(m.LastIndexOf('/') + 1)..], Encoding.UTF8.GetString(StartupScript.ValueTypeSource(m))))]);
    }

    /// <summary>Writes a plain script below the data folder's "lua" folder.</summary>
    public void AddPlainScript(string relativePath, string source)
    {
        var path = Path.Combine(Root, "lua", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public LuaManager AddManager() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    /// <summary>Evaluates a Lua expression in the manager's state.</summary>
    public static object? Eval(LuaManager manager, string expression) => manager.lua!.DoString("return " + expression)[0];

    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(1f / 60);
    }

    public void Dispose()
    {
        Log.Dispose();
        AppFacade.Reset();
        TestEngine.Renew();
        Bundle.UnloadAll(true);
        Util.DataPathOverride = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
