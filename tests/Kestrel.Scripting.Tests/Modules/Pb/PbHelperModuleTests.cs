/*
 * Runs short Lua chunks against the protobuf helper modules and compares the results with literal
 * values or with bytes from Google.Protobuf's own writer. The constructor requires the modules
 * into Lua globals, so the chunks can use conv, buffer, slice and pio directly. Binary data
 * crosses between C# and Lua through a global named data, while chunks meant to fail go through
 * the fixture's Error call, whose text is searched for the expected message.
 */
using Google.Protobuf;
using Kestrel.Scripting.Tests.Fixtures;
using Kestrel.Scripting.Tests.Proto;

namespace Kestrel.Scripting.Tests.Modules.Pb;

/// <summary>The helper modules pb.conv, pb.buffer, pb.slice and pb.io.</summary>
public sealed class PbHelperModuleTests : IDisposable
{
    private readonly PbLua _pb = new(load: false);

    /// <summary>
    /// The pb.io module is bound to pio because a global named io would hide Lua's standard io
    /// library.
    /// </summary>
    public PbHelperModuleTests() =>
        _pb.Run("conv, buffer, slice, pio = require('pb.conv'), require('pb.buffer'), require('pb.slice'), require('pb.io')");

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// The sint cases are zigzag, (n &lt;&lt; 1) ^ (n &gt;&gt; 31) for 32 bits: -1 becomes 1, and
    /// decoding 4294967295 gives 2147483647 ^ -1 = -2147483648. The float cases reinterpret bits,
    /// so 1.0 is 0x3F800000 = 1065353216. Expected values are doubles because Lua numbers arrive in
    /// C# as double.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_sint32(-1)", 1.0)]
    [InlineData("conv.encode_sint32(2147483647)", 4294967294.0)]
    [InlineData("conv.decode_sint32(4294967295)", -2147483648.0)]
    [InlineData("conv.encode_uint32(-1)", 4294967295.0)]
    [InlineData("conv.encode_int32(4294967295)", -1.0)]
    [InlineData("conv.decode_sint64(3)", -2.0)]
    [InlineData("conv.encode_sint64(-3)", 5.0)]
    [InlineData("conv.encode_float(1.0)", 1065353216.0)]
    [InlineData("conv.decode_float(3212836864)", -1.0)]
    [InlineData("conv.decode_double(conv.encode_double(0.5))", 0.5)]
    public void Conv_converts_one_value(string lua, double expected)
    {
        var value = _pb.Run("return " + lua)[0];

        Assert.Equal(expected, value);
    }

    [Fact]
    public void Buffer_packs_what_the_reference_writer_writes_and_slice_reads_it_back()
    {
        var expected = new MemoryStream();
        var output = new CodedOutputStream(expected);
        output.WriteUInt64(300);
        output.WriteInt32(-2);
        output.WriteUInt32(uint.MaxValue);
        output.WriteSInt32(-3);
        output.WriteSInt64(-4);
        output.WriteInt64(-5);
        output.WriteFixed32(7);
        output.WriteSFixed32(-8);
        output.WriteFixed64(9);
        output.WriteSFixed64(-10);
        output.WriteBool(true);
        output.WriteFloat(0.5f);
        output.WriteDouble(-0.25);
        output.WriteString("héllo");
        // Writes the two characters A and B with no length prefix, the counterpart of the "c"
        // format, whereas WriteString and "s" put a length first.
        output.WriteRawTag(0x41, 0x42);
        // Without the flush, bytes could still sit in the coded stream's own buffer and be missing
        // from the memory stream.
        output.Flush();

        // Values must follow the order of the writer calls above. Raw "c" data carries no length,
        // so it is unpacked separately with a count of 2. "@" yields the one-based read position,
        // hence Length + 1 at the end. The hex starts AC 02 for the varint 300, then FE, the first
        // byte of -2.
        var results = _pb.Run("""
            local b = buffer.new()
            b:pack("v i u j J I x y X Y b f F s c", 300, -2, 4294967295, -3, -4, -5, 7, -8, 9, -10, true, 0.5, -0.25, "héllo", "AB")
            data = b:result()
            local s = slice.new(data)
            local r = { s:unpack("v i u j J I x y X Y b f F s") }
            r[#r + 1] = s:unpack("c", 2)
            r[#r + 1] = s:unpack("@")
            for i = 1, #r do r[i] = tostring(r[i]) end
            return #b, table.concat(r, ","), b:tohex(1, 3), b:result(-2)
            """);

        Assert.Equal(expected.ToArray(), _pb.GetBytes("data"));
        Assert.Equal(new object?[]
        {
            (double)expected.Length, "300,-2,4294967295,-3,-4,-5,7,-8,9,-10,true,0.5,-0.25,héllo,AB," + (expected.Length + 1),
            "AC 02 FE", "AB",
        }, results);
    }

