using Kestrel.Scripting;
using Kestrel.Scripting.Modules;
using Kestrel.Scripting.Startup;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Owns the game's one Lua state. Creating the component creates the state, opens the native modules and binds
/// the host; <see cref="InitStart"/> registers the script bundles, starts the runtime, runs "Main.lua" and starts
/// the frame driver. Other code runs scripts and calls Lua functions through it.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>The game's Lua state; null once closed.</summary>
    public LuaState? lua;

    /// <summary>The game's script loader; null once closed.</summary>
    public LuaLoader? loader;

    /// <summary>The frame driver that ticks the script event hubs; null until started and once closed.</summary>
    public LuaFrameDriver? loop;

    private readonly Dictionary<(string Module, string Func), string> _names = [];

    /// <summary>Registers the script bundles, starts the runtime, runs "Main.lua" and starts the frame driver.</summary>
    public void InitStart()
    {
        InitLuaPath();
        InitLuaBundle();
        StartRuntime();
        StartMain();
        StartLooper();
    }

    /// <summary>Runs one script by its module path, for example "Logic/Game"; errors reach the caller.</summary>
    public void DoFile(string filename) => State.DoFile(filename);

    /// <summary>
    /// Calls the Lua function of a dotted name with one Lua value per argument and returns its results; a name that
    /// resolves to nothing is logged by the runtime and gives null.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var function = lua?.GetFunction(funcName);
        return function?.Invoke(args);
    }

    /// <summary>
    /// Calls <paramref name="module"/>.<paramref name="func"/>, as <see cref="Util.CallMethod(string, string, object?[])"/>
    /// does.
    /// </summary>
    internal object?[]? CallMethod(string module, string func, object?[] args) => Resolve(module, func)?.Invoke(args);

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/>, the argument pushed by its static type.</summary>
    internal object?[]? CallMethod<T1>(string module, string func, T1 arg1) => Resolve(module, func)?.Invoke(arg1);

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/>, the arguments pushed by their static types.</summary>
    internal object?[]? CallMethod<T1, T2>(string module, string func, T1 arg1, T2 arg2) =>
        Resolve(module, func)?.Invoke(arg1, arg2);

    /// <summary>As <see cref="CallMethod(string, string, object?[])"/>, the arguments pushed by their static types.</summary>
    internal object?[]? CallMethod<T1, T2, T3>(string module, string func, T1 arg1, T2 arg2, T3 arg3) =>
        Resolve(module, func)?.Invoke(arg1, arg2, arg3);

    /// <summary>
    /// The function <paramref name="module"/>.<paramref name="func"/>, or null (logged). The joined name is kept
    /// per pair, so the calls the host makes every frame do not build a new text each time.
    /// </summary>
    private LuaFunction? Resolve(string module, string func)
    {
        if (!_names.TryGetValue((module, func), out var name))
        {
            name = module + "." + func;
            _names[(module, func)] = name;
        }
        return lua?.GetFunction(name);
    }

    /// <summary>One full garbage-collection cycle of the state.</summary>
    public void LuaGC() => State.Collect();

    /// <summary>Destroys the frame driver, disposes of the state and forgets the loader; closing twice does nothing.</summary>
    public void Close()
    {
        if (loop != null)
        {
            Destroy(loop);
        }
        lua?.Dispose();
        loader?.UnloadBundles();
        loop = null;
        lua = null;
        loader = null;
    }

    /// <summary>The host type the runtime keeps under that reference, or null.</summary>
    public Type? GetClassType(int reference) => lua?.Bridge.TypeOf(reference);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        loader = new LuaLoader();
        if (AppConst.DevMode)
        {
            // Development runs reload saved scripts, but only those the game has run.
            loader.TrackReads();
        }
        lua = new LuaState(ScriptLog.Instance, loader: loader) { ShowsHostFrames = AppConst.DevMode };
        OpenLibs();
        lua.Top = 0;
        // The bridge turns Lua functions into host callbacks itself; the waits ride on the hubs the frame driver
        // on this object ticks, so binding the host completes the set-up.
        ScriptBinding.Bind(lua);
        // The bound functions compile their call paths on a worker while the boot goes on; one that a script calls
        // first compiles its own.
        var pending = lua.Bridge.TakePendingCompilation();
        _ = Task.Run(pending.Run);
        ScriptErrorBanner.Listen();
        // Development runs only: an endless loop in a frame callback becomes a Lua error with its traceback
        // instead of a frozen window. Packaged builds pay nothing for it.
        if (Platform.PlatformSettings.Current.IsDebug)
        {
            lua.StartWatchdog(LuaWatchdog.DefaultLimit);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // A manager removed without Close (a reload, a torn-down scene) must not leak its native state.
        if (lua != null)
        {
            Close();
        }
    }

    /// <summary>Opens the native modules in their fixed order, then the two JSON modules.</summary>
    protected void OpenLibs()
    {
        foreach (var entryPoint in NativeModules.OpenOrder)
        {
            NativeModules.Open(State, entryPoint);
        }
        OpenCJson();
    }

    /// <summary>Stores "cjson" and "cjson.safe" in the registry's table of loaded modules, for require.</summary>
    protected void OpenCJson() => NativeModules.OpenCJson(State);

    /// <summary>Adds the search folder <see cref="Util.DataPath"/> + "lua".</summary>
    protected void InitLuaPath() => Loader.AddSearchPath(Util.DataPath + "lua");

    /// <summary>In bundle mode, registers every script bundle of <see cref="ScriptBundleTable"/>, in table order.</summary>
    protected void InitLuaBundle()
    {
        if (!Loader.BundleMode)
        {
            return;
        }
        foreach (var key in ScriptBundleTable.Keys)
        {
            Loader.AddBundle(ScriptBundleTable.FileOf(key));
        }
    }

    /// <summary>Runs "Main.lua", then its global function Main with no arguments, and releases the handle.</summary>
    protected void StartMain()
    {
        DoFile("Main.lua");
        var main = State.GetFunction("Main");
        if (main is null)
        {
            return;
        }
        try
        {
            main.Call();
        }
        finally
        {
            main.Dispose();
        }
    }

    /// <summary>Attaches the frame driver to this manager's scene object and hands it the state.</summary>
    protected void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaFrameDriver>();
        loop.Attach(State);
    }

    /// <summary>
    /// Runs the runtime's start-up script from the base script bundle (it requires the engine value types from
    /// lua_vellumengine). With bundle mode off and no copy in the search folder, the copies shipped with the runtime
    /// run, so a development data folder of plain scripts starts.
    /// </summary>
    private void StartRuntime()
    {
        var shipped = !Loader.BundleMode && Loader.ReadFile(StartupScript.ModulePath) is null;
        State.Start(shipped);
    }

    private LuaState State => lua ?? throw new InvalidOperationException("LuaManager: the Lua state is closed");

    private LuaLoader Loader => loader ?? throw new InvalidOperationException("LuaManager: the script loader is closed");
}
