namespace VellumEngine;

/// <summary>How every tool command answers "--help" and a command line it cannot run.</summary>
public static class UsageReport
{
    /// <summary>The exit code of a command line the command cannot run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Writes the usage to standard output; returns exit code 0.</summary>
    public static int Help(TextWriter output, string usage)
    {
        output.WriteLine(usage);
        return 0;
    }

    /// <summary>Writes "command: message" and the usage to standard error; returns <see cref="UsageExitCode"/>.</summary>
    public static int Fail(TextWriter error, string command, string message, string usage)
    {
        error.WriteLine($"{command}: {message}");
        error.WriteLine(usage);
        return UsageExitCode;
    }
}
