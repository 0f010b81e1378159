/*
 * Pins down the byte layout and the error behaviour of ByteBuffer. A buffer made without bytes, or
 * from null, only writes; one made from an array only reads, and the wrong kind of call throws
 * without changing the buffer. Integers are little-endian, while float and double are big-endian.
 * Strings carry a 16-bit count of their UTF-8 bytes. The tests compare hex text for writing, feed
 * hex text for reading, and send one buffer's output through another for the round trip.
 */
using Kestrel;

namespace Kestrel.Tests.Network;

public class ByteBufferTests
{
    /// <summary>
    /// The string count is in bytes, not characters: the two Chinese characters take six bytes,
    /// hence 0600. WriteBytes and WriteBuffer add no length of their own. In the sequence, 1001 is
    /// 0x03E9 and is written E9 03, and -2 becomes FE FF FF FF.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "short 1", b => b.WriteShort(1), "0100" },
        { "long 1", b => b.WriteLong(1), "0100000000000000" },
        { "uint max", b => b.WriteUInt(uint.MaxValue), "FFFFFFFF" },
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "float 1", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string abc", b => b.WriteString("abc"), "0300616263" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string utf-8", b => b.WriteString("登录"), "0600E799BBE5BD95" },
        { "bytes", b => b.WriteBytes([1, 2, 3]), "010203" },
        { "buffer", b => b.WriteBuffer([9, 8]), "0908" },
        { "sequence", b => { b.WriteShort(1001); b.WriteInt(-2); }, "E903FEFFFFFF" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_the_wire_bytes(string name, Action<ByteBuffer> write, string expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        // Assert.True is used for its message, which names the failing row.
        Assert.True(expected == Convert.ToHexString(buffer.ToBytes()), name);
    }

    /// <summary>
    /// ReadShort is unsigned, so FFFF gives 65535, while int and long are signed and give -1 for
    /// all bits set.
    /// </summary>
    [Theory]
    [InlineData("FFFF", "short", 65535L)]
    [InlineData("FFFFFFFF", "int", -1L)]
    [InlineData("FFFFFFFFFFFFFFFF", "long", -1L)]
    [InlineData("FEFFFFFF", "int", -2L)]
    [InlineData("2A", "byte", 42L)]
    public void Reads_integers(string hex, string kind, long expected)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        long value = kind switch
        {
            "byte" => buffer.ReadByte(),
            "short" => buffer.ReadShort(),
            "int" => buffer.ReadInt(),
            _ => buffer.ReadLong(),
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void ReadBuffer_yields_the_body_behind_a_four_byte_length()
    {
        var buffer = new ByteBuffer(Convert.FromHexString("03000000616263"));
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63 }, buffer.ReadBuffer());
    }

    [Fact]
    public void Every_value_reads_back_unchanged_including_nan_payloads()
    {
        // These NaNs carry extra payload bits. They are compared as integers further down, because
        // a comparison as floating-point values treats NaNs with different payloads as equal.
        var quietNan = BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_1234);
        var floatNan = BitConverter.Int32BitsToSingle(0x7FC0_0042);
        var writer = new ByteBuffer();
        writer.WriteByte(200);
        writer.WriteShort(65000);
        writer.WriteInt(int.MinValue);
        writer.WriteUInt(0x8000_0001);
        writer.WriteLong(long.MinValue);
        writer.WriteFloat(-1.5f);
        writer.WriteFloat(floatNan);
        writer.WriteDouble(Math.PI);
        writer.WriteDouble(quietNan);
        writer.WriteString("héllo 世界");
        // ReadBytes expects a four-byte length that WriteBytes does not write, so the caller has
        // to write the count first.
        writer.WriteInt(2);
        writer.WriteBytes([7, 7]);

        var reader = new ByteBuffer(writer.ToBytes());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(65000, reader.ReadShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        // There is no unsigned read here: the uint comes back through ReadInt with the same bits,
        // as a negative number.
        Assert.Equal(unchecked((int)0x8000_0001), reader.ReadInt());
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal(-1.5f, reader.ReadFloat());
        Assert.Equal(0x7FC0_0042, BitConverter.SingleToInt32Bits(reader.ReadFloat()));
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal(0x7FF8_0000_0000_1234, BitConverter.DoubleToInt64Bits(reader.ReadDouble()));
        Assert.Equal("héllo 世界", reader.ReadString());
        Assert.Equal(new byte[] { 7, 7 }, reader.ReadBytes());
        // Reading past the last value must fail, which proves that the reads used up exactly what
        // was written.
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
    }

    [Fact]
    public void ToBytes_is_a_repeatable_copy_and_writing_after_it_appends()
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(1);
        var first = buffer.ToBytes();
        // Changing the returned array must not reach the buffer, so the next ToBytes still gives
        // 0100.
        first[0] = 0xEE;
        Assert.Equal("0100", Convert.ToHexString(buffer.ToBytes()));
        buffer.WriteByte(2);
        Assert.Equal("010002", Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void Null_bytes_give_a_write_mode_buffer()
    {
        var buffer = new ByteBuffer(null);
        buffer.WriteByte(5);
        Assert.Equal("05", Convert.ToHexString(buffer.ToBytes()));
        Assert.False(buffer.IsReadMode);
    }

    public static TheoryData<string, Action<ByteBuffer>> ReadModeRefusals => new()
    {
        { "WriteInt", b => b.WriteInt(1) },
        { "WriteString", b => b.WriteString("x") },
        { "WriteBytes", b => b.WriteBytes([1]) },
        { "ToBytes", b => b.ToBytes() },
        { "Flush", b => b.Flush() },
    };

    [Theory]
    [MemberData(nameof(ReadModeRefusals))]
    public void Read_mode_refuses_writing_and_stays_unchanged(string name, Action<ByteBuffer> operation)
    {
        var buffer = new ByteBuffer([1, 0]);
        Assert.Throws<InvalidOperationException>(() => operation(buffer));
        // The refused call must not move the read position: the bytes 01 00 still read as 1.
        Assert.True(buffer.ReadShort() == 1, name);
    }

    public static TheoryData<string, Action<ByteBuffer>> WriteModeRefusals => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "ReadString", b => b.ReadString() },
        { "ReadBuffer", b => b.ReadBuffer() },
        { "ReadDouble", b => b.ReadDouble() },
    };

    [Theory]
    [MemberData(nameof(WriteModeRefusals))]
    public void Write_mode_refuses_reading_and_stays_unchanged(string name, Action<ByteBuffer> operation)
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        Assert.Throws<InvalidOperationException>(() => operation(buffer));
        Assert.True(Convert.ToHexString(buffer.ToBytes()) == "01", name);
    }

    /// <summary>
    /// Close is not repeatable: a second call throws ObjectDisposedException like any other
    /// operation tested here.
    /// </summary>
    [Fact]
    public void Every_operation_on_a_closed_buffer_fails_close_included()
    {
        var writer = new ByteBuffer();
        writer.Close();
        Assert.Throws<ObjectDisposedException>(() => writer.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => writer.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => writer.Flush());
        Assert.Throws<ObjectDisposedException>(() => writer.Close());
        var reader = new ByteBuffer([1, 2, 3, 4]);
        reader.Close();
        Assert.Throws<ObjectDisposedException>(() => reader.ReadInt());
    }

    /// <summary>
    /// Each input is exactly one byte shorter than its type needs, such as 3 bytes for an int or 7
    /// for a long.
    /// </summary>
    [Theory]
    [InlineData("010203", "int")]
    [InlineData("01", "short")]
    [InlineData("", "byte")]
    [InlineData("00000000000000", "long")]
    [InlineData("000000", "float")]
    [InlineData("00000000000000", "double")]
    public void Fixed_width_reads_past_the_end_fail(string hex, string kind)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex));
        Action read = kind switch
        {
            "int" => () => buffer.ReadInt(),
            "short" => () => buffer.ReadShort(),
            "byte" => () => buffer.ReadByte(),
            "long" => () => buffer.ReadLong(),
            "float" => () => buffer.ReadFloat(),
            _ => () => buffer.ReadDouble(),
        };
        Assert.Throws<EndOfStreamException>(read);
    }

    /// <summary>
    /// Unlike the fixed-width reads, counted reads do not throw at the end of the data: a count of
    /// 10, or 9 for the string, with two bytes left returns those two.
    /// </summary>
    [Fact]
    public void Counted_reads_longer_than_what_remains_return_the_rest()
    {
        Assert.Equal(new byte[] { 0x61, 0x62 }, new ByteBuffer(Convert.FromHexString("0A0000006162")).ReadBytes());
        Assert.Equal("ab", new ByteBuffer(Convert.FromHexString("09006162")).ReadString());
    }

    [Fact]
    public void Negative_byte_count_is_an_argument_error()
    {
        // The length field FFFFFFFF reads as -1. ThrowsAny also accepts exceptions derived from
        // ArgumentException.
        var buffer = new ByteBuffer(Convert.FromHexString("FFFFFFFF00"));
        Assert.ThrowsAny<ArgumentException>(() => buffer.ReadBuffer());
    }

    [Fact]
    public void Invalid_utf8_decodes_to_replacement_characters()
    {
        // The count covers three bytes, 61 FF 62; FF cannot occur in UTF-8 and turns into U+FFFD
        // without an exception.
        var buffer = new ByteBuffer(Convert.FromHexString("030061FF62"));
        Assert.Equal("a\uFFFDb", buffer.ReadString());
    }

    [Fact]
    public void String_over_the_16_bit_count_is_refused_and_nothing_is_written()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        // Each é takes two bytes, so 32768 of them make 65536, one more than the count can hold,
        // although the number of characters would fit. The check has to come before the count is
        // written, or the buffer would keep a stray prefix.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('é', 32768)));
        Assert.Equal("01", Convert.ToHexString(buffer.ToBytes()));
        buffer.WriteString(new string('a', 65535));
        // One byte from before, two for the count, and the longest text allowed.
        Assert.Equal(1 + 2 + 65535, buffer.ToBytes().Length);
    }
}
