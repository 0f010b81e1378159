using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Scripting.Bridge;
using Kestrel.Scripting.Internal;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting;

/// <summary>One LuaJIT interpreter with the standard libraries open: stack helpers, references, protected calls.</summary>
/// <remarks>Not thread-safe: every call happens on the thread that owns the state (the main thread).</remarks>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>
    /// How deep host code may call back into Lua from inside host functions, as deep as Lua's own limit for C calls:
    /// a script that re-enters itself through the host must meet a Lua error, not exhaust the thread's stack.
    /// </summary>
    public const int MaxHostReentry = 200;

    private const int StackNameLimit = 256;
    // Zeroed and as large as a host object cell, so reading it as one is safe and never matches.
    private static readonly nint s_errorSentinel = (nint)NativeMemory.AllocZeroed(32);

    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> _orphanRefs = new();
    private nint _l;
    private int _tracebackRef;
    private int _resolveRef;
    private int _bridgeIndexRef;
    private int _bridgeNewIndexRef;
    private int _coreRef;
    private ObjectBridge? _bridge;
    private byte[] _lastErrorBytes = [];
    private LuaException? _lastError;
    private LuaWatchdog? _watchdog;
    private (string Message, string Frames)? _hostFault;

    /// <summary>Creates a state and opens the standard libraries.</summary>
    /// <param name="log">Where the runtime logs; standard output and error by default.</param>
    /// <param name="checkJit">Whether to probe the JIT and log an error when it cannot compile.</param>
    /// <param name="loader">Where run-file and require read scripts; an empty loader (no folders, no bundles) by default.</param>
    public LuaState(IScriptLog? log = null, bool checkJit = true, LuaFileLoader? loader = null)
    {
        Native.LuaLibrary.EnsureLoaded();
        Log = log ?? ConsoleScriptLog.Instance;
        Loader = loader ?? new LuaFileLoader();
        _l = luaL_newstate();
        if (_l == 0)
            throw new OutOfMemoryException("Lua: cannot create a state");
        luaL_openlibs(L);
        LoadCore();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        RequireSearcher.Install(this);
        Jit = checkJit ? JitHealth.Check(this) : null;
    }

    /// <summary>The native state pointer.</summary>
    public nint Handle => _l;

    /// <summary>Where the runtime logs, for example missing functions.</summary>
    public IScriptLog Log { get; }

    /// <summary>Where this state's run-file and require read scripts.</summary>
    public LuaFileLoader Loader { get; }

    /// <summary>What the JIT did with the start-up probe in this state (null when the probe was skipped).</summary>
    public JitReport? Jit { get; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _l == 0;

    /// <summary>The object bridge that publishes host classes and objects to this state.</summary>
    public ObjectBridge Bridge => _bridge ??= new ObjectBridge(this);

    /// <summary>The stack top: the number of values on the stack; setting it pushes nils or drops values.</summary>
    public int Top
    {
        get => lua_gettop(L) - Reserved;
        set => lua_settop(L, value >= 0 ? value + Reserved : value);
    }

    internal static nint ErrorSentinel => s_errorSentinel;

    /// <summary>How many host functions called from Lua are running; zero when no Lua code runs at all.</summary>
    internal int HostDepth;

    /// <summary>
    /// How many direct calls (FFI calls of host entry points) are running, counted in the native cell the entry
    /// points share; Lua cannot be entered meanwhile. Null until the first direct call is published.
    /// </summary>
    internal int* DirectCallDepth;

    /// <summary>Counts the host's calls into Lua made while no Lua code ran: tells the watchdog one call from the next.</summary>
    internal int TopLevelCalls;

    /// <summary>
    /// Whether the time of the host's calls into Lua is added up in <see cref="ScriptTicks"/> (the profiler
    /// overlay's share of scripts in a frame); off, a call pays one test of this flag.
    /// </summary>
    public bool MeasuresScriptTime { get; set; }

    /// <summary>Stopwatch ticks spent in calls from the host into Lua while <see cref="MeasuresScriptTime"/> is on.</summary>
    public long ScriptTicks { get; internal set; }

    /// <summary>Runs a protected call, adding its time to <see cref="ScriptTicks"/> when measured.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int TimedPCall(nint l, int argCount, int resultCount, int handler)
    {
        if (!MeasuresScriptTime)
            return lua_pcall(l, argCount, resultCount, handler);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var status = lua_pcall(l, argCount, resultCount, handler);
        ScriptTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return status;
    }

    /// <summary>
    /// While no Lua code runs, stack slot 1 holds the traceback handler, so protected calls from the host need not
    /// push one; the public stack API hides that slot. Inside a host function the stack is that call's frame.
    /// </summary>
    private int Reserved => HostDepth == 0 ? 1 : 0;

    /// <summary>The native index of a public stack index.</summary>
    internal int RawIndex(int index) => index > 0 ? index + Reserved : index;

    /// <summary>The type of the value at <paramref name="index"/>.</summary>
    public LuaType TypeAt(int index) => (LuaType)lua_type(L, RawIndex(index));

    /// <summary>Drops <paramref name="count"/> values.</summary>
    public void Pop(int count = 1) => Top = Math.Max(Top - count, 0);

    /// <summary>Pushes nil.</summary>
    public void PushNil() => lua_pushnil(L);

    /// <summary>Pushes a number.</summary>
    public void PushNumber(double value) => lua_pushnumber(L, value);

    /// <summary>Pushes an integer (as a Lua number).</summary>
    public void PushInteger(long value) => lua_pushinteger(L, (nint)value);

    /// <summary>Pushes a boolean.</summary>
    public void PushBoolean(bool value) => lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a copy of the value at <paramref name="index"/>.</summary>
    public void PushValue(int index) => lua_pushvalue(L, RawIndex(index));

    /// <summary>Pushes a text as a UTF-8 Lua string, or nil for null.</summary>
    public void PushString(string? value) => PushString(L, value);

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public void PushBytes(ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value)
            lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>Pushes any host value: primitives and texts as Lua values, functions by reference, objects through the bridge.</summary>
    public void PushObject(object? value) => LuaMarshal.PushAny(Bridge, L, value);

    /// <summary>The number at <paramref name="index"/>, 0 when it is not a number or a numeric string.</summary>
    public double ToNumber(int index) => lua_tonumber(L, RawIndex(index));

    /// <summary>The value at <paramref name="index"/> as a boolean by Lua's truth rule.</summary>
    public bool ToBoolean(int index) => lua_toboolean(L, RawIndex(index)) != 0;

    /// <summary>The string (or number, as text) at <paramref name="index"/>, or null.</summary>
    public string? ToStringAt(int index) => ToString(L, RawIndex(index));

    /// <summary>The raw bytes of the string at <paramref name="index"/>, or null when it is not a string or number.</summary>
    public byte[]? ToBytes(int index)
    {
        index = RawIndex(index);
        var t = lua_type(L, index);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            return null;
        var p = lua_tolstring(L, index, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>The value at <paramref name="index"/> as a host value (see <see cref="LuaMarshal"/> for the mapping).</summary>
    public object? ToObject(int index) => LuaMarshal.ToAny(Bridge, L, RawIndex(index));

    /// <summary>Pushes the global <paramref name="name"/> (through metamethods).</summary>
    public void GetGlobal(string name) => GetField(LUA_GLOBALSINDEX, name);

    /// <summary>Pops the top value into the global <paramref name="name"/>.</summary>
    public void SetGlobal(string name) => SetField(LUA_GLOBALSINDEX, name);

    /// <summary>Pushes the field <paramref name="name"/> of the registry table.</summary>
    public void PushRegistryField(string name) => RawGetField(LUA_REGISTRYINDEX, name);

    /// <summary>Pops the stack top into the field <paramref name="name"/> of the table just below it.</summary>
    public void StoreTopInto(string name) => RawSetField(-2, name);

    /// <summary>Pushes <c>t[name]</c> for the table at <paramref name="index"/>, without metamethods.</summary>
    public void RawGetField(int index, string name)
    {
        var absolute = AbsIndex(RawIndex(index));
        PushString(name);
        lua_rawget(L, absolute);
    }

    /// <summary>Pops the top value into <c>t[name]</c> of the table at <paramref name="index"/>, without metamethods.</summary>
    public void RawSetField(int index, string name)
    {
        var absolute = AbsIndex(RawIndex(index));
        PushString(name);
        lua_insert(L, -2);
        lua_rawset(L, absolute);
    }

    /// <summary>Pops the top value into <c>t[key]</c> of the table at <paramref name="index"/>, without metamethods.</summary>
    public void RawSetIndex(int index, int key)
    {
        var absolute = AbsIndex(RawIndex(index));
        lua_rawseti(L, absolute, key);
    }

    /// <summary>Pushes <c>t[name]</c> through metamethods; a metamethod's error becomes a <see cref="LuaException"/>.</summary>
    public void GetField(int index, string name)
    {
        var absolute = AbsIndex(RawIndex(index));
        PushRef(_bridgeIndexRef);
        lua_pushvalue(L, absolute);
        PushString(name);
        Call(2, 1);
    }

    /// <summary>Pops the top value into <c>t[name]</c> through metamethods; errors become a <see cref="LuaException"/>.</summary>
    public void SetField(int index, string name)
    {
        var absolute = AbsIndex(RawIndex(index));
        PushRef(_bridgeNewIndexRef);
        lua_pushvalue(L, absolute);
        PushString(name);
        lua_pushvalue(L, -4);
        Call(3, 0);
        Pop();
    }

    /// <summary>Pushes a new empty table.</summary>
    public void NewTable(int arraySize = 0, int recordSize = 0) => lua_createtable(L, arraySize, recordSize);

    /// <summary>Pops the top value into the registry and returns its reference.</summary>
    public int Ref() => luaL_ref(L, LUA_REGISTRYINDEX);

    /// <summary>Pushes the value held by a registry reference.</summary>
    public void PushRef(int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Frees a registry reference.</summary>
    public void Unref(int reference)
    {
        if (reference > 0 && _l != 0)
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Compiles a chunk and pushes it as a function; a syntax error becomes a <see cref="LuaException"/>.</summary>
    public void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        int status;
        fixed (byte* p = chunk)
        fixed (byte* name = NullTerminated(chunkName))
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, name);
        if (status != LUA_OK)
            throw PopError(status);
    }

    /// <summary>Compiles and runs a chunk of source and returns its results.</summary>
    public object?[] DoString(string source, string chunkName = "=(string)")
    {
        var top = Top;
        Load(Encoding.UTF8.GetBytes(source), chunkName);
        return CallReturningAll(top, 0);
    }

    /// <summary>Compiles and runs a chunk (source or bytecode) and returns its results.</summary>
    public object?[] DoChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var top = Top;
        Load(chunk, chunkName);
        return CallReturningAll(top, 0);
    }

    /// <summary>
    /// Calls the function below <paramref name="argCount"/> arguments in protected mode with a traceback handler.
    /// On error the stack is restored to what it was below the function and a <see cref="LuaException"/> is thrown.
    /// </summary>
    public void Call(int argCount, int resultCount)
    {
        var status = PCall(argCount, resultCount);
        if (status != LUA_OK)
            throw PopError(status);
    }

    /// <summary>
    /// Reads a script through this state's <see cref="Loader"/>, compiles and runs it, and returns its results. A
    /// script that cannot be read, does not compile or fails raises a <see cref="LuaException"/>.
    /// </summary>
    public object?[] DoFile(string path)
    {
        var bytes = Loader.ReadFile(path)
            ?? throw new LuaException($"cannot open {path}");
        return DoChunk(bytes, LuaFileLoader.ChunkName(path));
    }

    /// <summary>
    /// Runs the runtime's start-up script through the file loader (it must be in the base script bundle), or the
    /// copy shipped with the runtime when <paramref name="shipped"/> is set (tools and tests without bundles).
    /// The engine value types come from lua_vellumengine when the loader has them, else from the shipped copies.
    /// </summary>
    public void Start(bool shipped = false) => Startup.StartupLoading.Run(this, shipped);

    /// <summary>Runs one full garbage-collection cycle.</summary>
    public void Collect()
    {
        DrainOrphans();
        lua_gc(L, LUA_GCCOLLECT, 0);
        DrainOrphans();
    }

    /// <summary>The memory Lua uses, in bytes.</summary>
    public long MemoryInUse => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>
    /// The function with a dotted name: the part before the last dot is a table path from the globals, the last
    /// part is read raw. Handles are cached by name; a missing function is logged and yields null.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        if (_functions.TryGetValue(name, out var cached))
            return cached;
        var top = Top;
        PushRef(_resolveRef);
        PushString(name);
        var status = PCall(1, 1);
        if (status != LUA_OK)
        {
            var error = PopError(status);
            Log.LogWarning($"Lua: cannot resolve function {name}: {error.Message}");
            Top = top;
            return null;
        }
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            Top = top;
            Log.LogWarning($"Lua: function {name} not found");
            return null;
        }
        var function = new LuaFunction(this, Ref(), name);
        _functions[name] = function;
        return function;
    }

    /// <summary>
    /// Forgets the handles cached by name, so later lookups see the functions a script reload put in their place;
    /// handles already handed out stay valid until released.
    /// </summary>
    public void ForgetCachedFunctions() => _functions.Clear();

    /// <summary>
    /// Whether a script error raised by a failing host call carries the host's frames of that call below the Lua
    /// traceback (<see cref="LuaException.HostFrames"/>); for development runs, it costs only on failures.
    /// </summary>
    public bool ShowsHostFrames { get; set; }

    /// <summary>
    /// Remembers where a host call failed under a script, so the error reaching the host shows those frames once;
    /// an error that already carries frames from a deeper call passes them on.
    /// </summary>
    internal void NoteHostFault(Exception fault, string message)
    {
        if (!ShowsHostFrames)
            return;
        if (fault is LuaException { HostFrames: { } inner })
            _hostFault = (message, inner);
        else if (fault is not LuaException && fault.StackTrace is { } frames)
            _hostFault = (message, $"host frames ({fault.GetType().FullName}):{Environment.NewLine}{frames}");
    }

    /// <summary>The watchdog started in this state, or null.</summary>
    public LuaWatchdog? Watchdog => _watchdog;

    /// <summary>
    /// Stops every call from the host into Lua that runs longer than <paramref name="limit"/> with a Lua error and
    /// its traceback (for development runs); see <see cref="LuaWatchdog"/>. Once per state; the state stops it when
    /// it closes.
    /// </summary>
    public LuaWatchdog StartWatchdog(TimeSpan limit)
    {
        if (_watchdog is { IsRunning: true })
            throw new InvalidOperationException("Lua: the watchdog is already running in this state");
        return _watchdog = LuaWatchdog.Start(this, limit);
    }

    /// <summary>Closes the state; every handle made from it becomes unusable.</summary>
    public void Dispose()
    {
        if (_l == 0)
            return;
        // The profiler behind the watchdog keeps a pointer to the state: it must let go before the state is freed.
        _watchdog?.Dispose();
        foreach (var function in _functions.Values.ToArray())
            function.Dispose();
        _functions.Clear();
        lua_close(L);
        _l = 0;
        _bridge?.ReleaseAll();
        GC.SuppressFinalize(this);
    }

    internal nint L
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            ObjectDisposedException.ThrowIf(_l == 0, this);
            return _l;
        }
    }

    internal int TracebackRef => _tracebackRef;

    /// <summary>
    /// Runs a host function on the stack of the Lua thread that called it: a coroutine has a stack of its own, and
    /// the main thread's is not the one holding the arguments. Everything runs on the one host thread, so pointing
    /// the state at the caller for the call's length is safe, nested calls included.
    /// </summary>
    internal int OnThread(nint thread, Hosting.RawFunction function)
    {
        var main = _l;
        _l = thread;
        try
        {
            return function(this);
        }
        finally
        {
            _l = main;
        }
    }

    internal void Forget(LuaFunction function)
    {
        if (function.Name is { } name && _functions.TryGetValue(name, out var cached) && ReferenceEquals(cached, function))
            _functions.Remove(name);
    }

    /// <summary>Queues a reference whose owner was finalised off the main thread; freed at the next collection.</summary>
    internal void ReleaseLater(int reference) => _orphanRefs.Enqueue(reference);

    /// <summary>Frees queued references if there are any; cheap enough for every new handle.</summary>
    internal void DrainOrphansIfAny()
    {
        if (!_orphanRefs.IsEmpty)
            DrainOrphans();
    }

    internal void DrainOrphans()
    {
        while (_orphanRefs.TryDequeue(out var reference))
            Unref(reference);
    }

    /// <summary>Protected call with the traceback handler; leaves the error value on the stack when it fails.</summary>
    internal int PCall(int argCount, int resultCount)
    {
        var l = L;
        var functionIndex = lua_gettop(l) - argCount;
        CheckNotInDirectCall();
        if (HostDepth >= MaxHostReentry)
        {
            lua_settop(l, functionIndex - 1);
            throw TooDeep();
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, functionIndex);
        var status = HostDepth == 0
            ? TopLevelPCall(l, argCount, resultCount, functionIndex)
            : lua_pcall(l, argCount, resultCount, functionIndex);
        lua_remove(l, functionIndex);
        return status;
    }

    /// <summary>Refuses to enter Lua from inside an FFI call, which the VM does not allow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckNotInDirectCall()
    {
        if (DirectCallDepth != null && *DirectCallDepth != 0)
            throw new InvalidOperationException("Lua: a [DirectCall] host function cannot call into Lua");
    }

    private int TopLevelPCall(nint l, int argCount, int resultCount, int handler)
    {
        TopLevelCalls++;
        return TimedPCall(l, argCount, resultCount, handler);
    }

    /// <summary>Throws when a host function calling into Lua would go deeper than <see cref="MaxHostReentry"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckReentry()
    {
        if (HostDepth >= MaxHostReentry)
            throw TooDeep();
    }

    private LuaException TooDeep() =>
        new($"stack overflow (the host was re-entered from Lua {HostDepth} levels deep)");

    /// <summary>
    /// Pops the error value left by a failed call and turns it into an exception. An error that repeats the last one
    /// byte for byte (a frame callback failing every frame) gives the same exception again, so nothing new is
    /// decoded or allocated for it.
    /// </summary>
    internal LuaException PopError(int status)
    {
        var error = PopErrorText(status);
        if (_hostFault is not { } fault)
            return error;
        // A fault a script caught with pcall is not this error's: only one whose message it carries.
        _hostFault = null;
        return error.Message.Contains(fault.Message, StringComparison.Ordinal) ? error.WithHostFrames(fault.Frames) : error;
    }

    private LuaException PopErrorText(int status)
    {
        var l = L;
        if (lua_type(l, -1) != LUA_TSTRING)
        {
            var other = ToString(l, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "unknown Lua error");
            Pop();
            return LuaException.FromText(other);
        }
        var p = lua_tolstring(l, -1, out var len);
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        if (_lastError is { } last && bytes.SequenceEqual(_lastErrorBytes))
        {
            Pop();
            return last;
        }
        _lastErrorBytes = bytes.ToArray();
        var error = LuaException.FromText(Encoding.UTF8.GetString(bytes));
        Pop();
        _lastError = error;
        return error;
    }

    internal object?[] CallReturningAll(int baseTop, int argCount)
    {
        Call(argCount, LUA_MULTRET);
        var count = Top - baseTop;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
            results[i] = ToObject(baseTop + 1 + i);
        Top = baseTop;
        return results;
    }

    internal int AbsIndex(int index) =>
        index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;

    internal static void PushString(nint l, string? value)
    {
        if (value is null)
        {
            lua_pushnil(l);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackNameLimit)
        {
            var buffer = stackalloc byte[max];
            var length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)length);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var length = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
                lua_pushlstring(l, p, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static string? ToString(nint l, int index)
    {
        var type = lua_type(l, index);
        if (type == LUA_TSTRING)
        {
            var s = lua_tolstring_str(l, index, out var len);
            return Encoding.UTF8.GetString(s, checked((int)len));
        }
        if (type == LUA_TNUMBER)
        {
            // Copy first: converting in place would turn the caller's number into a string.
            lua_pushvalue(l, index);
            var s = lua_tolstring(l, -1, out var len);
            var text = Encoding.UTF8.GetString(s, checked((int)len));
            lua_settop(l, -2);
            return text;
        }
        return null;
    }

    private static byte[] NullTerminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }


    /// <summary>Pushes a function of the runtime's core helper table.</summary>
    internal void PushCoreHelper(string name)
    {
        PushRef(_coreRef);
        RawGetField(-1, name);
        lua_remove(L, -2);
    }

    private void LoadCore()
    {
        Load(Encoding.UTF8.GetBytes(RuntimeChunks.Core), "=kestrel.core");
        lua_pushlightuserdata(L, (void*)s_errorSentinel);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            throw PopError(LUA_ERRRUN);
        _tracebackRef = TakeField("traceback");
        _resolveRef = TakeField("resolve");
        _bridgeIndexRef = TakeField("index");
        _bridgeNewIndexRef = TakeField("newindex");
        _coreRef = Ref();
    }

    private int TakeField(string name)
    {
        RawGetField(-1, name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
            throw new InvalidOperationException($"Lua: runtime helper {name} is missing");
        return Ref();
    }
}
