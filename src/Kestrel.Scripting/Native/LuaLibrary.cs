using System.Runtime.InteropServices;

namespace Kestrel.Scripting.Native;

/// <summary>Loads LuaJIT once per process with its symbols global, so Lua 5.1 C modules resolve against it.</summary>
public static class LuaLibrary
{
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;
    private static readonly object s_gate = new();
    private static volatile nint s_handle;

    /// <summary>The file name or path that is opened; change it before the first state is created.</summary>
    public static string Path { get; set; } = LuaNative.Library;

    /// <summary>The native handle of the loaded library.</summary>
    public static nint Handle
    {
        get
        {
            EnsureLoaded();
            return s_handle;
        }
    }

    /// <summary>Opens the library (a no-op after the first time) and routes this assembly's imports to it.</summary>
    public static void EnsureLoaded()
    {
        if (s_handle != 0)
            return;
        lock (s_gate)
        {
            if (s_handle != 0)
                return;
            // dlopen of an already preloaded library returns that copy and only widens its symbol scope.
            var handle = dlopen(Path, RTLD_NOW | RTLD_GLOBAL);
            if (handle == 0)
                throw new DllNotFoundException($"Lua: cannot load {Path}: {Marshal.PtrToStringUTF8(dlerror())}");
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly,
                (name, _, _) => name == LuaNative.Library ? handle : 0);
            s_handle = handle;
        }
    }

    /// <summary>The address of an exported C function, or zero when the library lacks it.</summary>
    public static nint GetExport(string name) =>
        NativeLibrary.TryGetExport(Handle, name, out var address) ? address : 0;

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern nint dlerror();
}
