namespace Kestrel.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class DesktopOptions
{
    /// <summary>The usage text printed by --help.</summary>
    public const string Usage = """
        Usage: Kestrel.Desktop [options]
          --data DIR     writable data folder (default: $XDG_DATA_HOME/kestrel/); the preferences
                         and the log then live in DIR.state/ (default: $XDG_STATE_HOME/kestrel/)
          --frames N     quit after N frames
          --info-url URL information server base URL, ending in "/info/" (test and production)
          --no-dev-servers  do not start the development information and update servers
          --help         print this text
        """;

    /// <summary>The writable data folder, or null for the settings' choice.</summary>
    public string? DataPath { get; private set; }

    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>The information server's base URL, or null for the settings' choice.</summary>
    public string? InfoUrl { get; private set; }

    /// <summary>Whether --no-dev-servers was given.</summary>
    public bool NoDevServers { get; private set; }

    /// <summary>Whether --help was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; an unknown option or a missing value is an error naming it.</summary>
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
                case "--info-url":
                    options.InfoUrl = ValueOf(args, ref i);
                    break;
                case "--no-dev-servers":
                    options.NoDevServers = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return options;
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value");
}
