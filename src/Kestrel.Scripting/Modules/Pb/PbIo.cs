/*
 * Gives scripts binary input and output through read, write and dump, which Build puts in a new
 * table left on the stack for PbHelpers to name and register. Strings pass as raw bytes in both
 * directions, and Guard turns common file errors into script errors that name the path.
 */
using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>"pb.io": whole-file reads and writes of binary data (descriptor sets, encoded messages).</summary>
internal static class PbIo
{
    /// <summary>Pushes the module table.</summary>
    public static void Build(LuaState state)
    {
        state.NewTable(0, 3);
        PbFunctions.Push(state, "pb.io.read", Read);
        state.StoreTopInto("read");
        PbFunctions.Push(state, "pb.io.write", Write);
        state.StoreTopInto("write");
        PbFunctions.Push(state, "pb.io.dump", Dump);
        state.StoreTopInto("dump");
    }

    // read([path]): the whole file, or all of standard input without a path.
    private static int Read(nint l)
    {
        byte[] data;
        if (lua_type(l, 1) is LUA_TNONE or LUA_TNIL)
        {
            // The length of standard input is not known in advance, so it is gathered in memory
            // until the stream ends.
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            input.CopyTo(copy);
            data = copy.ToArray();
        }
        else
        {
            var path = PbLua.CheckString(l, 1, "string");
            data = Guard(path, () => File.ReadAllBytes(path));
        }
        PbLua.Push(l, data);
        return 1;
    }

    // write(...): the strings to standard output, unchanged.
    private static int Write(nint l)
    {
        using var output = Console.OpenStandardOutput();
        WriteAll(l, 1, output);
        lua_pushboolean(l, 1);
        return 1;
    }

    // dump(path, ...): the strings into a new file at path.
    private static int Dump(nint l)
    {
        var path = PbLua.CheckString(l, 1, "string");
        Guard(path, () =>
        {
            // File.Create empties an existing file. The stream is disposed inside the guarded
            // action, so an I/O error on closing is translated too.
            using var file = File.Create(path);
            WriteAll(l, 2, file);
            // Guard needs a result; this one is discarded.
            return 0;
        });
        lua_pushboolean(l, 1);
        return 1;
    }

    /// <summary>
    /// Starts at argument first: 1 for write, 2 for dump, whose path comes before the strings. Each
    /// argument is checked just before it is written, and numbers are refused.
    /// </summary>
    private static void WriteAll(nint l, int first, Stream into)
    {
        for (var i = first; i <= lua_gettop(l); i++)
        {
            if (lua_type(l, i) != LUA_TSTRING)
                throw new ScriptError($"bad argument #{i} (string expected, got {PbLua.TypeName(l, i)})");
            // The bytes are never decoded, so zero bytes and invalid UTF-8 survive.
            into.Write(PbLua.Bytes(l, i));
        }
    }

    /// <summary>
    /// Other exception types pass through untranslated. ArgumentException covers malformed paths
    /// such as an empty one.
    /// </summary>
    private static T Guard<T>(string path, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ScriptError($"cannot access '{path}': {ex.Message}");
        }
    }
}
