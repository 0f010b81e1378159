using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using VellumEngine;

namespace Kestrel.Desktop.Dev;

/// <summary>
/// Rebuilds the bundles of content folders whose files are saved (scripts excepted: they reload on their own) and
/// puts them into the data folder, so the next load of such a bundle reads the new assets; a bundle loaded right
/// now stays as it is until it is unloaded. The bundle builder runs as its own process, off the main thread, into
/// a build folder kept for the run, so only what changed is rebuilt; a build error is logged with its file and line.
/// </summary>
public sealed class AssetRebuild : IDisposable
{
    /// <summary>How long the content must be quiet after a save before the build starts (editors save in steps).</summary>
    public const int SettleMilliseconds = 250;

    private readonly string _content;
    private readonly string _buildFolder;
    private readonly string? _tool;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, byte> _changedBundles = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _finished = new();
    private long _lastChange;
    private int _building;

    /// <summary>Watches <paramref name="contentFolder"/>; builds go into <paramref name="buildFolder"/>.</summary>
    public AssetRebuild(string contentFolder, string buildFolder)
    {
        _content = Path.GetFullPath(contentFolder).TrimEnd('/');
        _buildFolder = buildFolder;
        _tool = typeof(AssetRebuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BundleToolDll")?.Value;
        _watcher = new FileSystemWatcher(_content)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Starts a build once the content has settled, and installs the bundles of builds that finished.</summary>
    public void Tick()
    {
        while (_finished.TryDequeue(out var install))
        {
            install();
        }
        if (_changedBundles.IsEmpty || Volatile.Read(ref _building) != 0
            || Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChange)).TotalMilliseconds < SettleMilliseconds)
        {
            return;
        }
        var bundles = _changedBundles.Keys.ToArray();
        foreach (var bundle in bundles)
        {
            _changedBundles.TryRemove(bundle, out _);
        }
        if (_tool is null || !File.Exists(_tool))
        {
            Log.Warning($"Dev: {string.Join(", ", bundles)} changed, but the bundle builder is not beside this build ({_tool ?? "unknown"})");
            return;
        }
        Volatile.Write(ref _building, 1);
        var dataFolder = Util.DataPath;
        _ = Task.Run(() => Build(bundles, dataFolder));
    }

    /// <summary>Stops watching.</summary>
    public void Dispose() => _watcher.Dispose();

    /// <summary>The bundle a content file belongs to: its folder's path in lower case + ".vellum3d"; null for scripts and hidden files.</summary>
    public static string? BundleOf(string contentFolder, string file)
    {
        var relative = Path.GetRelativePath(contentFolder, file).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || relative.Split('/').Any(part => part.StartsWith('.')))
        {
            return null;
        }
        var slash = relative.LastIndexOf('/');
        if (slash <= 0 || relative.StartsWith("lua/", StringComparison.Ordinal))
        {
            return null;
        }
        return relative[..slash].ToLowerInvariant() + BundleNames.Extension;
    }

    private void Note(string path)
    {
        if (BundleOf(_content, path) is { } bundle)
        {
            _changedBundles[bundle] = 0;
            Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());
        }
    }

    // On a pool thread: run the builder, then hand the install to the main thread.
    private void Build(string[] bundles, string dataFolder)
    {
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])[_tool!, "bundle", _content, _buildFolder, "--quiet"])
        {
            start.ArgumentList.Add(arg);
        }
        string output;
        int exitCode;
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd() + error.Result;
            process.WaitForExit();
            exitCode = process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            output = e.Message;
            exitCode = -1;
        }
        var elapsed = clock.ElapsedMilliseconds;
        _finished.Enqueue(() =>
        {
            Volatile.Write(ref _building, 0);
            if (exitCode == 0)
            {
                Install(bundles, dataFolder, elapsed);
            }
            else
            {
                Failed(bundles, output);
            }
        });
    }

    private void Install(string[] bundles, string dataFolder, long elapsed)
    {
        foreach (var bundle in bundles)
        {
            var built = Path.Combine(_buildFolder, bundle);
            if (!File.Exists(built))
            {
                continue;
            }
            var target = Path.Combine(dataFolder, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(built, target + ".tmp", overwrite: true);
            File.Move(target + ".tmp", target, overwrite: true);
            var loaded = Bundle.FindOpen(bundle) is not null;
            Log.Info($"Dev: rebuilt {bundle} in {elapsed} ms; {(loaded ? "it is loaded now: the load after it is unloaded reads the new one" : "its next load reads it")}");
        }
        // The bundle cache keys kept bytes by the manifest's hash, which a rebuild does not change this run.
        BundleCache.Shared.Clear();
    }

    // The builder names each failing file with its line, as a compiler does.
    private static void Failed(string[] bundles, string output) =>
        Log.Error($"Dev: {string.Join(", ", bundles)} not rebuilt, the game keeps the old assets: {output.Trim()}");
}
