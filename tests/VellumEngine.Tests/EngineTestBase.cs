[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace VellumEngine.Tests;

/// <summary>Every engine test starts from a reset engine and captures the log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Log.ConsoleEnabled = false;
        Engine.Reset();
        Logged = Log.Capture();
    }

    protected LogCapture Logged { get; }

    public virtual void Dispose()
    {
        Logged.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
