using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Scripting.Native;

namespace Kestrel.Scripting;

/// <summary>
/// Keeps LuaJIT's JIT working inside a .NET process. On x64 LuaJIT places machine code within about ±2 GB of its
/// library; loaded late, the runtime's reservations may already fill that range and every trace then fails. Loaded
/// at process start (preloaded), it always finds room. A program calls <see cref="EnsurePreloaded"/> first thing in
/// Main: when the library is not yet mapped, the process re-executes itself with the library preloaded.
/// </summary>
public static unsafe class JitGuard
{
    /// <summary>Set in the re-executed process, so it never re-executes twice.</summary>
    public const string MarkerVariable = "KESTREL_JIT_GUARD";

    private static readonly string[] s_libraryFolders =
        ["/usr/lib/x86_64-linux-gnu", "/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/local/lib", "/usr/lib", "/lib"];

    /// <summary>
    /// Returns at once when LuaJIT is already mapped into the process (preloaded) or this is the re-executed process;
    /// otherwise replaces the process with itself, LuaJIT preloaded, and does not return. If that cannot be done the
    /// reason is written to <paramref name="log"/> and the program goes on without the guarantee.
    /// </summary>
    public static void EnsurePreloaded(IScriptLog? log = null)
    {
        if (!OperatingSystem.IsLinux() || IsLibraryMapped() || Environment.GetEnvironmentVariable(MarkerVariable) == "1")
            return;
        log ??= ConsoleScriptLog.Instance;
        var library = FindLibrary(LuaLibrary.Path);
        if (library is null)
        {
            log.LogWarning($"Lua: {LuaLibrary.Path} not found in the usual folders; the JIT may not work");
            return;
        }
        var argv = ReadCommandLine();
        if (argv.Length == 0)
        {
            log.LogWarning("Lua: cannot read the command line to restart with LuaJIT preloaded");
            return;
        }
        var environment = BuildEnvironment(library);
        RemoveDiagnosticsSocket();
        Execute("/proc/self/exe", argv, environment);
        log.LogWarning($"Lua: restart with LuaJIT preloaded failed (errno {Marshal.GetLastPInvokeError()})");
    }

    // The runtime removes its diagnostics socket only when it shuts down, which an exec skips; the runtime after the
    // exec finds the name taken and leaves it too, so every start would leave one in the temporary folder.
    private static void RemoveDiagnosticsSocket()
    {
        var folder = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } tmp ? tmp : "/tmp";
        try
        {
            foreach (var socket in Directory.EnumerateFiles(folder, $"dotnet-diagnostic-{Environment.ProcessId}-*-socket"))
            {
                File.Delete(socket);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only tidiness is lost.
        }
    }

    /// <summary>Whether the LuaJIT library is mapped into this process.</summary>
    public static bool IsLibraryMapped()
    {
        try
        {
            var name = System.IO.Path.GetFileName(LuaLibrary.Path);
            var stem = name.Contains(".so") ? name[..name.IndexOf(".so", StringComparison.Ordinal)] : name;
            return File.ReadLines("/proc/self/maps").Any(line => line.Contains(stem, StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The absolute path of the library, from the setting or the usual folders, or null.</summary>
    public static string? FindLibrary(string name)
    {
        if (System.IO.Path.IsPathRooted(name))
            return File.Exists(name) ? name : null;
        var extra = (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        return extra.Concat(s_libraryFolders).Select(folder => System.IO.Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    private static string[] ReadCommandLine()
    {
        try
        {
            var raw = File.ReadAllBytes("/proc/self/cmdline");
            return Encoding.UTF8.GetString(raw).Split('\0', StringSplitOptions.None)[..^1];
        }
        catch (IOException)
        {
            return [];
        }
    }

    private static string[] BuildEnvironment(string library)
    {
        var variables = new List<string>();
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var key = (string)entry.Key;
            if (key is "LD_PRELOAD" or MarkerVariable)
                continue;
            variables.Add($"{key}={entry.Value}");
        }
        var preload = Environment.GetEnvironmentVariable("LD_PRELOAD");
        variables.Add($"LD_PRELOAD={(string.IsNullOrEmpty(preload) ? library : library + ":" + preload)}");
        variables.Add($"{MarkerVariable}=1");
        return [.. variables];
    }

    private static void Execute(string path, string[] argv, string[] environment)
    {
        var allocated = new List<nint>();
        try
        {
            var args = ToNative(argv, allocated);
            var envp = ToNative(environment, allocated);
            Console.Out.Flush();
            Console.Error.Flush();
            execve(path, args, envp);
        }
        finally
        {
            foreach (var p in allocated)
                Marshal.FreeHGlobal(p);
        }
    }

    private static nint* ToNative(string[] strings, List<nint> allocated)
    {
        var array = (nint*)Marshal.AllocHGlobal(sizeof(nint) * (strings.Length + 1));
        allocated.Add((nint)array);
        for (var i = 0; i < strings.Length; i++)
        {
            var text = Marshal.StringToHGlobalAnsi(strings[i]);
            allocated.Add(text);
            array[i] = text;
        }
        array[strings.Length] = 0;
        return array;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int execve([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint* argv, nint* envp);
}
