using VellumEngine;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A test on an engine of its own (objects, frames, bundles), current for the test and ended after it.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine = new EngineInstance();
        Engine.MakeCurrent();
    }

    /// <summary>The test's engine.</summary>
    protected EngineInstance Engine { get; }

    public virtual void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
