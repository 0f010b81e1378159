namespace VellumEngine.Tests;

/// <summary>Every engine test runs on an engine of its own, current for the test, and captures that engine's log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Log.ConsoleEnabled = false;
        EngineUnderTest = new EngineInstance();
        EngineUnderTest.MakeCurrent();
        Logged = Log.Capture();
    }

    /// <summary>The test's own engine.</summary>
    protected EngineInstance EngineUnderTest { get; private set; }

    protected LogCapture Logged { get; private set; }

    public virtual void Dispose()
    {
        Logged.Dispose();
        EngineUnderTest.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the test's engine and goes on with a new one, as a new start of the program would.</summary>
    protected void StartNewEngine()
    {
        Logged.Dispose();
        EngineUnderTest.Dispose();
        EngineUnderTest = new EngineInstance();
        EngineUnderTest.MakeCurrent();
        Logged = Log.Capture();
    }
}
