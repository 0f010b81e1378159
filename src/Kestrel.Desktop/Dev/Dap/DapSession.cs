/*
 * Each frame, Tick matches the debugger to the game's current Lua state and then empties the queue
 * of client requests through Handle. When the debugger reports a stop, OnStopped takes over the
 * same queue and keeps calling Handle until a request yields an action for the debugger to go on
 * with. Breakpoints and the error setting are kept in the session as well as in the debugger, so
 * they can arrive before a state exists and be applied to each new one. Files travel as paths to
 * the client and as chunk names to the debugger, with ChunkOf and StackTrace converting between
 * them.
 */
using System.Text.Json.Nodes;
using Kestrel.Scripting;
using Kestrel.Scripting.Dev;
using VellumEngine;

namespace Kestrel.Desktop.Dev.Dap;

/// <summary>
/// Serves a Debug Adapter Protocol client for the game's Lua state. Requests that need no stop (breakpoints, the
/// threads, a pause) are served once per frame; while the game stands at a stop, the engine loop waits inside the
/// debug hook and requests are served there, the window redrawing its last frame in between. Breakpoints name
/// files by path: a script of the watched folder is the chunk of its path below it ("@Logic/Game.lua").
/// </summary>
public sealed class DapSession : IDisposable
{
    private const int ThreadId = 1;
    /// <summary>
    /// The longest wait for a request at a stop before WhileStopped runs again, which caps idle
    /// redraws at about 66 per second.
    /// </summary>
    private static readonly TimeSpan s_pausedPoll = TimeSpan.FromMilliseconds(15);

    private readonly DapConnection _connection;
    private readonly string? _scriptFolder;
    /// <summary>
    /// Keyed by chunk name, not path. A file whose last breakpoint is removed loses its entry, so
    /// no empty array is stored.
    /// </summary>
    private readonly Dictionary<string, int[]> _breakpoints = new(StringComparer.Ordinal);
    // Every chunk a client set breakpoints in: a disconnect clears them all in the state.
    private readonly HashSet<string> _everSet = new(StringComparer.Ordinal);
    private bool _breakOnError;
    /// <summary>
    /// Null while there is no live state. Settings made then are only remembered, and Apply hands
    /// them over once a state appears.
    /// </summary>
    private LuaDebugger? _debugger;

    /// <summary>Listens at <paramref name="port"/> on loopback; <paramref name="scriptFolder"/> maps paths to chunks.</summary>
    public DapSession(int port, string? scriptFolder)
    {
        _connection = new DapConnection(port);
        // The folder ends in exactly one slash, so "/game/lua/" is not a prefix of
        // "/game/lua2/A.lua" and what follows the prefix is already a relative path.
        _scriptFolder = scriptFolder is null ? null : Path.GetFullPath(scriptFolder).TrimEnd('/') + "/";
        Log.Info($"Debugger: listening for a Debug Adapter Protocol client on 127.0.0.1:{_connection.Port}");
    }

    /// <summary>Runs while the game stands at a stop, between two looks for requests (the window redraws).</summary>
    public Action? WhileStopped { get; set; }

    /// <summary>The port listened on.</summary>
    public int Port => _connection.Port;

    /// <summary>Serves the requests that came in since the last frame, for the game's current state.</summary>
    public void Tick(LuaState? state)
    {
        if (state is null || state.IsDisposed)
        {
            _debugger = null;
        }
        else if (_debugger is null || !ReferenceEquals(_debugger.State, state))
        {
            // A new state (the first, or after a reload from the scripts) gets the breakpoints set so far.
            _debugger = new LuaDebugger(state, OnStopped);
            Apply(_debugger);
        }
        // A zero wait keeps the frame from blocking when the queue is empty. Handle's result is
        // dropped because there is no stop to end here.
        while (_connection.TryTake(out var request, TimeSpan.Zero))
        {
            Handle(request);
        }
    }

    /// <summary>Stops listening; the game runs on without breakpoints.</summary>
    public void Dispose()
    {
        _debugger?.Dispose();
        _debugger = null;
        _connection.Dispose();
    }

    /// <summary>
    /// Replays the remembered settings into a debugger that has just been made and knows none of
    /// them.
    /// </summary>
    private void Apply(LuaDebugger debugger)
    {
        foreach (var (source, lines) in _breakpoints)
        {
            debugger.SetBreakpoints(source, lines);
        }
        debugger.BreakOnError(_breakOnError);
    }

