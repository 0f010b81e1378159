using System.Runtime.InteropServices;
using Kestrel.Scripting.Native;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules;

/// <summary>
/// Lua extension modules opened by their C entry points. The Lua 5.1 modules come from the system's module folder;
/// the protocol-buffer and sproto entry points are the runtime's own (see <see cref="OwnModules"/>).
/// </summary>
public static class NativeModules
{
    /// <summary>The C entry points in the order the script manager opens them, before the two JSON modules.</summary>
    public static readonly IReadOnlyList<string> OpenOrder =
        ["luaopen_pb", "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_lpeg", "luaopen_bit", "luaopen_socket_core"];

    private static readonly Dictionary<string, string> s_files = new(StringComparer.Ordinal)
    {
        ["luaopen_cjson"] = "cjson.so",
        ["luaopen_cjson_safe"] = "cjson.so",
        ["luaopen_lpeg"] = "lpeg.so",
        ["luaopen_bit"] = "bit.so",
        ["luaopen_socket_core"] = "socket/core.so",
    };

    private static readonly Dictionary<string, nint> s_libraries = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    /// <summary>The folder of the system's Lua 5.1 C modules (Debian's multiarch folder by default).</summary>
    public static string ModuleFolder { get; set; } = DefaultModuleFolder();

    /// <summary>Every entry point this runtime can open.</summary>
    public static IEnumerable<string> EntryPoints => s_files.Keys.Concat(OwnModules.EntryPoints);

    /// <summary>
    /// Calls the entry point <paramref name="entryPoint"/> on the state; its module is left on the stack.
    /// A missing library or entry point, or an error inside it, is raised as an exception with nothing left behind.
    /// </summary>
    public static void Open(LuaState state, string entryPoint)
    {
        if (OwnModules.TryOpen(state, entryPoint))
            return;
        if (!s_files.TryGetValue(entryPoint, out var file))
            throw new ArgumentException($"Lua: unknown module entry point {entryPoint}", nameof(entryPoint));
        var function = Resolve(entryPoint, file);
        lua_pushcclosure(state.L, function, 0);
        state.Call(0, 1);
    }

    /// <summary>
    /// Opens the modules as the script manager does: each entry point of <see cref="OpenOrder"/>, then "cjson" and
    /// "cjson.safe" stored in the registry's table of loaded modules, and the stack reset to empty.
    /// </summary>
    public static void OpenAll(LuaState state)
    {
        foreach (var entryPoint in OpenOrder)
            Open(state, entryPoint);
        OpenCJson(state);
        state.Top = 0;
    }

    /// <summary>Opens both JSON modules into the registry's "_LOADED" table, so <c>require</c> finds them.</summary>
    public static void OpenCJson(LuaState state)
    {
        state.PushRegistryField("_LOADED");
        Open(state, "luaopen_cjson");
        state.StoreTopInto("cjson");
        Open(state, "luaopen_cjson_safe");
        state.StoreTopInto("cjson.safe");
        state.Pop();
    }

    private static nint Resolve(string entryPoint, string file)
    {
        var path = Path.Combine(ModuleFolder, file);
        nint library;
        lock (s_gate)
        {
            if (!s_libraries.TryGetValue(path, out library))
            {
                // The module's own lua_* imports resolve against LuaJIT, loaded with global symbols.
                LuaLibrary.EnsureLoaded();
                if (!NativeLibrary.TryLoad(path, out library))
                    throw new DllNotFoundException($"Lua: module library {path} not found (for {entryPoint})");
                s_libraries[path] = library;
            }
        }
        return NativeLibrary.TryGetExport(library, entryPoint, out var address)
            ? address
            : throw new EntryPointNotFoundException($"Lua: {path} has no entry point {entryPoint}");
    }

    private static string DefaultModuleFolder()
    {
        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            _ => "x86_64-linux-gnu",
        };
        return $"/usr/lib/{triplet}/lua/5.1";
    }
}
