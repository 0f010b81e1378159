/*
 * Tests the zero-packing codec directly in C#, without a Lua state. Input is taken in groups of
 * eight bytes, and the last one is padded with zeros, so Unpack returns the padded length and not
 * the original one. Exact byte cases fix the format, random buffers check the round trip, and
 * cut-off streams must be refused.
 */
using Kestrel.Scripting.Modules.Sproto;

namespace Kestrel.Scripting.Tests.Sproto;

public sealed class SprotoPackingTests
{
    /// <summary>
    /// A group without zeros, which opens a raw run; the cases that use it vary only the group that
    /// follows.
    /// </summary>
    private const string Full = "01 02 03 04 05 06 07 08";

    // The documentation's two examples, then the raw-run rules: a run takes in groups with at most two zeros, and
    // stops at one with more.
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01")]
    [InlineData("", "")]
    [InlineData("00 00 00 00 00 00 00 00", "00")]
    [InlineData("07", "01 07")]
    [InlineData(Full + " 01 02 03 04 05 06 00 00 01", "ff 01 " + Full + " 01 02 03 04 05 06 00 00 01 01")]
    [InlineData(Full + " 01 02 03 04 05 00 00 00", "ff 00 " + Full + " 1f 01 02 03 04 05")]
    [InlineData(Full + " 11 12 13 14 15 16 17", "ff 01 " + Full + " 11 12 13 14 15 16 17 00")]
    public void Pack_writes_the_documented_bytes_and_unpack_restores_the_padded_input(string plain, string packed)
    {
        var input = Bytes(plain);

        // A group becomes a mask byte, whose bit n tells that byte n is not zero, followed by
        // those bytes. In the first case 08 00 00 00 03 00 02 00 sets bits 0, 4 and 6, which gives
        // 51 08 03 02.
        Assert.Equal(packed, Hex(SprotoPacking.Pack(input)));
        // Rounds up to whole groups: 7 bytes give 8, and an empty input stays empty.
        var padded = new byte[(input.Length + 7) / 8 * 8];
        input.CopyTo(padded, 0);
        Assert.Equal(Hex(padded), Hex(SprotoPacking.Unpack(Bytes(packed))));
    }

    [Fact]
    public void Pack_copies_a_run_of_thirty_non_zero_bytes_raw_with_zero_padding()
    {
        var packed = SprotoPacking.Pack(Enumerable.Repeat((byte)0x8a, 30).ToArray());

        // Thirty bytes fill four groups, two bytes short. The byte after ff holds the group count
        // less one, here 3.
        Assert.Equal("ff 03 " + string.Join(' ', Enumerable.Repeat("8a", 30)) + " 00 00", Hex(packed));
    }

    [Fact]
    public void Pack_splits_raw_runs_after_256_groups()
    {
        var packed = SprotoPacking.Pack(Enumerable.Repeat((byte)0x5a, 257 * 8).ToArray());

        // One count byte reaches 256 groups at most, stored as ff. The first run takes 2 + 2048
        // bytes, so the second header stands at offset 2050 and describes the one group left.
        Assert.Equal(2 + 256 * 8 + 2 + 8, packed.Length);
        Assert.Equal(new byte[] { 0xff, 0xff }, packed[..2]);
        Assert.Equal(new byte[] { 0xff, 0x00 }, packed[2050..2052]);
    }

    [Fact]
    public void Random_buffers_round_trip_through_pack_and_unpack()
    {
        var random = new Random(17);
        for (var i = 0; i < 400; i++)
        {
            var input = new byte[random.Next(0, 3000)];
            // Drawn anew for each buffer, so the inputs range from nearly free of zeros to nearly
            // all zeros and reach both masked groups and raw runs.
            var zeroChance = random.NextDouble();
            for (var j = 0; j < input.Length; j++)
                input[j] = random.NextDouble() < zeroChance ? (byte)0 : (byte)random.Next(1, 256);

            var packed = SprotoPacking.Pack(input);
            var unpacked = SprotoPacking.Unpack(packed);

            // Addition binds tighter than &, so this is (length + 7) & ~7: a length of 13 gives
            // 20, then 16.
            Assert.Equal(input.Length + 7 & ~7, unpacked.Length);
            Assert.True(input.AsSpan().SequenceEqual(unpacked.AsSpan(0, input.Length)), $"round trip {i} of {input.Length} bytes");
            Assert.All(unpacked[input.Length..], b => Assert.Equal(0, b));
            // The padding zeros must not change the packed form, so packing the longer, padded
            // buffer gives the same bytes.
            Assert.Equal(packed, SprotoPacking.Pack(unpacked));
        }
    }

    /// <summary>
    /// The streams stop after ff without a count, inside a raw run of 32 bytes, and twice inside a
    /// masked group: 03 needs two bytes and has one, 31 needs three and has two.
    /// </summary>
    [Theory]
    [InlineData("ff")]
    [InlineData("ff 03 8a 8a")]
    [InlineData("03 01")]
    [InlineData("51 08 03 02 31 19 aa")]
    public void Unpack_refuses_a_truncated_stream(string packed)
    {
        var e = Assert.Throws<SprotoException>(() => SprotoPacking.Unpack(Bytes(packed)));
        Assert.Contains("packed stream", e.Message);
    }

    private static byte[] Bytes(string hex) => hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", ""));

    private static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("x2")));
}
