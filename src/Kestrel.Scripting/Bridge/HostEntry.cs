using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The one native entry point of every host function: a C closure whose first upvalue is the callable's slot.
/// Failures never raise from here; they return the error sentinel and a message for the Lua wrapper to raise.
/// </summary>
internal static unsafe class HostEntry
{
    private static readonly object s_gate = new();
    private static readonly Stack<int> s_free = new();
    private static HostCallable?[] s_slots = new HostCallable?[256];
    private static int s_count;

    /// <summary>The address of <see cref="Dispatch"/>, pushed as the function of every host closure.</summary>
    public static readonly nint Address = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch;

    /// <summary>Registers a callable and returns its slot.</summary>
    public static int Add(HostCallable callable)
    {
        lock (s_gate)
        {
            var slot = s_free.Count > 0 ? s_free.Pop() : s_count++;
            if (slot >= s_slots.Length)
            {
                var grown = new HostCallable?[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                s_slots = grown;
            }
            s_slots[slot] = callable;
            return slot;
        }
    }

    /// <summary>Frees a slot once its state is closed.</summary>
    public static void Remove(int slot)
    {
        lock (s_gate)
        {
            s_slots[slot] = null;
            s_free.Push(slot);
        }
    }

    /// <summary>Pushes the C closure that calls <paramref name="slot"/>.</summary>
    public static void PushClosure(nint l, int slot)
    {
        lua_pushlightuserdata(l, (void*)(nint)slot);
        lua_pushcclosure(l, Address, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint l)
    {
        HostCallable? callable = null;
        try
        {
            var slot = (int)(nint)lua_touserdata(l, lua_upvalueindex(1));
            callable = Volatile.Read(ref s_slots)[slot];
            return callable!.Invoke(l);
        }
        catch (Exception ex)
        {
            return Fail(l, callable, ex);
        }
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
            lua_pushlightuserdata(l, (void*)LuaState.ErrorSentinel);
            LuaState.PushString(l, message);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(l, (void*)LuaState.ErrorSentinel);
            lua_pushnil(l);
            return 2;
        }
    }
}
