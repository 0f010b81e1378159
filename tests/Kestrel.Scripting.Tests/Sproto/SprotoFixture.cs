using Kestrel.Scripting.Modules;
using Kestrel.Scripting.Tests.Fixtures;
using static Kestrel.Scripting.Tests.Fixtures.SprotoSchemaBuilder;

namespace Kestrel.Scripting.Tests.Sproto;

/// <summary>
/// A state with sproto.core open as "core", the test schema loaded as "sp", and Lua helpers: T(name) is a type,
/// hex(s) the bytes of s as spaced lower-case hex, unhex(h) the reverse.
/// </summary>
public sealed class SprotoFixture : IDisposable
{
    public SprotoFixture()
    {
        Lua = new LuaState(Log);
        NativeModules.Open(Lua, "luaopen_sproto_core");
        Lua.SetGlobal("core");
        Lua.PushBytes(Schema());
        Lua.SetGlobal("schema");
        Lua.DoString("""
            sp = assert(core.newproto(schema))
            function T(name) local t = core.querytype(sp, name) assert(t, name) return t end
            function hex(s) return (s:gsub(".", function(c) return string.format("%02x ", c:byte()) end):gsub(" $", "")) end
            function unhex(h) return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public RecordingLog Log { get; } = new();

    public LuaState Lua { get; }

    public object? Eval(string chunk) => Lua.DoString(chunk)[0];

    /// <summary>The message of the Lua error <paramref name="chunk"/> raises (it must raise).</summary>
    public string ErrorOf(string chunk)
    {
        var results = Lua.DoString($"local ok, e = pcall(function() {chunk} end) return ok, tostring(e)");
        Assert.Equal(false, results[0]);
        return (string)results[1]!;
    }

    /// <summary>The schema of the wire-format documentation's examples, with keyed arrays, a map and protocols.</summary>
    public static byte[] Schema() => new SprotoSchemaBuilder()
        .Type("Person",
            new FieldSpec("name", 0, Builtin: 2),
            new FieldSpec("age", 1, Builtin: 0),
            new FieldSpec("marital", 2, Builtin: 1),
            new FieldSpec("children", 3, Struct: "Person", Array: true))
        .Type("Data",
            new FieldSpec("numbers", 0, Builtin: 0, Array: true),
            new FieldSpec("bools", 1, Builtin: 1, Array: true),
            new FieldSpec("number", 2, Builtin: 0),
            new FieldSpec("bignumber", 3, Builtin: 0),
            new FieldSpec("double", 4, Builtin: 3),
            new FieldSpec("doubles", 5, Builtin: 3, Array: true),
            new FieldSpec("fpn", 6, Builtin: 0, Detail: 2))
        .Type("Book",
            new FieldSpec("people", 0, Struct: "Person", Array: true, Key: 0),
            new FieldSpec("scores", 1, Struct: "Score", Array: true, Key: 0, Map: true),
            new FieldSpec("names", 2, Builtin: 2, Array: true),
            new FieldSpec("blob", 5, Builtin: 2, Detail: 1),
            new FieldSpec("owner", 6, Struct: "Person"))
        .Type("Score",
            new FieldSpec("key", 0, Builtin: 2),
            new FieldSpec("value", 1, Builtin: 0))
        .Type("package",
            new FieldSpec("type", 0, Builtin: 0),
            new FieldSpec("session", 1, Builtin: 0),
            new FieldSpec("ud", 2, Builtin: 2))
        .Protocol("login", 1, request: "Person", response: "Data")
        .Protocol("ping", 2, confirm: true)
        .Protocol("notify", 7, request: "Book")
        .Build();

    public void Dispose() => Lua.Dispose();

    /// <summary>A schema of one type "T" with the given fields, for tests of schema checks.</summary>
    public static byte[] OneType(params (int Tag, object Value)[][] fields) =>
        Struct((0, Array([Struct((0, Text("T")), (1, Array(fields.Select(f => Struct(f)))))])));
}
