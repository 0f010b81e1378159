using VellumEngine;

namespace Kestrel.Tests;

/// <summary>Gives a test an engine of its own: the engine before it (if any) ends, and a new one becomes current for
/// the test and what it starts.</summary>
internal static class TestEngine
{
    public static EngineInstance Renew()
    {
        EngineInstance.CurrentOrNull?.Dispose();
        var engine = new EngineInstance();
        engine.MakeCurrent();
        return engine;
    }
}
