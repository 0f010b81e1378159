namespace VellumEngine;

/// <summary>Keeps an engine current until disposed, then restores the engine that was current before.</summary>
public readonly struct CurrentEngineScope : IDisposable
{
    private readonly EngineInstance? _previous;
    private readonly EngineInstance _entered;

    internal CurrentEngineScope(EngineInstance? previous, EngineInstance entered)
    {
        _previous = previous;
        _entered = entered;
    }

    /// <summary>Restores the engine that was current before.</summary>
    public void Dispose()
    {
        if (_entered is not null)
        {
            EngineInstance.RestoreCurrent(_previous, _entered);
        }
    }
}
