using Kestrel.DevServers;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tests.Boot;

using Util = Kestrel.Util;

/// <summary>
/// A boot in a temporary folder: packaged and writable data, stored preferences, the development servers, the
/// start scene's named objects and the two boot managers. <see cref="Kill"/> drops everything the way a killed
/// process would (nothing saved) and <see cref="Start"/> boots again on the same folders.
/// </summary>
public sealed class BootHarness : IAsyncDisposable
{
    private readonly string _root;
    private LogCapture? _log;

    public BootHarness()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrel-boot-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(_root, "app", "gamedata");
        Data = Path.Combine(_root, "data") + "/";
        UpdateFolder = Path.Combine(_root, "update");
        PreferencesFile = Path.Combine(_root, "prefs.json");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(UpdateFolder);
        Updates = new UpdateFileServer(0, UpdateFolder);
        Info = new InfoServer(0, new InfoAnswer { Version = "1.0.0", UpdateUrl = Updates.Url, ResVersion = "1" });
        ResetEngine();
    }

    /// <summary>The host's engine, current for the test; a <see cref="Kill"/> replaces it, as a new process would.</summary>
    public EngineInstance Engine { get; private set; } = null!;

    public string Root => _root;
    public string Package { get; }
    public string Data { get; }
    public string UpdateFolder { get; }
    public string PreferencesFile { get; }
    public InfoServer Info { get; }
    public UpdateFileServer Updates { get; }
    public RecordingView View { get; } = new();
    public TestNoticeDialog Notice { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public ThreadManager Worker { get; private set; } = null!;
    public int GameStarts { get; private set; }

    /// <summary>Builds the start scene's objects and adds the worker and the game manager, as the start-up does.</summary>
    public void Start(bool withLogo = false, string? infoUrl = null, bool fullStartUp = false)
    {
        var url = infoUrl ?? Info.Url;
        AppConst.Configure(new DeploymentSettings { UrlTest = url, UrlOnline = url, DataPath = Data });
        GameManager.PackagedDataPath = () => Package + "/";
        var panel = new SceneObject("NoticePanel");
        Notice = panel.AddComponent<TestNoticeDialog>();
        if (withLogo)
        {
            _ = new SceneObject("LOGO");
        }
        _ = new SceneObject("GameManager");
        Controller.Instance.RegisterViewCommand(View, RecordingView.Names);
        GameManager.GameStarting += OnGameStarting;
        if (fullStartUp)
        {
            AppFacade.Instance.StartUp();
            Worker = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
            Game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
            return;
        }
        Worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }

    /// <summary>Builds the packaged data from content files given by relative path and text, as the program's build does.</summary>
    public void BuildPackage(IReadOnlyDictionary<string, string> files)
    {
        var content = Path.Combine(_root, "content");
        foreach (var (name, source) in files)
        {
            var path = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, source);
        }
        using var output = new StringWriter();
        Assert.True(BundleCommand.Run([content, Package, "--quiet"], output, output) == 0, output.ToString());
    }

    /// <summary>Loads the program's start scene instead of the test objects; its entry component starts the host.</summary>
    public IReadOnlyList<SceneObject> StartScene(string? infoUrl = null)
    {
        var url = infoUrl ?? Info.Url;
        AppConst.Configure(new DeploymentSettings { UrlTest = url, UrlOnline = url, DataPath = Data });
        GameManager.PackagedDataPath = () => Package + "/";
        Controller.Instance.RegisterViewCommand(View, RecordingView.Names);
        GameManager.GameStarting += OnGameStarting;
        ComponentRegistry.RegisterAssembly(typeof(VellumEngine.Engine).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(GameManager).Assembly);
        var document = SceneDocument.Parse(File.ReadAllText(StartSceneFile), StartSceneFile);
        return document.Instantiate();
    }

    /// <summary>The program's start scene in the source tree.</summary>
    public static string StartSceneFile
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Kestrel.sln")))
            {
                folder = folder.Parent;
            }
            return Path.Combine(folder?.FullName ?? ".", "src", "Kestrel.Desktop", "Scenes", "main.scene.json");
        }
    }

    /// <summary>Steps frames until the condition holds; fails after a generous guard against hangs.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxSeconds = 30)
    {
        using var current = Engine.Enter();
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"boot did not reach: {what}; last tips: " + string.Join(" | ", View.Texts(NotiConst.UPDATE_TIP).TakeLast(3)) + "; notices: " + string.Join(" | ", Notice.Shown.Select(s => s.Tips))
                    + "; errors: " + string.Join(" | ", _log!.Entries.Where(e => e.Level == LogLevel.Error).TakeLast(3).Select(e => e.Message)));
            }
            Step();
        }
    }

    public void Step()
    {
        Engine.Step(1f / 60f);
        Thread.Sleep(1); // lets the servers and the worker answer between frames, as real frame time would
    }

    public void RunToGameStart(int starts = 1) => RunUntil(() => GameStarts >= starts, "the game start");

    public void RunToNotice() => RunUntil(() => Notice.IsShown, "a notice");

    /// <summary>Ends the boot like a killed process: destroys everything, saves nothing, keeps the folders.</summary>
    public void Kill()
    {
        using (Engine.Enter())
        {
            GameManager.GameStarting -= OnGameStarting;
            Controller.Instance.RemoveViewCommand(View, RecordingView.Names);
        }
        ResetEngine();
        View.Clear();
        GameStarts = 0;
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        _log?.Dispose();
        Engine.Dispose();
        GameManager.PackagedDataPath = Util.AppContentPath;
        GameManager.WifiProbe = () => Util.IsWifi;
        AppConst.Configure(DeploymentSettings.Default);
        AppConst.Version = "0.0.1";
        AppConst.BuildVersion = "0";
        AppConst.ResVersion = "0";
        AppConst.UpdateUrl = string.Empty;
        AppConst.CommentUrl = string.Empty;
        AppConst.ChannelCode = 0;
        AppConst.IsDebugVersion = true;
        await Info.DisposeAsync();
        await Updates.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void ResetEngine()
    {
        Engine?.Dispose();
        Engine = new EngineInstance();
        Engine.MakeCurrent();
        _log?.Dispose();
        _log = Log.Capture();
        AppFacade.Reset();
        AppConst.Version = "1.0.0";
        AppConst.BuildVersion = "1";
        Preferences.Open(PreferencesFile);
        Application.UrlOpener = "true";
        GameManager.WifiProbe = () => true;
    }

    private void OnGameStarting(GameManager game) => GameStarts++;
}
