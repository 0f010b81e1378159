using System.Globalization;

namespace VellumEngine;

/// <summary>
/// One tool command's command line: "--name value" (or "--name=value") options, "--flag" switches, "--help" or
/// "-h", and positional arguments; "--" ends the options. Anything else that starts with "-" is an unknown option.
/// </summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);
    private readonly List<string> _positional = [];

    private CommandArguments()
    {
    }

    /// <summary>Whether "--help" or "-h" was given; the rest of the line is then not read.</summary>
    public bool HelpRequested { get; private set; }

    /// <summary>The arguments that are not options, in order.</summary>
    public IReadOnlyList<string> Positional => _positional;

    /// <summary>
    /// Reads <paramref name="args"/>. <paramref name="valueOptions"/> take a value, <paramref name="flags"/> do not.
    /// With <paramref name="optionsEndAtFirstPositional"/> the first positional argument and all that follow it are
    /// positional, so they can be handed on (a script's own arguments). Throws <see cref="UsageException"/>.
    /// </summary>
    public static CommandArguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions,
        IReadOnlyCollection<string>? flags = null, bool optionsEndAtFirstPositional = false)
    {
        var parsed = new CommandArguments();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                parsed._positional.AddRange(args.Skip(i + 1));
                break;
            }
            if (arg is "--help" or "-h")
            {
                parsed.HelpRequested = true;
                break;
            }
            if (arg.Length < 2 || arg[0] != '-')
            {
                if (optionsEndAtFirstPositional)
                {
                    parsed._positional.AddRange(args.Skip(i));
                    break;
                }
                parsed._positional.Add(arg);
                continue;
            }
            var (name, inlineValue) = arg.IndexOf('=', StringComparison.Ordinal) is var equals and > 0
                ? (arg[..equals], arg[(equals + 1)..])
                : (arg, null);
            if (valueOptions.Contains(name))
            {
                // An option word in the value's place means the value was left out.
                var value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                parsed._values[name] = value ?? throw new UsageException($"{name} needs a value");
            }
            else if (flags?.Contains(name) == true && inlineValue is null)
            {
                parsed._flags.Add(name);
            }
            else
            {
                throw new UsageException(flags?.Contains(name) == true ? $"{name} takes no value" : $"unknown option {name}");
            }
        }
        return parsed;
    }

    /// <summary>Whether the switch was given.</summary>
    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Get(string option) => _values.GetValueOrDefault(option);

    /// <summary>The option's value, or <paramref name="fallback"/> when it was not given.</summary>
    public string Get(string option, string fallback) => _values.GetValueOrDefault(option, fallback);

    /// <summary>The option as a whole number from <paramref name="min"/> to <paramref name="max"/>, or the fallback.</summary>
    public int GetInt(string option, int fallback, int min = 0, int max = int.MaxValue)
    {
        if (Get(option) is not { } text)
            return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            return value;
        throw new UsageException($"{option} needs a whole number from {min} to {max}, not \"{text}\"");
    }

    /// <summary>The option as a TCP port (0 picks a free one), or the fallback.</summary>
    public int GetPort(string option, int fallback) => GetInt(option, fallback, 0, 65535);
}
