namespace VellumEngine;

/// <summary>
/// Keeps a failure that repeats (a hook, a callback or a script failing every frame) from flooding the log. Each
/// call site — a site object and a name, or a context text — holds its last failure. A failure equal to it (the
/// same exception, or the same type and message) is only counted; anything else is logged in full. The count is
/// written as "… repeated N times" when a new failure is logged anywhere, when the site has been quiet for
/// <see cref="QuietSeconds"/>, every <see cref="ReportSeconds"/> while it goes on, and by <see cref="Flush"/>.
/// </summary>
public static class RepeatedErrors
{
    /// <summary>Seconds of unscaled time without a repeat after which a failure counts as stopped.</summary>
    public const float QuietSeconds = 3;

    /// <summary>Seconds of unscaled time between two counts of a failure that goes on.</summary>
    public const float ReportSeconds = 10;

    /// <summary>
    /// Raised on the reporting thread after a failure of the current engine has been logged in full (never for a
    /// counted repeat), with the exception and the context text of its line.
    /// </summary>
    public static event Action<Exception, string>? Logged
    {
        add => EngineInstance.Current.Errors.Logged += value;
        remove => EngineInstance.Current.Errors.Logged -= value;
    }

    /// <summary>Call sites of the current engine whose last failure is still being counted.</summary>
    public static int ActiveCount => EngineInstance.Current.Errors.ActiveCount;

    /// <summary>
    /// Logs a failure at a site unless it repeats the site's last one in the current engine. The context text is
    /// built only for a failure that is logged, so a repeat allocates nothing. Where no engine is current (a thread
    /// of the process's own), every failure is logged in full.
    /// </summary>
    internal static void Report<TSite>(Exception exception, TSite? site, string where, Func<TSite?, string, string> context)
        where TSite : class
    {
        if (EngineInstance.CurrentOrNull is { } engine)
        {
            engine.Errors.Report(exception, site, where, context);
            return;
        }

        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(context);
        Log.Write(LogLevel.Error, $"{context(site, where ?? string.Empty)}: {exception}");
    }

    /// <summary>Writes the current engine's counts that are due.</summary>
    internal static void EndFrame() => EngineInstance.Current.Errors.EndFrame();

    /// <summary>Writes every pending count of the current engine (if any) and forgets the sites; at exit, so no count is lost.</summary>
    public static void Flush() => EngineInstance.CurrentOrNull?.Errors.Flush();
}
