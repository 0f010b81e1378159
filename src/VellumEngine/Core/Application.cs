using System.Diagnostics;

namespace VellumEngine;

/// <summary>Application services: quit, pause and resume, the development flag, frame-rate and screen
/// requests, the platform, opening URLs and named calls to scene objects.</summary>
public static class Application
{
    // Scripts and server answers reach the opener: never local files or programs, only web pages and mail.
    private static readonly string[] s_openableSchemes = ["http", "https", "mailto"];
    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested => State.QuitRequested;

    /// <summary>Raised on the first <see cref="Quit"/>.</summary>
    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Raised when the application pauses (true) or resumes (false), after the behaviours heard it.</summary>
    public static event Action<bool>? PauseChanged
    {
        add => State.PauseChanged += value;
        remove => State.PauseChanged -= value;
    }

    /// <summary>Whether the application is paused (in the background).</summary>
    public static bool IsPaused => State.IsPaused;

    /// <summary>True in the development environment (the original "editor"); off in shipped builds.</summary>
    public static bool IsDevelopment
    {
        get => State.IsDevelopment;
        set => State.IsDevelopment = value;
    }

    /// <summary>Frames per second the loop aims for; -1 leaves it to the platform.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set
        {
            if (value == 0 || value < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "TargetFrameRate is -1 or a positive rate");
            }

            State.TargetFrameRate = value;
        }
    }

    /// <summary>Whether the screen should stay on; the window backend honours it where it can.</summary>
    public static bool KeepScreenAwake
    {
        get => State.KeepScreenAwake;
        set => State.KeepScreenAwake = value;
    }

    /// <summary>The platform; detected at start, settable so that phone paths can be exercised on a desktop.</summary>
    public static RuntimePlatform Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    /// <summary>The engine's own writable folder, for the preferences: "$XDG_STATE_HOME/kestrel" (else
    /// "~/.local/state/kestrel"); the host may point it elsewhere (tests, several installs). It is kept apart from
    /// the game's data folder, which the host may empty and refill.</summary>
    public static string DataFolder
    {
        get => State.DataFolder;
        set => State.DataFolder = value;
    }

    /// <summary>The program that opens URLs ("xdg-open" on Linux).</summary>
    public static string UrlOpener
    {
        get => State.UrlOpener;
        set => State.UrlOpener = value;
    }

    private static ApplicationState State => EngineInstance.Current.Application;

    /// <summary>Requests the end of the program: the runner stops after the current frame.</summary>
    public static void Quit()
    {
        var state = State;
        if (state.QuitRequested)
        {
            return;
        }

        state.QuitRequested = true;
        try
        {
            state.Quitting?.Invoke();
        }
        finally
        {
            // Whatever a quit handler does, stored preferences are not lost.
            Preferences.SaveIfChanged();
        }
    }

    /// <summary>Reports that the application paused or resumed; behaviours hear it through their pause hook.
    /// From another thread the notice is delivered on the main thread in the next frame.</summary>
    public static void SetPaused(bool paused)
    {
        var engine = EngineInstance.Current;
        if (!engine.IsMainThread)
        {
            engine.Post(() => SetPaused(paused));
            return;
        }

        var state = engine.Application;
        if (state.IsPaused == paused)
        {
            return;
        }

        state.IsPaused = paused;
        engine.DeliverPause(paused);
        state.PauseChanged?.Invoke(paused);
    }

    /// <summary>Opens an http, https or mailto URL with the desktop's opener. The URL is passed as one
    /// argument, never through a shell. An opener that cannot be started is logged as a warning.</summary>
    public static void OpenUrl(string url)
    {
        var startInfo = CreateOpenerStartInfo(url);
        try
        {
            using var process = Process.Start(startInfo);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Application: cannot open [{url}] with {UrlOpener}: {ex.Message}");
        }
    }

    /// <summary>Calls the method of that name taking one string on every component of the named active scene
    /// object that has one. Callable from any thread; the call is delivered on the main thread in the next frame.</summary>
    public static void SendNamedCall(string objectName, string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        MainThreadDispatcher.Post(() => DeliverNamedCall(objectName, method, arg ?? string.Empty));
    }

    /// <summary>Checks a URL and builds the opener's start information; throws for anything it will not open.</summary>
    internal static ProcessStartInfo CreateOpenerStartInfo(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !s_openableSchemes.Contains(uri.Scheme))
        {
            throw new ArgumentException($"Application: only http, https and mailto URLs can be opened, not [{url}]", nameof(url));
        }

        var startInfo = new ProcessStartInfo(UrlOpener) { UseShellExecute = false };
        startInfo.ArgumentList.Add(uri.AbsoluteUri);
        return startInfo;
    }

    internal static void DeliverNamedCall(string objectName, string method, string arg)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Application: named call {method} for '{objectName}', which is not in the scene");
            return;
        }

        var delivered = false;
        for (var i = 0; i < target.ComponentCount && target.IsAlive; i++)
        {
            var component = target.GetComponentAt(i);
            var call = NamedCallTarget.Find(component.GetType(), method);
            if (call is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                call(component, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Application: named call {component.GetType().Name}.{method} of '{objectName}' failed");
            }
        }

        if (!delivered)
        {
            Log.Warning($"Application: no component of '{objectName}' has a method {method}(string)");
        }
    }

    internal static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return RuntimePlatform.Android;
        }

        if (OperatingSystem.IsIOS())
        {
            return RuntimePlatform.IOS;
        }

        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsDesktop;
        }

        return OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;
    }

    /// <summary>
    /// A user base folder by the XDG rule: the variable's value when it is an absolute path, else the fallback
    /// below the home folder (e.g. "XDG_STATE_HOME" and ".local/state").
    /// </summary>
    public static string UserBaseFolder(string variable, string fallbackBelowHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackBelowHome)
            : root;
    }

    internal static string DefaultDataFolder() => Path.Combine(UserBaseFolder("XDG_STATE_HOME", ".local/state"), "kestrel");

    internal static string DefaultUrlOpener() => OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
