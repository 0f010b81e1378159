namespace Kestrel.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class DesktopOptions
{
    /// <summary>The usage text printed by --help.</summary>
    public const string Usage = """
        Usage: Kestrel.Desktop [options]
               Kestrel.Desktop --run-lua FILE [ARGS]   run a Lua file with the host published (kestrel-lua)
               Kestrel.Desktop --lua-api FILE          write the reference of the Lua API (docs/lua-api.md)
               Kestrel.Desktop devservers [options]    the information and update file servers alone
               Kestrel.Desktop gateway [options]       a development gateway alone
        (a command with --help shows its options)
          --data DIR         writable data folder (default: $XDG_DATA_HOME/kestrel/); the preferences
                             and the log then live in DIR.state/ (default: $XDG_STATE_HOME/kestrel/)
          --headless         run without a window (null backend)
          --frames N         quit after N frames
          --fps N            frames per second (0: uncapped); default: the settings' FrameRate, 60
          --exit-after-start quit once the scripts have started (for checks and benchmarks); exit code 1
                             as soon as the boot waits for the player at a dialog, or when the scripts
                             have not started 300 frames after the boot reached the game start
          --expect-start     exit code 1 when the scripts never started during the run (with --frames)
          --accept-agreement accept the first-run agreement as the agree button does (unattended runs)
          --screenshot FILE  save the last frame drawn as a PNG file at exit (needs the window)
          --info-url URL     information server base URL, ending in "/info/"; implies --no-dev-servers
          --no-dev-servers   do not start the development servers; the settings' URLs are used
          --settings FILE    deployment settings to read instead of kestrel.settings.json beside the program
          --dev              development mode (./run.sh passes it): scripts reload as they are saved, F3
                             shows the profiler overlay, F4 writes the leak report
          --dev-content DIR  the content folder whose lua/ scripts are watched in development mode
                             (default: game/content in the working folder or a folder above it)
          --overlay          development mode with the profiler overlay shown from the start (F3 toggles
                             it; screenshots show it only with this option)
          --debug-port N     development mode with a Debug Adapter Protocol server on 127.0.0.1:N
                             (0: a free port, named in the log)
          --help             print this text
        """;

    /// <summary>The writable data folder, or null for the settings' choice.</summary>
    public string? DataPath { get; private set; }

    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>The frame rate from the command line (0: uncapped), or null for the settings' choice.</summary>
    public int? FrameRate { get; private set; }

    /// <summary>Whether to run on the null backend, without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Whether to quit once the scripts have started.</summary>
    public bool ExitAfterStart { get; private set; }

    /// <summary>Whether a run in which the scripts never started ends with exit code 1.</summary>
    public bool ExpectStart { get; private set; }

    /// <summary>Whether the first-run agreement is accepted without the player.</summary>
    public bool AcceptAgreement { get; private set; }

    /// <summary>The PNG file the last frame is saved to at exit, or null.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The information server base URL that replaces the settings' URLs, or null.</summary>
    public string? InfoUrl { get; private set; }

    /// <summary>Whether the development servers are kept off by the command line.</summary>
    public bool NoDevServers { get; private set; }

    /// <summary>The deployment settings file to read, or null for the one beside the program.</summary>
    public string? SettingsPath { get; private set; }

    /// <summary>Whether development mode is turned on by the command line.</summary>
    public bool DevMode { get; private set; }

    /// <summary>The content folder watched in development mode, or null for the sample game's.</summary>
    public string? DevContent { get; private set; }

    /// <summary>Whether the profiler overlay shows from the start (and in screenshots).</summary>
    public bool Overlay { get; private set; }

    /// <summary>The loopback port of the debugger (0: a free one), or null for none.</summary>
    public int? DebugPort { get; private set; }

    /// <summary>Whether --help was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; an unknown option, a missing or bad value is an error naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data":
                    options.DataPath = ValueOf(args, ref i);
                    break;
                case "--frames":
                    options.Frames = int.TryParse(ValueOf(args, ref i), out var n) && n > 0
                        ? n
                        : throw new ArgumentException("--frames needs a positive number");
                    break;
                case "--fps":
                    options.FrameRate = int.TryParse(ValueOf(args, ref i), out var fps) && fps is >= 0 and <= 1000
                        ? fps
                        : throw new ArgumentException("--fps needs a number of frames per second from 0 (uncapped) to 1000");
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--exit-after-start":
                    options.ExitAfterStart = true;
                    break;
                case "--expect-start":
                    options.ExpectStart = true;
                    break;
                case "--accept-agreement":
                    options.AcceptAgreement = true;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = ValueOf(args, ref i);
                    break;
                case "--info-url":
                    var url = ValueOf(args, ref i);
                    options.InfoUrl = DeploymentSettings.IsAllowedUrl(url)
                        ? url
                        : throw new ArgumentException($"--info-url \"{url}\" must be an HTTPS URL, or HTTP on loopback");
                    options.NoDevServers = true;
                    break;
                case "--settings":
                    options.SettingsPath = ValueOf(args, ref i);
                    break;
                case "--no-dev-servers":
                    options.NoDevServers = true;
                    break;
                case "--dev":
                    options.DevMode = true;
                    break;
                case "--dev-content":
                    options.DevContent = ValueOf(args, ref i);
                    options.DevMode = true;
                    break;
                case "--overlay":
                    options.Overlay = true;
                    options.DevMode = true;
                    break;
                case "--debug-port":
                    options.DebugPort = int.TryParse(ValueOf(args, ref i), out var port) && port is >= 0 and <= 65535
                        ? port
                        : throw new ArgumentException("--debug-port needs a port number from 0 (a free one) to 65535");
                    options.DevMode = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ArgumentException("--screenshot needs the window; it cannot be used with --headless");
        }
        return options;
    }

    /// <summary>The settings with the command line's data folder and information server applied.</summary>
    public DeploymentSettings ApplyTo(DeploymentSettings settings)
    {
        if (DataPath != null)
        {
            settings = settings with { DataPath = DataPath };
        }
        if (InfoUrl != null)
        {
            settings = settings with { UrlTest = InfoUrl, UrlOnline = InfoUrl };
        }
        if (NoDevServers)
        {
            settings = settings with { DevServers = false };
        }
        if (DevMode)
        {
            settings = settings with { DevMode = true };
        }
        if (FrameRate is { } rate)
        {
            settings = settings with { FrameRate = rate };
        }
        return settings;
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value");
}
