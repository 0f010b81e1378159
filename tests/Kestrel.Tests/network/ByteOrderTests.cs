/*
 * Checks the byte-order helpers of GameUtil and Converter against fixed values. GameUtil converts
 * 16-bit numbers to and from big-endian arrays, while Converter reorders whole integers and
 * doubles. Where a result depends on the host, the test first asserts that the host is
 * little-endian.
 */
using Kestrel;

namespace Kestrel.Tests.Network;

public class ByteOrderTests
{
    /// <summary>
    /// Higher bits are dropped: 65536 + 300 is 0x1012C, of which 012C remains.
    /// </summary>
    [Theory]
    [InlineData(300u, "012C")]
    [InlineData(65536u + 300u, "012C")]
    [InlineData(0u, "0000")]
    [InlineData(0xFFFFu, "FFFF")]
    public void HostToNetworkOrder_gives_the_low_16_bits_most_significant_first(uint value, string expected)
    {
        Assert.Equal(expected, Convert.ToHexString(GameUtil.HostToNetworkOrder(value)));
    }

    [Fact]
    public void NetworkToHostOrder_decodes_big_endian_and_reverses_the_callers_array()
    {
        Assert.True(GameUtil.IsLittleEndian(), "these expectations are for a little-endian host");
        // 0x012C is 300. Decoding reverses this very array, so a caller must not rely on its bytes
        // afterwards.
        var bytes = new byte[] { 0x01, 0x2C };
        Assert.Equal(300, GameUtil.NetworkToHostOrder(bytes));
        Assert.Equal("2C01", Convert.ToHexString(bytes));
        Assert.Throws<ArgumentException>(() => GameUtil.NetworkToHostOrder([1]));
    }

    /// <summary>
    /// On a little-endian host GetBigEndian swaps the bytes and GetLittleEndian returns the value
    /// unchanged.
    /// </summary>
    [Fact]
    public void Converter_follows_the_host_order()
    {
        Assert.True(BitConverter.IsLittleEndian, "these expectations are for a little-endian host");
        Assert.Equal(0x04030201, Converter.GetBigEndian(0x01020304));
        Assert.Equal(0x01020304, Converter.GetLittleEndian(0x01020304));
        Assert.Equal(0x04030201, Converter.swapByteOrder(0x01020304));
        Assert.Equal((ushort)0x0201, Converter.GetBigEndian((ushort)0x0102));
        Assert.Equal((ushort)0x0102, Converter.GetLittleEndian((ushort)0x0102));
        Assert.Equal(0x04030201u, Converter.GetBigEndian(0x01020304u));
        Assert.Equal(0x0807060504030201L, Converter.GetBigEndian(0x0102030405060708L));
        Assert.Equal(0x0807060504030201L, Converter.swapByteOrder(0x0102030405060708L));
        Assert.Equal(1.0, Converter.GetLittleEndian(1.0));
        var swapped = Converter.GetBigEndian(1.0);
        // The swapped double is no longer a meaningful number, so its bits are compared.
        Assert.Equal(0x000000000000F03FL, BitConverter.DoubleToInt64Bits(swapped));
        Assert.Equal(1.0, Converter.swapByteOrder(swapped));
    }
}
