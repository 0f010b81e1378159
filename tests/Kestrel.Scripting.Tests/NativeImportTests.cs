/*
 * Uses reflection to find the P/Invoke methods in the assembly that holds LuaState and checks that
 * each can be bound on the current machine. Imports that name the Lua library are also looked up
 * among its exports. Problems are gathered in a list, so one failed run names them all.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Kestrel.Scripting.Native;

namespace Kestrel.Scripting.Tests;

public sealed class NativeImportTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited methods from being listed again under a derived type. The
    /// attribute is null for ordinary methods, and the last filter drops those.
    /// </summary>
    private static IEnumerable<(MethodInfo Method, DllImportAttribute Import)> Imports() =>
        typeof(LuaState).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Select(m => (Method: m, Import: m.GetCustomAttribute<DllImportAttribute>()!))
            .Where(p => p.Import is not null);

    [Fact]
    public void Every_native_import_of_the_runtime_resolves_and_the_Lua_ones_come_from_the_Lua_library()
    {
        var imports = Imports().ToList();
        var unresolved = new List<string>();
        foreach (var (method, import) in imports)
        {
            try
            {
                // Prelink loads the library and finds the entry point without calling the
                // function, so no native code needs valid arguments here.
                Marshal.Prelink(method);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                unresolved.Add($"{method.DeclaringType!.Name}.{method.Name}: {e.Message}");
            }
            // An import without an explicit entry point is bound by its method name.
            var entryPoint = import.EntryPoint ?? method.Name;
            if (import.Value == LuaLibrary.Path && LuaLibrary.GetExport(entryPoint) == 0)
                unresolved.Add($"{entryPoint} is not exported by {LuaLibrary.Path}");
        }

        // Guards against an empty pass: if reflection found nothing, the unresolved list would be
        // empty too.
        Assert.Contains(imports, i => i.Import.Value == LuaLibrary.Path && i.Method.Name == "lua_pcall");
        Assert.True(unresolved.Count == 0, string.Join("\n", unresolved));
    }
}
