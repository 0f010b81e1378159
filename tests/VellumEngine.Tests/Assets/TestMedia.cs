using System.Buffers.Binary;

namespace VellumEngine.Tests.Assets;

/// <summary>Small media files made in code for the asset tests.</summary>
internal static class TestMedia
{
    public const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CollectionFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>A PNG whose pixel (x, y) has red x, green y, blue 7 and alpha 200.</summary>
    public static byte[] GradientPng(int width, int height, string name = "gradient")
    {
        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, new Rgba32((byte)x, (byte)y, 7, 200));
        return texture.EncodeToPng();
    }

    /// <summary>A minimal Ogg stream: one page with a Vorbis or Opus identification header and a last page at the granule.</summary>
    public static byte[] Ogg(bool opus, int channels, int rate, long lastGranule, int preSkip = 0)
    {
        byte[] packet;
        if (opus)
        {
            packet = new byte[19];
            "OpusHead"u8.CopyTo(packet);
            packet[8] = 1;
            packet[9] = (byte)channels;
            BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(10), (ushort)preSkip);
            BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(12), (uint)rate);
        }
        else
        {
            packet = new byte[30];
            packet[0] = 1;
            "vorbis"u8.CopyTo(packet.AsSpan(1));
            packet[11] = (byte)channels;
            BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(12), (uint)rate);
        }
        return [.. Page(0, packet), .. Page(lastGranule, new byte[10])];
    }

    private static byte[] Page(long granule, byte[] packet)
    {
        var page = new byte[28 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }
}
