using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using VellumEngine;

namespace Kestrel;

/// <summary>Small services shared by the boot, the managers and the scripts: paths, checksums, time, logging, reload.</summary>
public static class Util
{
    /// <summary>The logging switch for the normal and warning levels.</summary>
    public static bool showConsole = true;

    /// <summary>Set from the deployment settings; replaces the user's data folder (of the current engine's game) when not null.</summary>
    internal static string? DataPathOverride
    {
        get => Folders.Data;
        set => Folders.Data = value;
    }

    /// <summary>Set from the deployment settings; replaces the state folder (of the current engine's game) when not null.</summary>
    internal static string? StatePathOverride
    {
        get => Folders.State;
        set => Folders.State = value;
    }

    /// <summary>
    /// The logging switch. The script runtime logs through <see cref="ScriptLog"/> into these same levels, so the
    /// switch covers its normal and warning lines too.
    /// </summary>
    public static bool ShowConsole
    {
        get => showConsole;
        set => showConsole = value;
    }

    private static FolderOverrides Folders => VellumEngine.EngineInstance.Current.GetOrAdd(static () => new FolderOverrides());

    /// <summary>The folder the program runs from, without a trailing "/".</summary>
    public static string ApplicationDataFolder => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Whether the data folder was named by the player (--data or a setting) rather than our own default.</summary>
    internal static bool IsDataPathNamed => !string.IsNullOrEmpty(DataPathOverride);

