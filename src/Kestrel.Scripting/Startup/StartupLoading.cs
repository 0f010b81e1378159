namespace Kestrel.Scripting.Startup;

/// <summary>Runs the runtime's start-up script in a state, with the engine value types require needs.</summary>
internal static class StartupLoading
{
    /// <summary>Runs the start-up script through the state's loader, or the shipped copy when <paramref name="shipped"/>.</summary>
    public static void Run(LuaState state, bool shipped)
    {
        PreloadShippedValueTypes(state, onlyMissing: !shipped);
        if (shipped)
            state.DoChunk(StartupScript.Source, LuaFileLoader.ChunkName(StartupScript.ModulePath));
        else
            state.DoFile(StartupScript.ModulePath);
    }

    /// <summary>
    /// Lets require find the engine value types shipped with the runtime (through package.preload): all of them,
    /// or only those the file loader cannot read, so a script bundle without them still starts.
    /// </summary>
    private static void PreloadShippedValueTypes(LuaState state, bool onlyMissing)
    {
        foreach (var module in StartupScript.ValueTypeModules)
        {
            if (onlyMissing && state.Loader.ReadFile(module) is not null)
                continue;
            state.GetGlobal("package");
            state.RawGetField(-1, "preload");
            state.Load(StartupScript.ValueTypeSource(module), LuaFileLoader.ChunkName(module));
            state.RawSetField(-2, module.Replace('/', '.'));
            state.Pop(2);
        }
    }
}
