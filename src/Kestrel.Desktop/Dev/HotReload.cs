using System.Diagnostics;
using Kestrel.Scripting;
using Kestrel.Scripting.Dev;
using VellumEngine;

namespace Kestrel.Desktop.Dev;

/// <summary>
/// Reloads saved scripts into the game's running state. A script that does not compile is shown in the error
/// banner with its file and line and the game keeps its old code; one that compiles replaces the functions of the
/// tables it defines and becomes what later loads of it read.
/// </summary>
public sealed class HotReload : IDisposable
{
    private readonly ScriptWatcher _watcher;
    private ScriptReloader? _reloader;

    /// <summary>Watches the script folder <paramref name="luaFolder"/> (the content folder's lua/).</summary>
    public HotReload(string luaFolder)
    {
        _watcher = new ScriptWatcher(luaFolder);
        Log.Info($"Dev: watching {_watcher.Folder} for saved scripts");
    }

    /// <summary>The script folder watched.</summary>
    public string Folder => _watcher.Folder;

    /// <summary>Reloads the scripts saved since the last call into the game's state, if it has one.</summary>
    public void Tick(LuaManager? manager)
    {
        if (!_watcher.HasChanges)
        {
            return;
        }
        foreach (var file in _watcher.TakeSaved())
        {
            if (manager is { lua: { } state, loader: { } loader })
            {
                Apply(file, state, loader);
            }
        }
    }

    /// <summary>Reloads one saved file; returns false when it could not be read yet.</summary>
    public void Apply(string file, LuaState state, LuaFileLoader loader)
    {
        var clock = Stopwatch.StartNew();
        var modulePath = Path.GetRelativePath(_watcher.Folder, file).Replace('\\', '/');
        byte[] source;
        try
        {
            source = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            Log.Warning($"Dev: {modulePath} could not be read: {e.Message}");
            return;
        }
        if (!loader.HasRead(modulePath))
        {
            loader.Override(modulePath, source);
            Log.Info($"Dev: {modulePath} saved; it has not run yet, its next load reads it");
            return;
        }
        try
        {
            var kept = ReloaderFor(state).Reload(modulePath, source);
            loader.Override(modulePath, source);
            Log.Info($"Dev: reloaded {modulePath} in {clock.ElapsedMilliseconds} ms{(kept.Length > 0 ? ", tables kept: " + kept : "")}");
        }
        catch (LuaException e)
        {
            Log.Error($"Dev: {modulePath} not reloaded, the game keeps running its old code: {e.Message}");
            ScriptErrorBanner.Show(e.Message, e.ScriptPosition);
        }
    }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        _watcher.Dispose();
        _reloader?.Dispose();
    }

    // A reload from the scripts makes a new state: the reloader belongs to the state it was made in.
    private ScriptReloader ReloaderFor(LuaState state)
    {
        if (_reloader is null || !ReferenceEquals(_reloader.State, state) || state.IsDisposed)
        {
            _reloader = new ScriptReloader(state);
        }
        return _reloader;
    }
}
