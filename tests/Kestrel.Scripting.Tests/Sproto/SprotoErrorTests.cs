/*
 * Checks how sproto.core reports bad input: wrong Lua values and arguments, malformed messages,
 * excessive nesting and invalid schemas. The first three groups run as Lua chunks through the
 * fixture's ErrorOf, which demands that the chunk raises and returns the message. Schema faults
 * take another path, because newproto returns nil and a reason instead of raising. Expected texts
 * are fragments, matched with Contains.
 */
using static Kestrel.Scripting.Tests.Fixtures.SprotoSchemaBuilder;

namespace Kestrel.Scripting.Tests.Sproto;

public sealed class SprotoErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each one gets its own Lua state
    /// and schema, and Dispose closes that state afterwards.
    /// </summary>
    private readonly SprotoFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Array positions in the messages count from 1 as in Lua, and the keyed array { a = 1 } is
    /// also reported by position, as people[1]. 2^70 is a whole number, so it fails on range, while
    /// 0/0 fails as a non-integer. The self-containing table t has no bottom, so only a depth limit
    /// can end its encoding.
    /// </summary>
    [Theory]
    [InlineData("core.encode(T'Person', { age = 'x' })", "Person.age should be an integer (got a string)")]
    [InlineData("core.encode(T'Person', { age = 1.5 })", "Person.age is not an integer (1.5)")]
    [InlineData("core.encode(T'Person', { age = 2^70 })", "out of the 64-bit integer range")]
    [InlineData("core.encode(T'Person', { age = 0/0 })", "Person.age is not an integer")]
    [InlineData("core.encode(T'Person', { marital = 1 })", "Person.marital should be a boolean (got a number)")]
    [InlineData("core.encode(T'Person', { name = {} })", "Person.name should be a string (got a table)")]
    [InlineData("core.encode(T'Data', { double = 'x' })", "Data.double should be a number")]
    [InlineData("core.encode(T'Person', { children = 5 })", "Person.children should be a table (an array)")]
    [InlineData("core.encode(T'Person', { children = { 1 } })", "Person.children[1] should be a table (got a number)")]
    [InlineData("core.encode(T'Data', { numbers = { 1, 'x' } })", "Data.numbers[2] should be an integer")]
    [InlineData("core.encode(T'Book', { people = { a = 1 } })", "Book.people[1] should be a table")]
    [InlineData("local t = { name = 'x' } t.children = { t } core.encode(T'Person', t)", "the table is too deep")]
    [InlineData("core.encode(T'Person')", "bad argument #2 (a table expected, got no value)")]
    [InlineData("core.encode('Person', {})", "bad argument #1 (a sproto type expected, got string)")]
    [InlineData("core.encode(sp, {})", "bad argument #1 (a sproto type expected, got userdata)")]
    [InlineData("local _, _, r = core.protocol(sp, 'ping') core.encode(r, {})", "encodes only nil")]
    [InlineData("core.querytype(sp, 5)", "bad argument #2 (a type name expected, got number)")]
    [InlineData("core.saveproto(sp, 16)", "invalid global slot index 16")]
    [InlineData("core.loadproto(3)", "nil sproto")]
    [InlineData("core.pack(newproxy(false), 8)", "a size from 0 to the userdata's 0 bytes")]
    [InlineData("core.unpack(unhex('ff 03 00'))", "packed stream")]
    public void Bad_values_and_arguments_raise_errors_that_name_them(string chunk, string message)
    {
        Assert.Contains(message, _f.ErrorOf(chunk));
    }

    /// <summary>
    /// A message starts with a little-endian 16-bit field count, then one 16-bit value per field: 0
    /// means the content follows in the data part, an even value holds an integer, an odd one skips
    /// tags. "03 00 00" announces three values, or six bytes, with one byte left. In "02 00 05 00
    /// 06 00", 5 skips tags 0 to 2, so the held integer 6 / 2 - 1 = 2 lands on children, which is
    /// an array.
    /// </summary>
    [Theory]
    [InlineData("03 00 00", "does not fit")]
    [InlineData("01 00 00 00 09 00 00 00 41", "overruns")]
    [InlineData("01 00 00 00 01", "ends before its length")]
    [InlineData("02 00 01 00 00 00 03 00 00 00 01 02 03", "an integer of 3 bytes")]
    [InlineData("02 00 05 00 06 00", "an array cannot be held in the header")]
    [InlineData("01 00 04 00", "a string cannot be held in the header")]
    [InlineData("02 00 05 00 00 00 0a 00 00 00 06 00 00 00 00 00 00 00 00 00", "the struct uses 2 of its 6 bytes")]
    public void Malformed_messages_raise_decode_errors(string hex, string message)
    {
        // Person: name 0 string, age 1 integer, marital 2 boolean, children 3 *Person.
        var error = _f.ErrorOf($"core.decode(T'Person', unhex('{hex}'))");
        Assert.Contains(message, error);
        // The function name in the message shows that the error came from decode and not from the
        // T or unhex helper in the same chunk.
        Assert.Contains("sproto.core.decode", error);
    }

    [Fact]
    public void Decode_refuses_messages_nested_beyond_the_limit()
    {
        // Each pass makes the previous message the only child of a new Person: 05 skips tags 0 to
        // 2 and 00 puts children in the data part. A level adds 14 bytes, so the message stays
        // near 1,000 bytes and u32 can leave its top byte zero. Seventy passes go beyond the limit
        // of 64.
        var error = _f.ErrorOf("""
            local function u32(n) return string.char(n % 256, math.floor(n / 256) % 256, math.floor(n / 65536) % 256, 0) end
            local bytes = core.encode(T'Person', { name = 'leaf' })
            for i = 1, 70 do
              local element = u32(#bytes) .. bytes
              bytes = unhex("02 00 05 00 00 00") .. u32(#element) .. element
            end
            core.decode(T'Person', bytes)
            """);

        Assert.Contains("the message is nested deeper than 64 levels", error);
    }

    /// <summary>
    /// Each inner array describes one field of type T as tag and value pairs: 0 name, 1 built-in
    /// type, 2 struct index or type detail, 3 tag, 4 array, 5 key tag, 6 map. With no entry 1,
    /// entry 2 is read as a struct index, so (2, 0) makes the field refer to T itself. That is how
    /// the key rows find T's own fields.
    /// </summary>
    public static TheoryData<byte[], string> BadSchemas() => new()
    {
        { Text("garbage"), "invalid schema" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 0), (3, 1)], [(0, Text("b")), (1, 0), (3, 1)]), "field tags must ascend" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 0), (3, 1)], [(0, Text("a")), (1, 0), (3, 2)]), "field a is defined twice" },
        { SprotoFixture.OneType([(0, Text("a")), (2, 4), (3, 0)]), "struct type index 4 is out of range" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 7), (3, 0)]), "unknown built-in type 7" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 1), (2, 1), (3, 0)]), "a boolean field takes no type detail" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 0), (3, 0), (5, 0)]), "only an array of structs can have a key" },
        { SprotoFixture.OneType([(0, Text("a")), (2, 0), (3, 0), (4, 1), (5, 3)]), "key tag 3 is not a plain field of T" },
        { SprotoFixture.OneType([(0, Text("a")), (2, 0), (3, 0), (4, 1), (5, 0), (6, 1)]), "key tag 0 is not a plain field" },
        { SprotoFixture.OneType([(0, Text("a")), (1, 0), (2, 30), (3, 0)]), "precision 30 is beyond 18 digits" },
        { SprotoFixture.OneType([(1, 0), (3, 0)]), "lacks its name or tag" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void Newproto_returns_nil_and_the_reason_for_a_bad_schema(byte[] schema, string reason)
    {
        // The schema enters as a Lua string through the stack, since arbitrary bytes could not be
        // written plainly into the chunk text.
        _f.Lua.PushBytes(schema);
        _f.Lua.SetGlobal("bad");

        var results = _f.Lua.DoString("return core.newproto(bad)");

        // No pcall is needed here: the refusal arrives as ordinary results, which is also why the
        // fixture wraps its own newproto call in assert.
        Assert.Null(results[0]);
        Assert.Contains(reason, (string)results[1]!);
    }
}
