using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kestrel.Desktop.Dev;

/// <summary>
/// Watches a script folder for saved ".lua" files. Editors save in several steps (truncate, write, rename), so a
/// file is handed out only once it has been quiet for <see cref="SettleMilliseconds"/>.
/// </summary>
public sealed class ScriptWatcher : IDisposable
{
    /// <summary>How long a file must be quiet after its last change before it counts as saved.</summary>
    public const int SettleMilliseconds = 20;

    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, long> _changed = new(StringComparer.Ordinal);

    /// <summary>Starts watching <paramref name="folder"/> and its sub-folders.</summary>
    public ScriptWatcher(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _watcher = new FileSystemWatcher(Folder, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The folder watched.</summary>
    public string Folder { get; }

    /// <summary>Whether any file waits to be handed out; cheap enough for every frame.</summary>
    public bool HasChanges => !_changed.IsEmpty;

    /// <summary>The files saved and quiet since, each once; a file still being written waits for a later call.</summary>
    public List<string> TakeSaved()
    {
        var saved = new List<string>();
        var now = Stopwatch.GetTimestamp();
        foreach (var (path, at) in _changed)
        {
            if (Stopwatch.GetElapsedTime(at, now).TotalMilliseconds >= SettleMilliseconds
                && _changed.TryRemove(new KeyValuePair<string, long>(path, at)))
            {
                saved.Add(path);
            }
        }
        return saved;
    }

    /// <summary>Stops watching.</summary>
    public void Dispose() => _watcher.Dispose();

    private void Note(string path)
    {
        if (path.EndsWith(".lua", StringComparison.Ordinal))
        {
            _changed[path] = Stopwatch.GetTimestamp();
        }
    }
}
