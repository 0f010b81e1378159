/*
 * Collapses repeating failures into one full log entry plus later count lines. Report finds the
 * site's last failure: a repeat only raises a counter under the gate, while a different failure
 * takes its place and is logged. EndFrame and Flush turn counters into text as sites go quiet,
 * keep failing or are dropped. Count lines are queued in a pending list while the gate is held,
 * then written after it is released, so log sinks and listeners run outside the lock.
 */
namespace VellumEngine;

/// <summary>One engine's counts of repeating failures; <see cref="RepeatedErrors"/> describes the rule and is its facade.</summary>
internal sealed class RepeatedErrorsState
{
    // Per thread, not per engine: it keeps a listener that fails from reporting into itself on the same thread.
    [ThreadStatic]
    private static bool s_raising;

    /// <summary>
    /// Guards the site list, the pending lines and the mutable counters inside each site.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Site> _sites = new();
    private readonly List<string> _pending = new();
    private readonly TimeState _time;
    /// <summary>
    /// Mirrors the site count; written under the gate but read without it, so a frame with no
    /// failures takes no lock.
    /// </summary>
    private int _activeCount;

    public RepeatedErrorsState(TimeState time) => _time = time;

    public event Action<Exception, string>? Logged;

    public int ActiveCount => Volatile.Read(ref _activeCount);

    public void Report<TSite>(Exception exception, TSite? site, string where, Func<TSite?, string, string> context)
        where TSite : class
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(context);
        var now = (float)_time.UnscaledTimePrecise;
        string text;
        lock (_gate)
        {
            var index = Find(site, where);
            // Only the last failure is compared: A, A, B, A at one site logs A, a count of 1, B,
            // then A in full again.
            if (index >= 0 && _sites[index].Repeats(exception))
            {
                _sites[index].Count++;
                _sites[index].LastSeen = now;
                return;
            }

            // Built before any state changes, so a callback that throws leaves sites and counts as
            // they were.
            text = context(site, where);
            // The counts so far go first, so the log reads in the order things happened.
            CollectCounts(resetOnly: true);
            var entry = new Site(site, where, text, exception, now);
            if (index >= 0)
            {
                // The replaced site's count is already in the pending list, so nothing is lost
                // here.
                _sites[index] = entry;
            }
            else
            {
                _sites.Add(entry);
            }

            Volatile.Write(ref _activeCount, _sites.Count);
        }

        WritePending();
        Log.Write(LogLevel.Error, $"{text}: {exception}");
        RaiseLogged(exception, text);
    }

    /// <summary>Writes the counts that are due: of failures that stopped and, periodically, of those going on.</summary>
    public void EndFrame()
    {
        if (Volatile.Read(ref _activeCount) == 0)
        {
            return;
        }

        var now = (float)_time.UnscaledTimePrecise;
        lock (_gate)
        {
            // Backwards, because RemoveAt shifts the later items down.
            for (var i = _sites.Count - 1; i >= 0; i--)
            {
                var site = _sites[i];
                // A quiet site is dropped even with a zero count; the same failure afterwards is
                // logged in full again.
                if (now - site.LastSeen >= RepeatedErrors.QuietSeconds)
                {
                    AddCount(site);
                    _sites.RemoveAt(i);
                }
                else if (site.Count > 0 && now - site.CountedSince >= RepeatedErrors.ReportSeconds)
                {
                    // A failure in every frame from second 0 is counted at about 10, 20 and 30
                    // seconds, each line covering only the repeats since the previous one.
                    AddCount(site);
                    site.Count = 0;
                    site.CountedSince = now;
                }
            }

            Volatile.Write(ref _activeCount, _sites.Count);
        }

        WritePending();
    }

    /// <summary>Writes every pending count and forgets the sites; at exit, so no count is lost.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _activeCount) == 0)
        {
            return;
        }

        lock (_gate)
        {
            CollectCounts(resetOnly: false);
            _sites.Clear();
            Volatile.Write(ref _activeCount, 0);
        }

        WritePending();
    }

    /// <summary>
    /// Owners match by reference, and two null owners match, so failures without a site object are
    /// told apart by the where text alone.
    /// </summary>
    private int Find(object? site, string where)
    {
        for (var i = 0; i < _sites.Count; i++)
        {
            if (ReferenceEquals(_sites[i].Owner, site) && string.Equals(_sites[i].Where, where, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Call with the gate held. Without resetOnly the counters keep their values, so the caller
    /// must clear the sites or they would be reported twice.
    /// </summary>
    private void CollectCounts(bool resetOnly)
    {
        var now = (float)_time.UnscaledTimePrecise;
        foreach (var site in _sites)
        {
            AddCount(site);
            if (resetOnly)
            {
                site.Count = 0;
                site.CountedSince = now;
            }
        }
    }

    private void AddCount(Site site)
    {
        // The first occurrence was logged in full and isn't counted: two equal failures give
        // "repeated 1 time".
        if (site.Count > 0)
        {
            _pending.Add($"{site.Context}: {site.Headline} … repeated {site.Count} {(site.Count == 1 ? "time" : "times")}");
        }
    }

    private void WritePending()
    {
        string[] lines;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return;
            }

            // Copying and clearing in one locked step means two threads can't write the same line
            // twice.
            lines = _pending.ToArray();
            _pending.Clear();
        }

        foreach (var line in lines)
        {
            Log.Write(LogLevel.Error, line);
        }
    }

    private void RaiseLogged(Exception exception, string context)
    {
        var handlers = Logged;
        // A failure reported by a listener on this thread is still logged, but does not call the
        // listeners again.
        if (handlers is null || s_raising)
        {
            return;
        }

        // A failing listener is logged plainly: through Report it could fail again on its own line.
        s_raising = true;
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
            s_raising = false;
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

        /// <summary>
        /// Stack traces are not compared, so equal type and message from different places within
        /// one site count as a repeat.
        /// </summary>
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
