using System.Text;
using VellumEngine;

namespace Kestrel.Desktop.Lua;

/// <summary>
/// <c>Kestrel.Desktop --lua-api FILE</c>: writes the reference of the Lua API the host publishes (what
/// docs/lua-api.md holds), read from the binding registration without starting Lua.
/// </summary>
public static class LuaApiCommand
{
    /// <summary>The program option that runs the command.</summary>
    public const string Option = "--lua-api";

    /// <summary>Usage text of the command.</summary>
    public const string Usage = """
        usage: Kestrel.Desktop --lua-api FILE
        Writes the reference of the Lua API the host publishes, as Markdown, to FILE ("-": standard output). The
        repository keeps it in docs/lua-api.md: dotnet run --project src/Kestrel.Desktop -- --lua-api docs/lua-api.md
        Exit code 0 when written; 1 when FILE cannot be written; 2 for a bad command line.
        """;

    /// <summary>Runs the command with the arguments after the option.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        CommandArguments parsed;
        try
        {
            parsed = CommandArguments.Parse(args, []);
            if (!parsed.HelpRequested && parsed.Positional.Count != 1)
                throw new UsageException(parsed.Positional.Count == 0 ? "needs the FILE to write" : "takes one FILE");
        }
        catch (UsageException e)
        {
            return UsageReport.Fail(error, Option, e.Message, Usage);
        }
        if (parsed.HelpRequested)
            return UsageReport.Help(output, Usage);

        var document = LuaApiDocument.Generate();
        var file = parsed.Positional[0];
        if (file == "-")
        {
            output.Write(document);
            return 0;
        }
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder)
                Directory.CreateDirectory(folder);
            File.WriteAllText(file, document, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Option}: cannot write {file}: {e.Message}");
            return 1;
        }
        output.WriteLine($"{Option}: wrote {Path.GetFullPath(file)}");
        return 0;
    }
}
