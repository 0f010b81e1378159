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

    private static readonly object Gate = new();
    private static readonly List<Site> Sites = new();
    private static readonly List<string> Pending = new();

    /// <summary>
    /// Raised on the reporting thread after a failure has been logged in full (never for a counted repeat), with
    /// the exception and the context text of its line.
    /// </summary>
    public static event Action<Exception, string>? Logged;

    /// <summary>Call sites whose last failure is still being counted.</summary>
    public static int ActiveCount => Volatile.Read(ref _activeCount);

    private static int _activeCount;
    [ThreadStatic]
    private static bool _raising;

    /// <summary>
    /// Logs a failure at a site unless it repeats the site's last one. The context text is built only for a failure
    /// that is logged, so a repeat allocates nothing.
    /// </summary>
    internal static void Report<TSite>(Exception exception, TSite? site, string where, Func<TSite?, string, string> context)
        where TSite : class
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(context);
        var now = Time.UnscaledTime;
        string text;
        lock (Gate)
        {
            var index = Find(site, where);
            if (index >= 0 && Sites[index].Repeats(exception))
            {
                Sites[index].Count++;
                Sites[index].LastSeen = now;
                return;
            }

            text = context(site, where);
            // The counts so far go first, so the log reads in the order things happened.
            CollectCounts(resetOnly: true);
            var entry = new Site(site, where, text, exception, now);
            if (index >= 0)
            {
                Sites[index] = entry;
            }
            else
            {
                Sites.Add(entry);
            }

            Volatile.Write(ref _activeCount, Sites.Count);
        }

        WritePending();
        Log.Write(LogLevel.Error, $"{text}: {exception}");
        RaiseLogged(exception, text);
    }

    /// <summary>Writes the counts that are due: of failures that stopped and, periodically, of those going on.</summary>
    internal static void EndFrame()
    {
        if (Volatile.Read(ref _activeCount) == 0)
        {
            return;
        }

        var now = Time.UnscaledTime;
        lock (Gate)
        {
            for (var i = Sites.Count - 1; i >= 0; i--)
            {
                var site = Sites[i];
                if (now - site.LastSeen >= QuietSeconds)
                {
                    AddCount(site);
                    Sites.RemoveAt(i);
                }
                else if (site.Count > 0 && now - site.CountedSince >= ReportSeconds)
                {
                    AddCount(site);
                    site.Count = 0;
                    site.CountedSince = now;
                }
            }

            Volatile.Write(ref _activeCount, Sites.Count);
        }

        WritePending();
    }

    /// <summary>Writes every pending count and forgets the sites; at exit, so no count is lost.</summary>
    public static void Flush()
    {
        if (Volatile.Read(ref _activeCount) == 0)
        {
            return;
        }

        lock (Gate)
        {
            CollectCounts(resetOnly: false);
            Sites.Clear();
            Volatile.Write(ref _activeCount, 0);
        }

        WritePending();
    }

    private static int Find(object? site, string where)
    {
        for (var i = 0; i < Sites.Count; i++)
        {
            if (ReferenceEquals(Sites[i].Owner, site) && string.Equals(Sites[i].Where, where, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static void CollectCounts(bool resetOnly)
    {
        var now = Time.UnscaledTime;
        foreach (var site in Sites)
        {
            AddCount(site);
            if (resetOnly)
            {
                site.Count = 0;
                site.CountedSince = now;
            }
        }
    }

    private static void AddCount(Site site)
    {
        if (site.Count > 0)
        {
            Pending.Add($"{site.Context}: {site.Headline} … repeated {site.Count} {(site.Count == 1 ? "time" : "times")}");
        }
    }

    private static void WritePending()
    {
        string[] lines;
        lock (Gate)
        {
            if (Pending.Count == 0)
            {
                return;
            }

            lines = Pending.ToArray();
            Pending.Clear();
        }

        foreach (var line in lines)
        {
            Log.Write(LogLevel.Error, line);
        }
    }

    private static void RaiseLogged(Exception exception, string context)
    {
        var handlers = Logged;
        if (handlers is null || _raising)
        {
            return;
        }

        // A failing listener is logged plainly: through Report it could fail again on its own line.
        _raising = true;
        try
        {
            handlers(exception, context);
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, $"RepeatedErrors: a listener failed: {ex}");
        }
        finally
        {
            _raising = false;
        }
    }

    private sealed class Site(object? owner, string where, string context, Exception exception, float now)
    {
        public object? Owner { get; } = owner;

        public string Where { get; } = where;

        public string Context { get; } = context;

        public Exception Exception { get; } = exception;

        /// <summary>The message's first line, for the count's line.</summary>
        public string Headline { get; } = FirstLine(exception.Message);

        public int Count { get; set; }

        public float LastSeen { get; set; } = now;

        public float CountedSince { get; set; } = now;

        public bool Repeats(Exception other) =>
            ReferenceEquals(other, Exception)
            || (other.GetType() == Exception.GetType() && string.Equals(other.Message, Exception.Message, StringComparison.Ordinal));

        private static string FirstLine(string text)
        {
            var end = text.IndexOf('\n');
            return end < 0 ? text : text[..end];
        }
    }
}
