/*
 * Feeds wrong arguments, malformed bytes and broken descriptor sets to the pb module and checks
 * what the script gets back. Most cases go through PbLua.Error, which returns the message of the
 * failing snippet; loading a bad descriptor set instead returns false and a position. The nesting
 * test builds its input by hand with the Varint helper.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>Wrong input gives a Lua error a script author can act on, never a crash.</summary>
public sealed class PbErrorTests : IDisposable
{
    private readonly PbLua _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Doubled backslashes reach Lua as decimal escapes. For example '\26\5ab' is a tag for field 3
    /// with a length of 5 and only two bytes after it, and 15 has wire type 7 in its low three
    /// bits. The table that is its own child has no end, so only the depth limit stops the encoder.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('pbtest.Nope', {})", "pb.encode: type 'pbtest.Nope' does not exist")]
    [InlineData("pb.encode('pbtest.Color', {})", "is an enum type, not a message")]
    [InlineData("pb.encode('pbtest.Point')", "bad argument #2 (table expected, got no value)")]
    [InlineData("pb.encode('pbtest.Point', { x = 'abc' })", "integer expected for field 'x', got string")]
    [InlineData("pb.encode('pbtest.Point', { x = 1.5 })", "number 1.5 has no integer representation (field 'x')")]
    [InlineData("pb.encode('pbtest.Point', { label = 5 })", "string expected for field 'label', got number")]
    [InlineData("pb.encode('pbtest.Everything', { f_int32 = 2^40 })", "out of range for int32 field 'f_int32'")]
    [InlineData("pb.encode('pbtest.Everything', { color = 'PURPLE' })", "unknown enum value 'PURPLE' for field 'color'")]
    [InlineData("pb.encode('pbtest.Everything', { point = 1 })", "table expected for field 'point', got number")]
    [InlineData("pb.encode('pbtest.Everything', { names = 'a' })", "table expected for field 'names', got string")]
    [InlineData("pb.encode('pbtest.Everything', { f_bool = {} })", "boolean expected for field 'f_bool', got table")]
    [InlineData("pb.encode('pbtest.Everything', { scores = { [1] = 2 } })", "string expected for field 'key', got number")]
    [InlineData("local t = {} t.child = t pb.encode('pbtest.Node', t)", "nesting deeper than 100")]
    [InlineData("pb.decode('pbtest.Point', '\\8')", "pb.decode: truncated varint at offset 1")]
    [InlineData("pb.decode('pbtest.Point', '\\26\\5ab')", "length 5 at offset 1 runs past the end of the data")]
    [InlineData("pb.decode('pbtest.Point', '\\0')", "invalid field tag at offset 0")]
    [InlineData("pb.decode('pbtest.Point', '\\15')", "invalid wire type 7")]
    [InlineData("pb.decode('pbtest.Point', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "varint longer than ten bytes")]
    [InlineData("pb.decode('pbtest.Point', 5)", "bad argument #2 (string expected, got number)")]
    [InlineData("pb.option('bogus')", "pb.option: invalid option 'bogus'")]
    [InlineData("pb.enum('pbtest.Point', 1)", "'.pbtest.Point' is not an enum type")]
    [InlineData("pb.loadfile('/nonexistent/x.pb')", "pb.loadfile: cannot read '/nonexistent/x.pb'")]
    public void Bad_input_raises_a_clear_lua_error(string lua, string expected)
    {
        var message = _pb.Error(lua);

        Assert.Contains(expected, message);
        // The position must point at the calling script, so a new row has to raise its error on
        // the first line of its snippet.
        Assert.StartsWith("(string):1: pb.", message);
    }

    [Fact]
    public void Nesting_bombs_in_the_data_stop_at_the_limit()
    {
        // Builds from the inside out: each round wraps the bytes so far as field 1 with a length
        // (tag 0x0A). The first rounds give 0A 00, then 0A 02 0A 00, and 150 rounds go well past
        // the limit of 100.
        var data = Array.Empty<byte>();
        for (var i = 0; i < 150; i++)
            data = [0x0A, .. Varint(data.Length), .. data];
        _pb.SetBytes("data", data);

        Assert.Contains("message nesting deeper than 100 in .pbtest.Node", _pb.Error("pb.decode('pbtest.Node', data)"));
        // The failed decode must leave nothing behind on the Lua stack.
        Assert.Equal(0, _pb.Lua.Top);
    }

    [Fact]
    public void A_broken_descriptor_set_reports_false_and_the_position_of_the_bad_file()
    {
        // The raw string drops the line break before its closing quotes, so the path sits directly
        // between the long brackets. The appended bytes announce a 50-byte entry but supply one
        // byte. The reported position is 1-based, so the bad entry starts at #good + 1, and types
        // loaded before it remain available.
        var results = _pb.Run("""
            local good = assert(io.open([[
            """ + PbLua.DescriptorSet + """
            ]], 'rb')):read('*a')
            local ok1, pos1 = pb.load(good)
            local ok2, pos2 = pb.load(good .. '\10\50\1')
            return ok1, pos1 == #good + 1, ok2, pos2 == #good + 1, pb.type('pbtest.Point') ~= nil
            """);

        Assert.Equal(new object?[] { true, true, false, true, true }, results);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on all but the last: 300
    /// becomes AC 02. The value must not be negative, which an array length never is.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
        return [.. bytes];
    }
}
