using VellumEngine;

namespace Kestrel;

/// <summary>
/// Drives the boot as routines on the main thread: extraction of the packaged data, the server version check,
/// the update download, then the hand-over to the scripts. It talks to the boot screen only through bus messages
/// and to the player through the notice dialog.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>Whether the scripts have been started; until then no frame or physics call reaches them.</summary>
    public bool LuaInitOk { get; private set; }

#pragma warning disable IDE1006 // names scripts and peers rely on
    /// <summary>Local paths of the downloads that have finished; guarded by locking the list itself.</summary>
    private readonly List<string> downloadFiles = new();
    private SceneObject? logoGO;
    private AgreementView? _agreement;
    private bool startExtract;
    private bool _waitingForAgreement;
    private bool _bootStopped;
    private bool _startAfterLogo;
    private (string Tips, string Btn, bool ShowCancel, Action? Confirm)? _noticeAfterLogo;
    private readonly List<string> downloadURL = new();
    private readonly List<string> downloadFilePath = new();
    private long updateSize;
    private INoticeDialog? noticeView;

    /// <summary>The server's notice as JSON text, for the scripts; empty until the version check reads one.</summary>
    public string noticeResult = string.Empty;

    private string resVer = string.Empty;
#pragma warning restore IDE1006

    /// <summary>The resource version the information server announced; empty when it announced none.</summary>
    public string ResVer => resVer;

    /// <summary>Tells whether the connection is Wi-Fi; replaced by tests that need the mobile-data path.</summary>
    internal static Func<bool> WifiProbe
    {
        get => BootSettings.Current.WifiProbe;
        set => BootSettings.Current.WifiProbe = value;
    }

    /// <summary>The packaged data folder the extraction reads; replaced by tests.</summary>
    internal static Func<string> PackagedDataPath
    {
        get => BootSettings.Current.PackagedDataPath;
        set => BootSettings.Current.PackagedDataPath = value;
    }

    /// <summary>Raised when the current engine's boot reaches the game start; for the program's log and for tests.</summary>
    public static event Action<GameManager>? GameStarting
    {
        add => BootSettings.Current.GameStarting += value;
        remove => BootSettings.Current.GameStarting -= value;
    }

    /// <summary>
    /// Raised when the boot stops to wait for the player (the agreement, or the notice dialog before the scripts
    /// run), with what it waits for; an unattended run cannot go on from there.
    /// </summary>
    public static event Action<string>? BootWaiting
    {
        add => BootSettings.Current.BootWaiting += value;
        remove => BootSettings.Current.BootWaiting -= value;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Util.UnloadUnusedAssets();
        noticeResult = string.Empty;
        facade.SendMessageCommand(NotiConst.SET_PROGRESS_ACTIVE, false);
        Application.KeepScreenAwake = true;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        logoGO = SceneObject.Find("LOGO");
        _agreement = AgreementView.FindInScene();
        var panel = SceneObject.Find("NoticePanel");
        if (panel is not null)
        {
            noticeView = FindNoticeDialog(panel);
            panel.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (LuaInitOk)
        {
            Util.CallMethod("Game", "Update");
        }
        // The boot's work (extraction check, version check, update, bundle manifest) runs while the logo shows;
        // only the hand-over to the scripts, which take the screen, waits for the logo to go.
        if (!startExtract && !_bootStopped && !WaitsForAgreement())
        {
            startExtract = true;
            CheckExtractResource();
        }
        if (_noticeAfterLogo is { } notice && !EngineObject.Exists(logoGO))
        {
            _noticeAfterLogo = null;
            ShowNotice(notice.Tips, notice.Btn, notice.ShowCancel, notice.Confirm);
        }
    }

    /// <inheritdoc/>
    /// <remarks>After the routines: the scripts start in the frame the logo's fade ends, not in the next one.</remarks>
    protected override void OnLateFrame()
    {
        if (_startAfterLogo && LogoGone())
        {
            _startAfterLogo = false;
            StartScripts();
        }
    }

    // The logo has gone, or goes at the end of this frame.
    private bool LogoGone() => !EngineObject.Exists(logoGO) || logoGO.IsDestroyPending;

    // Nothing is unpacked, fetched or run before the player has accepted the agreement of a first start.
    private bool WaitsForAgreement()
    {
        if (_agreement is null || !_agreement.IsWaiting)
        {
            return false;
        }
        // Announced once the player can see it: the logo covers the agreement until it has gone.
        if (!_waitingForAgreement && !EngineObject.Exists(logoGO))
        {
            _waitingForAgreement = true;
            Util.Log("GameManager: waiting for the player to accept the agreement");
            BootSettings.Current.BootWaiting?.Invoke("the agreement");
        }
        return true;
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        if (LuaInitOk)
        {
            Util.CallMethod("Game", "FixedUpdate");
        }
    }

    /// <inheritdoc/>
    protected override void OnPause(bool paused) => Util.CallMethod("Game", paused ? "EnterBackground" : "EnterForeground");

    /// <summary>
    /// The end of every boot road that does not stop in a dialog: shows the initialising state and starts the game.
    /// </summary>
    public void OnResourceInited()
    {
        Send(NotiConst.UPDATE_MESSAGE, string.Empty);
        Send(NotiConst.SET_PROGRESS_ACTIVE, true);
        Send(NotiConst.UPDATE_PROGRESS_VALUE, 0);
        Send(NotiConst.UPDATE_TIP, "正在初始化中...");
        Util.Log("GameManager: boot finished, starting the game");
        BootSettings.Current.GameStarting?.Invoke(this);
        LoadBundleManifest();
    }

    // A manifest bundle that cannot be loaded would leave the start waiting for ever: the player gets a retry.
    private void LoadBundleManifest()
    {
        var resources = ResManager;
        if (resources is null)
        {
            Util.LogError("GameManager: no resource manager to load the bundle manifest");
            return;
        }
        resources.Initialize(AppConst.AssetDir, () =>
        {
            Send(NotiConst.UPDATE_PROGRESS_VALUE, 100);
            if (!LogoGone())
            {
                _startAfterLogo = true;
                return;
            }
            StartScripts();
        }, () => OnStartFailed($"the bundle manifest {AppConst.AssetDir} cannot be loaded", () =>
        {
            Util.LogError($"GameManager: the bundle manifest {AppConst.AssetDir} cannot be loaded, the game cannot start");
            ShowNotice("资源加载失败，请重试。\n" + AppConst.AssetDir, Retry, false, LoadBundleManifest);
        }));
    }

    // A start that fails may stand on a damaged data folder: it is checked once before the error stands.
    private void StartScripts()
    {
        Exception? failure = null;
        try
        {
            OnInitialize();
        }
        catch (Exception ex) when (!_dataChecked && !Application.IsDevelopment)
        {
            failure = ex;
        }
        if (failure is not null)
        {
            Log.Exception(failure, "GameManager: the game start failed");
            OnStartFailed("the game start failed", () => Util.LogError("GameManager: the data is intact, the start failed in the scripts"));
        }
    }

    /// <summary>
    /// The hand-over: saves the stored preferences (with the "resVersion" an update wrote), starts the script
    /// manager, runs the game's first scripts, starts the network manager and calls <c>Game.OnInitOK</c>. A script
    /// error stops it here, and the scripts then get no frame or physics calls.
    /// </summary>
    private void OnInitialize()
    {
        Util.Log("GameManager: bundle manifest loaded");
        Preferences.Save();
        var scripts = LuaManager ?? throw new InvalidOperationException("GameManager: no script manager to start the game");
        _scriptsStarted = true;
        scripts.InitStart();
        scripts.DoFile("Logic/Game");
        scripts.DoFile("Logic/Network");
        NetManager?.OnInit();
        Send(NotiConst.UPDATE_TIP, "正在加载配置...");
        Util.Log("GameManager: calling Game.OnInitOK");
        Util.CallMethod("Game", "OnInitOK");
        scripts.DoFile("Game/RoleLogic");
        scripts.DoFile("Game/FightTriggerController");
        LuaInitOk = true;
        Util.Log("GameManager: the scripts run the game");
        Platform.ScriptBridge.DeliverHeld();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        var network = NetManager;
        if (EngineObject.Exists(network))
        {
            network.Unload();
        }
        var scripts = LuaManager;
        if (EngineObject.Exists(scripts))
        {
            scripts.Close();
        }
    }

    /// <summary>
    /// Stops the boot before anything is unpacked or fetched, for a fault the program found (its stored preferences
    /// cannot be used): the notice dialog says why, and its 退出 quits.
    /// </summary>
    public void StopBoot(string tips)
    {
        _bootStopped = true;
        Util.LogError("GameManager: the boot cannot go on: " + tips.Replace('\n', ' '));
        ShowNotice(tips, "退出", false, Application.Quit);
    }

    /// <summary>Shows the notice dialog with a message, a confirm caption, the cancel button or not, and the confirm action.</summary>
    public void ShowNotice(string tips, string btn, bool showCancel, Action? confirm)
    {
        // The logo covers every view: a notice the boot raises while it shows waits for it to go.
        if (EngineObject.Exists(logoGO))
        {
            _noticeAfterLogo = (tips, btn, showCancel, confirm);
            return;
        }
        ShowNoticeNow(tips, btn, showCancel, confirm);
    }

    /// <summary>Shows the notice dialog at once, above every other view.</summary>
    private void ShowNoticeNow(string tips, string btn, bool showCancel, Action? confirm)
    {
        Util.Log($"GameManager: notice \"{tips}\" [{btn}]");
        if (noticeView is not Component component || !component.IsAlive)
        {
            Util.LogError($"GameManager: no notice dialog in the scene to show \"{tips}\"");
            return;
        }
        // Above every other view, so that no failure is hidden behind the agreement or a script's panel.
        component.Transform.SetAsLastSibling();
        component.SceneObject.SetActive(true);
        noticeView.SetContent(tips, btn, showCancel);
        noticeView.ConfirmAction = confirm;
        if (!LuaInitOk)
        {
            BootSettings.Current.BootWaiting?.Invoke("the notice \"" + tips + "\"");
        }
    }

    private void Send(string name, object? body) => facade.SendMessageCommand(name, body);

    private static INoticeDialog? FindNoticeDialog(SceneObject panel)
    {
        for (var i = 0; i < panel.ComponentCount; i++)
        {
            if (panel.GetComponentAt(i) is INoticeDialog dialog)
            {
                return dialog;
            }
        }
        return null;
    }
}
