/*
 * Gives a bundling test its own folders and engine, and makes small media files in memory. The
 * constructor makes the engine current, Write fills the content folder, Build runs the builder on
 * it, and Out finds the results. Dispose ends the engine and deletes the folders.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrel.Tools.Bundling;
using VellumEngine;

namespace Kestrel.Tools.Tests.Bundling;

/// <summary>A temporary content folder and output folder, with helpers to write content files, and an engine of the
/// test's own for the bundles a test opens.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Tests that use the font need it installed at exactly this path.
    /// </summary>
    public const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly string _root = Directory.CreateTempSubdirectory("bundling").FullName;
    private readonly EngineInstance _engine = new();

    /// <summary>
    /// Must run before a test opens bundles, which go to the current engine.
    /// </summary>
    public ContentFixture() => _engine.MakeCurrent();

    public string Content => Path.Combine(_root, "content");

    public string Output => Path.Combine(_root, "out");

    /// <summary>
    /// Creates missing folders, replaces an existing file and returns the full path.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public BundleBuildResult Build(string? output = null, Action<BundleBuildProgress>? progress = null, bool byteMode = true) =>
        BundleBuilder.Build(new BundleBuildOptions(Content, output ?? Output) { Progress = progress, LuaByteMode = byteMode });

    public string Out(string relative) => Path.Combine(Output, relative);

    /// <summary>A PNG whose pixel (x, y) is (x, y, 7, 200).</summary>
    public static byte[] Png(int width, int height)
    {
        var texture = new Texture("png", width, height);
        // The casts keep the low eight bits, so x = 300 is stored as 44.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, new Rgba32((byte)x, (byte)y, 7, 200));
        return texture.EncodeToPng();
    }

    public static byte[] Wav(double seconds) => AudioClip.FromSamples("wav", new float[(int)(8000 * seconds)], 1, 8000).Data;

    /// <summary>An Ogg Vorbis stream of the given length: identification header page and a last page.</summary>
    public static byte[] Ogg(int rate, long frames)
    {
        // The Vorbis header has the channel count at byte 11 and the sample rate at 12.
        var packet = new byte[30];
        packet[0] = 1;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        packet[11] = 2;
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(12), (uint)rate);
        // The last page's granule position carries the length; its payload is no real audio.
        return [.. Page(0, packet), .. Page(frames, new byte[4])];
    }

    /// <summary>
    /// Holds one packet in one segment, so it must be shorter than 255 bytes.
    /// </summary>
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

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
