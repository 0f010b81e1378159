/*
 * Checks sproto.core's valid behaviour through Lua: exact message bytes, decoded values, protocol
 * lookup, defaults, schema slots and the dump. Each test runs a chunk against the fixture's core,
 * sp and helper functions and compares the returned values in C#. Lua numbers arrive as doubles
 * and nil as null, so the expected arrays use 13.0 and not 13. Error cases appear here only where
 * they belong to a size or lifetime rule.
 */
namespace Kestrel.Scripting.Tests.Sproto;

public sealed class SprotoWireFormatTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test case, so a schema saved to a slot or a log line written by one
    /// test is not seen through another test's state.
    /// </summary>
    private readonly SprotoFixture _f = new();

    public void Dispose() => _f.Dispose();

    // The worked examples of the wire-format documentation, then the boundaries of the header-held integers,
    // widening integer arrays, empty arrays and a map.
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 "
        + "0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
        "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("Data", "{ numbers = { 2^32 + 1, 2^32 + 2, 2^32 + 3 } }",
        "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00")]
    [InlineData("Data", "{ bools = { false, true, false } }",
        "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }",
        "03 00 03 00 00 00 00 00 04 00 00 00 a0 86 01 00 08 00 00 00 00 1c f4 ab fd ff ff ff")]
    [InlineData("Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }",
        "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3f 19 00 00 00 08 00 00 00 00 00 00 88 3f "
        + "00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40")]
    [InlineData("Data", "{ fpn = 1.82 }", "02 00 0b 00 6e 01")]
    [InlineData("Data", "{ number = 32766 }", "02 00 03 00 fe ff")]
    [InlineData("Data", "{ number = 32767 }", "02 00 03 00 00 00 04 00 00 00 ff 7f 00 00")]
    [InlineData("Data", "{ number = -1 }", "02 00 03 00 00 00 04 00 00 00 ff ff ff ff")]
    [InlineData("Data", "{ numbers = { 1, -2^40 } }",
        "01 00 00 00 11 00 00 00 08 01 00 00 00 00 00 00 00 00 00 00 00 00 ff ff ff")]
    [InlineData("Data", "{ numbers = {}, bools = {} }", "02 00 00 00 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("Book", "{ scores = { math = 90 } }",
        "02 00 01 00 00 00 12 00 00 00 0e 00 00 00 02 00 00 00 b6 00 04 00 00 00 6d 61 74 68")]
    public void Encode_writes_the_documented_bytes_and_decode_reads_them_back(string type, string table, string expected)
    {
        // Small non-negative integers sit in the header as (n + 1) * 2, so age 13 is 28, or 1c 00.
        // 32766 gives fffe and still fits in 16 bits; 32767 would give 65536 and moves to the data
        // part, as negative numbers do. An odd value v skips (v + 1) / 2 tags: for fpn, 0b skips
        // tags 0 to 5, and 1.82 is held as 182, or 6e 01.
        var results = _f.Lua.DoString($"""
            local t = T("{type}")
            local bytes = core.encode(t, {table})
            local decoded, used = core.decode(t, bytes)
            return hex(bytes), hex(core.encode(t, decoded)), used == #bytes
            """);

        Assert.Equal(expected, results[0]);
        // Encoding the decoded table again compares the contents without walking a Lua table from
        // C#. It also shows that decoding lost nothing that the encoder writes.
        Assert.Equal(expected, results[1]);
        // The second result of decode is the number of bytes consumed, which must cover the whole
        // message when nothing follows it.
        Assert.Equal(true, results[2]);
    }

    [Fact]
    public void Decode_gives_the_values_of_nested_keyed_and_fixed_point_fields()
    {
        // The people array is keyed by Person tag 0, the name. Its entries therefore come back
        // under Alice and Bob, whatever keys the encoded table had, and "anything" is lost. The
        // scores map goes further and gives each key its plain value. The blob has a zero byte in
        // it to show that strings are not cut there.
        var results = _f.Lua.DoString("""
            local bob = core.decode(T"Person", core.encode(T"Person", { name = "Bob", age = 40, children = { { name = "Alice", age = 13 } } }))
            local data = core.decode(T"Data", core.encode(T"Data", { fpn = -2.5, bignumber = -10000000000, doubles = { 0.5 } }))
            local book = core.decode(T"Book", core.encode(T"Book", {
              people = { anything = { name = "Alice", age = 13 }, { name = "Bob" } },
              scores = { math = 90, art = 75 }, names = { "a", "" }, blob = "\0\1\2", owner = { name = "Carol" } }))
            return bob.children[1].name, bob.children[1].age, bob.marital, data.fpn, data.bignumber, data.doubles[1],
              book.people.Alice.age, book.people.Bob.name, book.scores.math, book.scores.art, #book.names, book.names[2],
              book.blob, book.owner.name
            """);

        // The null stands for bob.marital: a field that was not encoded stays nil after decoding
        // and gets no default.
        Assert.Equal(new object?[] { "Alice", 13.0, null, -2.5, -10000000000.0, 0.5, 13.0, "Bob", 90.0, 75.0, 2.0, "", "\0\u0001\u0002", "Carol" }, results);
    }

    [Fact]
    public void Decode_skips_unknown_tags_fills_a_given_table_and_reports_the_bytes_used()
    {
        // A Person carrying tag 9, which the type does not know, followed by bytes of the next message.
        var results = _f.Lua.DoString("""
            local bytes = unhex("04 00 01 00 1c 00 0d 00 00 00 01 00 00 00 78") .. "rest"
            local into = { kept = true }
            local person, used = core.decode(T"Person", bytes, into)
            return person == into, person.kept, person.age, used
            """);

        // The header 01, 1c, 0d, 00 skips tag 0, gives age 13, skips tags 2 to 8 and places tag 9
        // in the data part. The count takes 2 bytes, the four values 8, and the unknown field 4 +
        // 1, so 15 bytes are used and "rest" is left alone.
        Assert.Equal(new object?[] { true, true, 13.0, 15.0 }, results);
    }

    [Fact]
    public void Decode_refuses_a_size_beyond_the_userdata_it_reads()
    {
        // newproxy(false) makes a userdata with no bytes of its own, so even a size of 1 would
        // read past its end.
        var results = _f.Lua.DoString("""
            local ud = newproxy(false)
            local ok, e = pcall(core.decode, T"Person", ud, 1)
            return ok, e
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("a size from 0 to the userdata's 0 bytes", (string)results[1]!);
    }

    [Fact]
    public void Protocols_are_found_by_name_and_tag_and_a_nil_response_encodes_empty()
    {
        // The ping protocol was built with confirm, so it has no request but still has a response
        // object, which encodes nil as an empty string. select("#") counts results and so tells no
        // result at all from a returned nil. Tag 3 lies in the gap between the schema's tags 2 and
        // 7.
        var results = _f.Lua.DoString("""
            local tag, request, response = core.protocol(sp, "login")
            local name = core.protocol(sp, 1)
            local ptag, prequest, presponse = core.protocol(sp, "ping")
            return tag, name, core.encode(request, { age = 1 }) == core.encode(T"Person", { age = 1 }),
              response ~= nil, ptag, prequest, type(presponse), core.encode(presponse, nil),
              select("#", core.decode(presponse, "")), select("#", core.protocol(sp, "missing")), select("#", core.protocol(sp, 3))
            """);

        Assert.Equal(new object?[] { 1.0, "login", true, true, 2.0, null, "userdata", "", 0.0, 0.0, 0.0 }, results);
    }

    [Fact]
    public void A_packed_header_and_request_come_apart_again_as_a_host_dispatches_them()
    {
        // The header and body are joined before packing, so the size returned by the header's
        // decode is the only mark of where the body starts. They take 6 + 13 = 19 bytes, which
        // unpack returns padded to 24; the request decoder must therefore accept five zero bytes
        // after its message.
        var results = _f.Lua.DoString("""
            local header = T"package"
            local _, request = core.protocol(sp, "login")
            local message = core.pack(core.encode(header, { type = 1, session = 5 }) .. core.encode(request, { name = "Bob", age = 40 }))
            local bin = core.unpack(message)
            local h, size = core.decode(header, bin)
            local name, req = core.protocol(sp, h.type)
            local body = core.decode(req, bin:sub(size + 1))
            return h.type, h.session, name, body.name, body.age, #bin % 8
            """);

        Assert.Equal(new object?[] { 1.0, 5.0, "login", "Bob", 40.0, 0.0 }, results);
    }

    [Fact]
    public void Default_gives_every_field_its_zero_value()
    {
        var results = _f.Lua.DoString("""
            local p = core.default(T"Person")
            local b = core.default(T"Book")
            return p.name, p.age, p.marital, type(p.children), next(p.children), b.owner.__type, b.blob
            """);

        // The array default is a real but empty table, hence "table" followed by null from next. A
        // struct field gets a table that names its type in __type.
        Assert.Equal(new object?[] { "", 0.0, false, "table", null, "Person", "" }, results);
    }

    [Fact]
    public void Saved_schemas_load_by_slot_and_a_deleted_schema_leaves_its_types_usable()
    {
        // Slot 15 is the highest valid one, as 16 is refused. The Person type is fetched before
        // its schema is deleted and must go on encoding afterwards, while new lookups on the
        // deleted schema fail. The second deleteproto call shows that repeating it does no harm.
        var results = _f.Lua.DoString("""
            core.saveproto(sp, 15)
            local loaded = core.loadproto(15)
            local s = assert(core.newproto(schema))
            local person = core.querytype(s, "Person")
            core.deleteproto(s)
            core.deleteproto(s)
            local ok, e = pcall(core.querytype, s, "Person")
            return hex(core.encode(core.querytype(loaded, "Person"), { age = 13 })), hex(core.encode(person, { age = 13 })), ok, e
            """);

        // 01 skips the missing name and 1c holds age 13, so both types must give the same six
        // bytes.
        Assert.Equal("02 00 01 00 1c 00", results[0]);
        Assert.Equal("02 00 01 00 1c 00", results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains("released", (string)results[3]!);
    }

    [Fact]
    public void Dumpproto_lists_types_and_protocols_in_the_log()
    {
        _f.Lua.DoString("core.dumpproto(sp)");

        // The whole dump is written as one log entry, so the checks below look for parts of a
        // single string.
        var dump = Assert.Single(_f.Log.Lines);
        // The brackets show the key field by name, although the schema stores only its tag, 0.
        Assert.Contains("\tpeople (0) *Person[name]", dump);
        Assert.Contains("\tfpn (6) decimal(2)", dump);
        Assert.Contains("\tping (2) request:(null) response nil", dump);
    }
}
