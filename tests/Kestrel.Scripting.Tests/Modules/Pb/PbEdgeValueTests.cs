/*
 * Passes boundary values between Lua and the generated protobuf classes, which act as the
 * reference for what the bytes mean. One direction encodes in Lua and parses in .NET; the other
 * serializes in .NET and decodes in Lua, with the bytes handed over through Lua globals. The
 * remaining tests cover the 64-bit output forms, very long repeated fields and large numbers of
 * short strings.
 */
using Google.Protobuf;
using Kestrel.Scripting.Tests.Fixtures;
using Kestrel.Scripting.Tests.Proto;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>Extreme values of every scalar type, both ways through the reference classes (64-bit ones as "#" strings).</summary>
public sealed class PbEdgeValueTests : IDisposable
{
    private readonly PbLua _pb = new();

    /// <summary>
    /// A Lua number is a double and loses integer precision above 2^53, so extremes such as
    /// long.MaxValue can only be compared exactly as strings.
    /// </summary>
    public PbEdgeValueTests() => _pb.Run("pb.option('int64_as_string')");

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Each row holds a field name, a Lua source expression and the .NET value. The value must have
    /// the property's exact type, hence the casts to long and ulong, because the accessor unboxes
    /// it. Values within 32 bits, such as 4294967295 for f_uint64, are expected back as plain
    /// numbers, while 4294967296 is expected as '#4294967296'.
    /// </summary>
    public static TheoryData<string, string, object> Values() => new()
    {
        { "f_int32", "-2147483648", int.MinValue },
        { "f_int32", "2147483647", int.MaxValue },
        { "f_int32", "-1", -1 },
        { "f_uint32", "4294967295", uint.MaxValue },
        { "f_sint32", "-2147483648", int.MinValue },
        { "f_sint32", "2147483647", int.MaxValue },
        { "f_fixed32", "4294967295", uint.MaxValue },
        { "f_sfixed32", "-2147483648", int.MinValue },
        { "f_int64", "'#-9223372036854775808'", long.MinValue },
        { "f_int64", "'#9223372036854775807'", long.MaxValue },
        { "f_int64", "-2147483648", (long)int.MinValue },
        { "f_uint64", "'#18446744073709551615'", ulong.MaxValue },
        { "f_uint64", "4294967295", (ulong)uint.MaxValue },
        { "f_sint64", "'#-9223372036854775808'", long.MinValue },
        { "f_sint64", "'#4294967296'", 4294967296L },
        { "f_fixed64", "'#18446744073709551615'", ulong.MaxValue },
        { "f_sfixed64", "'#-9223372036854775807'", -long.MaxValue },
        { "f_double", "-1.7976931348623157e308", double.MinValue },
        { "f_double", "4.9406564584124654e-324", double.Epsilon },
        { "f_double", "1/0", double.PositiveInfinity },
        { "f_double", "0/0", double.NaN },
        { "f_float", "-1/0", float.NegativeInfinity },
        { "f_float", "3.4028234663852886e38", float.MaxValue },
        { "f_bool", "true", true },
        { "f_string", "'三 \\0 end'", "三 \0 end" },
        { "f_bytes", "'\\0\\255\\128'", ByteString.CopyFrom(0, 255, 128) },
        { "color", "'DARK'", Color.Dark },
        { "maybe", "0", 0 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Edge_values_survive_both_directions(string field, string lua, object expected)
    {
        var descriptor = Everything.Descriptor.FindFieldByName(field);
        _pb.Run($"data = pb.encode('pbtest.Everything', {{ {field} = {lua} }})");
        var parsed = Everything.Parser.ParseFrom(_pb.GetBytes("data"));
        Assert.Equal(expected, descriptor.Accessor.GetValue(parsed));

        // Starts again from the expected value rather than from the bytes Lua made, so matching
        // mistakes in encode and decode can't hide each other.
        var message = new Everything();
        descriptor.Accessor.SetValue(message, expected);
        _pb.SetBytes("data", message.ToByteArray());
        // NaN is unequal to itself, so the second half of the test accepts the result when both v
        // and want are NaN.
        var same = _pb.Run($"local v, want = pb.decode('pbtest.Everything', data).{field}, {lua} return v == want or (v ~= v and want ~= want), tostring(v)");
        Assert.True((bool)same[0]!, $"{field} decoded as {same[1]}");
    }

    [Theory]
    [InlineData("int64_as_number", -4294967297.0)]
    [InlineData("int64_as_string", "#-4294967297")]
    [InlineData("int64_as_hexstring", "#-0x100000001")]
    public void Large_64_bit_values_decode_in_the_chosen_form_and_encode_back(string option, object expected)
    {
        // The value is -(2^32 + 1), too wide for 32 bits but still exact as a double, so all three
        // forms can carry it without loss.
        _pb.SetBytes("data", new Everything { FSint64 = -4294967297 }.ToByteArray());

        var results = _pb.Run($$"""
            pb.option('{{option}}')
            local v = pb.decode('pbtest.Everything', data).f_sint64
            return v, pb.encode('pbtest.Everything', { f_sint64 = v }) == data
            """);

        Assert.Equal(new[] { expected, true }, results);
    }

    [Fact]
    public void Huge_repeated_fields_round_trip()
    {
        // The integers run from -50000 to 49999 in a packed field, while each of the 20,000
        // strings carries its own tag, so both layouts of a repeated field are covered.
        var message = new Everything();
        for (var i = 0; i < 100_000; i++)
            message.PackedInts.Add(i - 50_000);
        message.Names.Add(Enumerable.Repeat("x", 20_000));
        _pb.SetBytes("data", message.ToByteArray());

        // n, m and again are globals because later calls read them; the local t is gone once this
        // chunk ends.
        _pb.Run("local t = pb.decode('pbtest.Everything', data) n, m = #t.packed_ints, #t.names again = pb.encode('pbtest.Everything', t)");

        Assert.Equal(new object?[] { 100_000.0, 20_000.0 }, _pb.Run("return n, m"));
        Assert.Equal(message, Everything.Parser.ParseFrom(_pb.GetBytes("again")));
    }

    [Fact]
    public void Many_distinct_short_strings_decode_as_written_on_every_pass()
    {
        // More strings than decode keeps, of equal and differing lengths (some past the kept length), so slots collide
        // and are overwritten between and within passes.
        var message = new Everything();
        // Multiples of 7 give runs of 's' from 0 to 44 characters long, and the rest give names
        // that recur, such as "n003" for 3, 1003 and 2003.
        for (var i = 0; i < 3000; i++)
            message.Names.Add(i % 7 == 0 ? new string('s', i % 45) : $"n{i % 1000:D3}");
        var expected = message.Names.ToArray();
        _pb.SetBytes("data", message.ToByteArray());

        var got = new List<string>();
        // The second pass meets whatever strings the first one left behind, so a stale match would
        // show in its joined text.
        for (var pass = 0; pass < 2; pass++)
        {
            _pb.Run("names = pb.decode('pbtest.Everything', data).names joined = table.concat(names, ',')");
            got.Add((string)_pb.Run("return joined")[0]!);
        }

        Assert.All(got, joined => Assert.Equal(string.Join(',', expected), joined));
    }
}