    /// <summary>
    /// The debugger's callback for a stop: the script stays where it is until this returns, and the
    /// returned action says how it goes on.
    /// </summary>
    private DebugAction OnStopped(DebugStop stop)
    {
        // Without a client nobody could send the request that ends the loop below, so the game
        // would stand still for good.
        if (!_connection.HasClient)
        {
            return DebugAction.Continue;
        }
        var body = new JsonObject { ["reason"] = stop.Reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (stop.Message.Length > 0)
        {
            body["description"] = "Lua error";
            body["text"] = stop.Message;
        }
        _connection.SendEvent("stopped", body);
        Log.Info($"Debugger: the game stands at a {stop.Reason}; the engine loop waits");
        while (true)
        {
            // Requests are served back to back. Only a poll that runs out without one redraws the
            // window and excuses the watchdog for the time spent waiting.
            if (!_connection.TryTake(out var request, s_pausedPoll))
            {
                WhileStopped?.Invoke();
                _debugger?.State.Watchdog?.Excuse();
                continue;
            }
            if (Handle(request) is { } action)
            {
                // Sent for steps and a disconnect too, and after the request's own response, which
                // Handle has already given.
                _connection.SendEvent("continued", new JsonObject { ["threadId"] = ThreadId, ["allThreadsContinued"] = true });
                return action;
            }
        }
    }

    // Serves one request; returns how to go on when it ends a stop.
    private DebugAction? Handle(JsonObject request)
    {
        // Missing arguments become an empty object, so the handlers fall back to their defaults
        // instead of meeting null.
        var arguments = request["arguments"] as JsonObject ?? new JsonObject();
        var command = request["command"]?.GetValue<string>() ?? "";
        try
        {
            switch (command)
            {
                case "initialize":
                    // The response goes out before the event, because "initialized" is the
                    // client's cue to send its breakpoints.
                    _connection.Respond(request, Capabilities());
                    _connection.SendEvent("initialized");
                    return null;
                case "launch" or "attach" or "configurationDone":
                    _connection.Respond(request);
                    return null;
                case "setBreakpoints":
                    _connection.Respond(request, SetBreakpoints(arguments));
                    return null;
                case "setExceptionBreakpoints":
                    // The request carries the full list of active filters, so a list without
                    // "error", or no list, switches the setting off.
                    _breakOnError = arguments["filters"] is JsonArray filters && filters.Any(f => f?.GetValue<string>() == "error");
                    _debugger?.BreakOnError(_breakOnError);
                    _connection.Respond(request);
                    return null;
                case "threads":
                    _connection.Respond(request, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main" }) });
                    return null;
                case "stackTrace":
                    _connection.Respond(request, StackTrace());
                    return null;
                case "scopes":
                    // Frame 1 is the default because StackTrace numbers its frames from 1.
                    _connection.Respond(request, Scopes(arguments["frameId"]?.GetValue<int>() ?? 1));
                    return null;
                case "variables":
                    _connection.Respond(request, Variables(arguments["variablesReference"]?.GetValue<int>() ?? 0));
                    return null;
                case "evaluate":
                    _connection.Respond(request, Evaluate(arguments));
                    return null;
                case "pause":
                    _debugger?.Pause();
                    _connection.Respond(request);
                    return null;
                case "continue":
                    return Resume(request, DebugAction.Continue, new JsonObject { ["allThreadsContinued"] = true });
                case "next":
                    return Resume(request, DebugAction.StepOver);
                case "stepIn":
                    return Resume(request, DebugAction.StepIn);
                case "stepOut":
                    return Resume(request, DebugAction.StepOut);
                case "disconnect":
                    return Disconnect(request);
                default:
                    _connection.Respond(request, error: $"\"{command}\" is not supported");
                    return null;
            }
        }
        catch (LuaException e)
        {
            // A Lua failure, such as an expression that does not evaluate, becomes an error
            // response. The null result leaves a current stop standing.
            _connection.Respond(request, error: e.Message);
            return null;
        }
    }

    /// <summary>
    /// Answers first, then returns the action only if the debugger is stopped. A "continue" that
    /// arrives while the game runs is acknowledged and changes nothing.
    /// </summary>
    private DebugAction? Resume(JsonObject request, DebugAction action, JsonObject? body = null)
    {
        _connection.Respond(request, body);
        return _debugger is { IsStopped: true } ? action : null;
    }

    private DebugAction? Disconnect(JsonObject request)
    {
        _breakpoints.Clear();
        _breakOnError = false;
        if (_debugger is { } debugger)
        {
            // Goes by every chunk ever set, as _breakpoints was emptied just above. An empty line
            // list clears a chunk in the state.
            foreach (var source in _everSet)
            {
                debugger.SetBreakpoints(source, []);
            }
            debugger.BreakOnError(false);
        }
        _everSet.Clear();
        // A request marked "lost" gets no response; the rest of the cleanup is the same.
        if (request["lost"] is null)
        {
            _connection.Respond(request);
        }
        // Ends a current stop, otherwise OnStopped would go on waiting for a client that has left.
        return _debugger is { IsStopped: true } ? DebugAction.Continue : null;
    }

    /// <summary>
    /// The filter name "error" must match the one tested under "setExceptionBreakpoints", and its
    /// default of false matches the initial _breakOnError.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject { ["filter"] = "error", ["label"] = "Lua errors", ["default"] = false }),
    };

    /// <summary>
    /// Each request replaces all breakpoints of one file, so an empty list removes them.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject arguments)
    {
        var path = arguments["source"]?["path"]?.GetValue<string>() ?? arguments["source"]?["name"]?.GetValue<string>() ?? "";
        var source = ChunkOf(path);
        var lines = (arguments["breakpoints"] as JsonArray ?? [])
            .Select(b => b?["line"]?.GetValue<int>() ?? 0).Where(l => l > 0).ToArray();
        if (lines.Length > 0)
        {
            _breakpoints[source] = lines;
        }
        else
        {
            _breakpoints.Remove(source);
        }
        _everSet.Add(source);
        _debugger?.SetBreakpoints(source, lines);
        var verified = new JsonArray();
        foreach (var line in lines)
        {
            verified.Add(new JsonObject { ["verified"] = true, ["line"] = line });
        }
        return new JsonObject { ["breakpoints"] = verified };
    }

    /// <summary>
    /// Ids count up from 1 in the order the debugger lists the frames, and come back as "frameId"
    /// in later requests. Without a debugger the list is empty.
    /// </summary>
    private JsonObject StackTrace()
    {
        var frames = new JsonArray();
        var id = 0;
        foreach (var frame in _debugger?.Frames() ?? [])
        {
            id++;
            var entry = new JsonObject { ["id"] = id, ["name"] = frame.Name, ["line"] = frame.Line, ["column"] = 1 };
            if (frame.Source.StartsWith('@'))
            {
                var relative = frame.Source[1..];
                entry["source"] = new JsonObject { ["name"] = Path.GetFileName(relative), ["path"] = _scriptFolder is null ? relative : _scriptFolder + relative };
            }
            frames.Add(entry);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = id };
    }

    /// <summary>
    /// The references come from the debugger and return in "variables" requests. A reference of 0
    /// tells the client there is nothing to expand, and "expensive" advises it not to fetch globals
    /// unasked.
    /// </summary>
    private JsonObject Scopes(int frame)
    {
        var scopes = new JsonArray();
        foreach (var (name, kind, expensive) in new[] { ("Locals", "locals", false), ("Upvalues", "upvalues", false), ("Globals", "globals", true) })
        {
            scopes.Add(new JsonObject { ["name"] = name, ["variablesReference"] = _debugger?.Scope(frame, kind) ?? 0, ["expensive"] = expensive });
        }
        return new JsonObject { ["scopes"] = scopes };
    }

    private JsonObject Variables(int reference)
    {
        var variables = new JsonArray();
        foreach (var variable in _debugger?.Variables(reference) ?? [])
        {
            variables.Add(new JsonObject
            {
                ["name"] = variable.Name,
                ["value"] = variable.Value,
                ["type"] = variable.Type,
                ["variablesReference"] = variable.Reference,
            });
        }
        return new JsonObject { ["variables"] = variables };
    }

    private JsonObject Evaluate(JsonObject arguments)
    {
        var expression = arguments["expression"]?.GetValue<string>() ?? "";
        var frame = arguments["frameId"]?.GetValue<int>() ?? 1;
        // Handle catches this exception and sends its message as the error response.
        var debugger = _debugger ?? throw new LuaException("the game has no Lua state yet");
        var result = debugger.Evaluate(frame, expression);
        return new JsonObject { ["result"] = result.Value, ["type"] = result.Type, ["variablesReference"] = result.Reference };
    }

    // "/…/game/content/lua/Logic/Game.lua" → "@Logic/Game.lua"; a path outside the watched folder is cut after
    // its last "/lua/", as the build names script bundles from that folder.
    private string ChunkOf(string path)
    {
        // Runs first, since the comparisons below look for forward slashes.
        path = path.Replace('\\', '/');
        if (_scriptFolder is not null && path.StartsWith(_scriptFolder, StringComparison.Ordinal))
        {
            return "@" + path[_scriptFolder.Length..];
        }
        var cut = path.LastIndexOf("/lua/", StringComparison.Ordinal);
        return "@" + (cut >= 0 ? path[(cut + 5)..] : path.TrimStart('/'));
    }
}
