using VellumEngine;

namespace Kestrel.Tests;

/// <summary>A test on an engine of its own: the game's settings, bus and managers belong to it and end with it.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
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