    /// <summary>
    /// The writable data folder, ending in "/": the settings' override, else the user's data folder
    /// ($XDG_DATA_HOME, else ~/.local/share) + "/kestrel/".
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (!string.IsNullOrEmpty(DataPathOverride))
            {
                return WithSlash(Path.GetFullPath(DataPathOverride));
            }
            return WithSlash(Application.UserBaseFolder("XDG_DATA_HOME", ".local/share")) + AppConst.AppName.ToLowerInvariant() + "/";
        }
    }

    /// <summary>
    /// The folder of the stored preferences and the log, ending in "/". It is never inside <see cref="DataPath"/>:
    /// extraction empties the data folder, and the player's choices and the log must survive that. The settings'
    /// override, else a sibling of an overridden data folder (its name + ".state"), else $XDG_STATE_HOME (else
    /// ~/.local/state) + "/kestrel/".
    /// </summary>
    public static string StatePath
    {
        get
        {
            if (!string.IsNullOrEmpty(StatePathOverride))
            {
                return WithSlash(Path.GetFullPath(StatePathOverride));
            }
            if (!string.IsNullOrEmpty(DataPathOverride))
            {
                return Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataPathOverride)) + ".state/";
            }
            return WithSlash(Application.UserBaseFolder("XDG_STATE_HOME", ".local/state")) + AppConst.AppName.ToLowerInvariant() + "/";
        }
    }

    /// <summary>The packaged data folder beside the program, ending in "/".</summary>
    public static string AppContentPath() => ApplicationDataFolder + "/" + AppConst.AssetDir + "/";

    /// <summary>The file-URL prefix bundles are loaded from: the writable data folder, which extraction and the update fill.</summary>
    public static string GetRelativePath() => "file://" + DataPath;

    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a file's content, as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The file's length in bytes.</summary>
    public static long fileSize(string file)
    {
        using var stream = File.OpenRead(file);
        return stream.Length;
    }

    /// <summary>The value as a 32-bit integer, by the standard conversion of numbers and numeric texts.</summary>
    public static int Int(object o) => Convert.ToInt32(o, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The value as a 64-bit integer, by the standard conversion of numbers and numeric texts.</summary>
    public static long Long(object o) => Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to two decimal places, a half to the even neighbour.</summary>
    public static float Float(object o) =>
        MathF.Round(Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform integer with min ≤ r &lt; max.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A uniform float with min ≤ r ≤ max.</summary>
    public static float Random(float min, float max) => RandomStep(min, max, System.Random.Shared.Next(RandomSteps + 1));

    // A draw in [0, 1) could never return max: the draw is one of 2^24 + 1 evenly spaced steps, both ends included.
    internal const int RandomSteps = 1 << 24;

    /// <summary>The value of draw <paramref name="step"/> of 0..<see cref="RandomSteps"/>: min at 0, exactly max at the top.</summary>
    internal static float RandomStep(float min, float max, int step)
    {
        var t = (double)step / RandomSteps;
        return (float)((min * (1 - t)) + (max * t));
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    [Kestrel.Scripting.DirectCall]
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Whole seconds since 1970 minus the value.</summary>
    [Kestrel.Scripting.DirectCall]
    public static int GetPokeTime(int value) => (int)((GetTime() / 1000) - value);

    /// <summary>The text after the last "_", or the whole text when there is none.</summary>
    public static string Uid(string uid)
    {
        var index = uid.LastIndexOf('_');
        return index < 0 ? uid : uid[(index + 1)..];
    }

    /// <summary>The scene object at the relative path below the given one, or null.</summary>
    public static SceneObject? Child(SceneObject go, string subnode) => Child(go.Transform, subnode);

    /// <summary>The scene object at the relative path below the given transform, or null.</summary>
    public static SceneObject? Child(Transform go, string subnode) => go.Find(subnode)?.SceneObject;

    /// <summary>The scene object at the relative path below the given one's parent, or null.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => Peer(go.Transform, subnode);

    /// <summary>The scene object at the relative path below the given transform's parent, or null (also for a root).</summary>
    public static SceneObject? Peer(Transform go, string subnode) => go.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Destroys every child object, from the last to the first; a missing transform does nothing.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null || !go.IsAlive)
        {
            return;
        }
        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// The one door from the host into Lua: calls <paramref name="module"/>.<paramref name="func"/> through the
    /// script manager with one Lua value per argument. Null when no script manager is registered or the name
    /// resolves to nothing.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return manager?.CallMethod(module, func, args);
    }

    /// <summary>
    /// <see cref="CallMethod(string, string, object?[])"/> with one argument pushed by its static type: numbers,
    /// booleans and host objects cross without boxing or an argument array.
    /// </summary>
    public static object?[]? CallMethod<T1>(string module, string func, T1 arg1) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallMethod(module, func, arg1);

    /// <summary><see cref="CallMethod(string, string, object?[])"/> with two arguments pushed by their static types.</summary>
    public static object?[]? CallMethod<T1, T2>(string module, string func, T1 arg1, T2 arg2) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallMethod(module, func, arg1, arg2);

    /// <summary><see cref="CallMethod(string, string, object?[])"/> with three arguments pushed by their static types.</summary>
    public static object?[]? CallMethod<T1, T2, T3>(string module, string func, T1 arg1, T2 arg2, T3 arg3) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallMethod(module, func, arg1, arg2, arg3);

    /// <summary>
    /// In development mode, writes the leak report (the host objects Lua references, by class with their Lua
    /// paths, and the destroyed engine objects among them) to the log and "leak-report.json" in the state folder,
    /// and returns how many host objects Lua references. Outside development mode it raises an error.
    /// </summary>
    public static int LeakReport()
    {
        if (!AppConst.DevMode)
        {
            throw new InvalidOperationException("Util.LeakReport works in development mode only (--dev)");
        }
        var state = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua
            ?? throw new InvalidOperationException("Util.LeakReport: the Lua state is closed");
        return ScriptLeaks.Write(state, "asked by a script").ObjectCount;
    }

    /// <summary>A full managed collection, then the engine's release of unreferenced assets, then a Lua collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        UnloadUnusedAssets();
        var scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (scripts?.lua != null)
        {
            scripts.LuaGC();
        }
    }

    /// <summary>
    /// The engine's release of assets that nothing references any more: the bundle bytes its cache keeps for
    /// bundles that may be opened again. Open bundles and the assets loaded from them stay.
    /// </summary>
    public static void UnloadUnusedAssets() => BundleCache.Shared.Clear();

    /// <summary>The whole file as text.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Whether the device has any working network connection.</summary>
    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>
    /// Whether the connection is a local-area one rather than mobile data. A desktop's wired and wireless
    /// interfaces are both local-area connections.
    /// </summary>
    public static bool IsWifi
    {
        get
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && IsLocalArea(nic.NetworkInterfaceType))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Writes at information level while <see cref="ShowConsole"/> is on.</summary>
    public static void Log(string str)
    {
        if (showConsole)
        {
            VellumEngine.Log.Info(str);
        }
    }

    /// <summary>Writes at warning level while <see cref="ShowConsole"/> is on.</summary>
    public static void LogWarning(string str)
    {
        if (showConsole)
        {
            VellumEngine.Log.Warning(str);
        }
    }

    /// <summary>Writes at error level, always.</summary>
    public static void LogError(string str) => VellumEngine.Log.Error(str);

    /// <summary>Always true: nothing in this environment stops the start-up.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>
    /// 0 outside development. In development: −1 when the packaged data folder is missing, empty or lacks
    /// "files.txt"; −2 when the runtime's own scripts below <see cref="AppConst.FrameworkRoot"/> are missing; else 0.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsDevelopment)
        {
            return 0;
        }
        var content = ApplicationDataFolder + "/" + AppConst.AssetDir + "/";
        if (!HasFiles(content) || !File.Exists(content + "files.txt"))
        {
            return -1;
        }
        return HasFiles(AppConst.FrameworkRoot + "/Lua/") ? 0 : -2;
    }

    /// <summary>Loads the empty scene "black", before a reload.</summary>
    public static void BeforeReLoad() => Scenes.Load("black");

    /// <summary>Unloads every bundle, empties the manager registry and loads the start scene "main" again.</summary>
    public static void ReLoad()
    {
        AppFacade.Reset();
        Scenes.Load("main");
    }

    private static bool HasFiles(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any();

    private static bool IsLocalArea(NetworkInterfaceType type) => type is NetworkInterfaceType.Ethernet
        or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT;

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";

    // One game's data and state folders, when the settings name them.
    private sealed class FolderOverrides
    {
        public string? Data { get; set; }

        public string? State { get; set; }
    }
}
