using Kestrel.Desktop.Lua;

namespace Kestrel.Desktop.Tests.Lua;

/// <summary>Runs "kestrel-lua" as the program's --run-lua mode, without the preload the test host itself got.</summary>
internal static class LuaRun
{
    public static (int ExitCode, string Output, string Error) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string> environment, params string[] args)
    {
        var entries = new Dictionary<string, string?> { ["LD_PRELOAD"] = null, ["KESTREL_JIT_GUARD"] = null };
        foreach (var (key, value) in environment)
        {
            entries[key] = value;
        }
        return ProgramRun.RunProgramAsync(entries, [LuaCommand.Option, .. args]).GetAwaiter().GetResult();
    }
}
