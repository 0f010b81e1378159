using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The native entry points of every host function. Where trampolines can be built, each slot has one that passes
/// the slot number and raises on failure. Elsewhere a C closure's upvalue points at the slot's cell, and failures
/// return the error sentinel and a message for a Lua wrapper to raise. Managed code never raises either way.
/// </summary>
internal static unsafe class HostEntry
{
    // Upvalues are light userdata pointing into this zeroed block (one 32-byte cell per slot), never small
    // integers: any light userdata the bridge hands out must be safe to read as an object cell.
    private const int CellSize = 32;
    private const int MaxSlots = 1 << 18;
    private static readonly byte* s_cells = (byte*)NativeMemory.AllocZeroed((nuint)MaxSlots * CellSize);
    private static readonly object s_gate = new();
    private static readonly Stack<int> s_free = new();
    private static Entry[] s_entries = new Entry[256];
    private static int s_count;

    private static readonly nint s_dispatch = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch;
    private static readonly nint s_dispatchSlot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int>)&DispatchSlot;
    private static readonly nint s_luaError = Native.LuaLibrary.GetExport("lua_error");
    private static readonly List<nint> s_trampolinePages = [];

    /// <summary>
    /// Whether host functions raise their own errors (through native trampolines). Otherwise they return the
    /// error sentinel and a message, and each must be called through a Lua wrapper that raises.
    /// </summary>
    public static bool RaisesNatively { get; } = Native.NativeRaise.IsSupported && s_luaError != 0
        && Environment.GetEnvironmentVariable("KESTREL_LUA_WRAPPED_CALLS") != "1"
        && Native.NativeRaise.CreatePage(s_dispatchSlot, s_luaError, 0) is var first && first != 0
        && AddPage(first);

    /// <summary>Registers a callable and returns its slot.</summary>
    public static int Add(HostCallable callable)
    {
        lock (s_gate)
        {
            var slot = s_free.Count > 0 ? s_free.Pop() : s_count++;
            if (slot >= MaxSlots)
                throw new InvalidOperationException("Lua: too many host functions");
            var entries = s_entries;
            if (slot >= entries.Length)
            {
                Array.Resize(ref entries, entries.Length * 2);
                Volatile.Write(ref s_entries, entries);
            }
            entries[slot] = new Entry(callable, callable.Bridge, callable.Direct);
            callable.Slot = slot;
            return slot;
        }
    }

    /// <summary>Lets the entry point of <paramref name="slot"/> run <paramref name="direct"/> without asking the callable.</summary>
    public static void Promote(int slot, HostCallable callable, Invoker direct)
    {
        lock (s_gate)
        {
            // A slot freed and reused meanwhile belongs to another callable.
            if (ReferenceEquals(s_entries[slot].Callable, callable))
                s_entries[slot] = new Entry(callable, callable.Bridge, direct);
        }
    }

    /// <summary>Frees a slot once its state is closed.</summary>
    public static void Remove(int slot)
    {
        lock (s_gate)
        {
            s_entries[slot] = default;
            s_free.Push(slot);
        }
    }

    /// <summary>Pushes the C function that calls <paramref name="slot"/>.</summary>
    public static void PushClosure(nint l, int slot)
    {
        if (RaisesNatively)
        {
            lua_pushcclosure(l, Trampoline(slot), 0);
            return;
        }
        lua_pushlightuserdata(l, s_cells + (nint)slot * CellSize);
        lua_pushcclosure(l, s_dispatch, 1);
    }

    private static bool AddPage(nint page)
    {
        s_trampolinePages.Add(page);
        return true;
    }

    private static nint Trampoline(int slot)
    {
        lock (s_gate)
        {
            var pageIndex = slot / Native.NativeRaise.PerPage;
            while (s_trampolinePages.Count <= pageIndex)
            {
                var page = Native.NativeRaise.CreatePage(s_dispatchSlot, s_luaError, s_trampolinePages.Count * Native.NativeRaise.PerPage);
                if (page == 0)
                    throw new OutOfMemoryException("Lua: cannot map executable memory for host functions");
                s_trampolinePages.Add(page);
            }
            return s_trampolinePages[pageIndex] + slot % Native.NativeRaise.PerPage * Native.NativeRaise.Size;
        }
    }

    /// <summary>Entered through a trampoline, which passes the slot and raises when the result is negative.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchSlot(nint l, int slot)
    {
        ref readonly var entry = ref Volatile.Read(ref s_entries)[slot];
        var state = entry.Bridge.State;
        state.HostDepth++;
        int results;
        try
        {
            results = entry.Direct is { } direct ? direct(entry.Bridge, l) : entry.Callable.Invoke(l);
        }
        catch (Exception ex)
        {
            results = Fail(l, entry.Callable, ex);
        }
        // Every exception is caught above, so the depth always comes back down here.
        state.HostDepth--;
        return results;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint l)
    {
        // Native calls stay outside the try block: the JIT does not inline P/Invokes inside one.
        var slot = (int)(((byte*)lua_touserdata(l, lua_upvalueindex(1)) - s_cells) / CellSize);
        ref readonly var entry = ref Volatile.Read(ref s_entries)[slot];
        var state = entry.Bridge.State;
        state.HostDepth++;
        int results;
        try
        {
            results = entry.Direct is { } direct ? direct(entry.Bridge, l) : entry.Callable.Invoke(l);
        }
        catch (Exception ex)
        {
            results = Fail(l, entry.Callable, ex);
        }
        // Every exception is caught above, so the depth always comes back down here.
        state.HostDepth--;
        return results;
    }

    private static int Fail(nint l, HostCallable? callable, Exception ex)
    {
        try
        {
            var message = ex switch
            {
                ScriptError => $"{callable?.Name}: {ex.Message}",
                LuaException => ex.Message,
                _ => $"{ex.GetType().FullName}: {ex.Message}",
            };
            callable?.Bridge.State.NoteHostFault(ex, message);
            if (RaisesNatively)
            {
                // Raised by the trampoline as lua_error(L): position first, as luaL_error would add it.
                luaL_where(l, 1);
                LuaState.PushString(l, message);
                lua_concat(l, 2);
                return -1;
            }
            lua_pushlightuserdata(l, (void*)LuaState.ErrorSentinel);
            LuaState.PushString(l, message);
            return 2;
        }
        catch
        {
            if (RaisesNatively)
            {
                lua_pushnil(l);
                return -1;
            }
            lua_pushlightuserdata(l, (void*)LuaState.ErrorSentinel);
            lua_pushnil(l);
            return 2;
        }
    }

    /// <summary>A slot: the callable, and its call path when it has a single one (saves a virtual call).</summary>
    private readonly record struct Entry(HostCallable Callable, ObjectBridge Bridge, Invoker? Direct);
}