    [Fact]
    public void Slice_enters_and_leaves_length_delimited_values()
    {
        // Ten bytes: 18 05 for f_int32, the two-byte tag 8A 01 (17 << 3 | 2 = 138), length 5, then
        // the five bytes of the point. Reading therefore ends at position 11.
        _pb.SetBytes("data", new Everything { FInt32 = 5, Point = new Point { X = 3, Label = "p" } }.ToByteArray());

        var results = _pb.Run("""
            local s = slice.new(data)
            local tag1, v, tag2 = s:unpack("vvv")
            s:enter()
            local level = s:level()
            local a, x, b, label = s:unpack("vvvs")
            local _, depth = s:leave()
            local pos, start, stop = s:level(1)
            return tag1, v, tag2, level, x, label, depth, pos == #data + 1, start, stop == #data, s:unpack("@")
            """);

        Assert.Equal(new object?[] { 24.0, 5.0, 138.0, 2.0, 3.0, "p", 1.0, true, 1.0, true, 11.0 }, results);
    }

    [Fact]
    public void Io_dumps_and_reads_back_binary_data()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pb-io-{Guid.NewGuid():N}.bin");
        try
        {
            // Long brackets keep backslashes in a Windows path from being read as Lua escapes. The
            // zero byte shows that the data is not cut at a C string terminator.
            var results = _pb.Run($"pio.dump([[{path}]], '\\0\\1', 'x') return pio.read([[{path}]]) == '\\0\\1x'");

            Assert.Equal(true, results[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Argument numbers count the receiver: in b:pack('v', 'x') the buffer is #1, the format #2 and
    /// the bad value #3.
    /// </summary>
    [Theory]
    [InlineData("buffer.new():pack('z', 1)", "pb.buffer.pack: invalid format character 'z'")]
    [InlineData("buffer.new():pack('v', 'x')", "bad argument #3 (integer expected, got string)")]
    [InlineData("slice.new('\\1'):unpack('d')", "pb.slice.unpack: truncated fixed32 at offset 0")]
    [InlineData("slice.new('\\5ab'):enter()", "length 5 at offset 0 runs past the end of the data")]
    [InlineData("local b = buffer.new() b:delete() b:pack('v', 1)", "buffer was deleted")]
    [InlineData("buffer.pack({}, 'v', 1)", "bad argument #1 (buffer expected, got table)")]
    [InlineData("slice.new('ab'):unpack('*', 9)", "position 9 is outside the data")]
    [InlineData("pio.read('/nonexistent/file')", "pb.io.read: cannot access '/nonexistent/file'")]
    public void Helper_misuse_raises_a_clear_error(string lua, string expected)
    {
        Assert.Contains(expected, _pb.Error(lua));
    }

    /// <summary>
    /// The first value fits "v" and the table does not, so the call fails halfway; the byte for 1
    /// must not remain after "ab".
    /// </summary>
    [Fact]
    public void A_failed_pack_leaves_the_buffer_unchanged()
    {
        var results = _pb.Run("local b = buffer.new('ab') pcall(b.pack, b, 'vv', 1, {}) return b:result()");

        Assert.Equal("ab", results[0]);
    }
}
