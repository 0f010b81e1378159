using System.Buffers.Binary;

namespace UI.Bench;

/// <summary>
/// The first font of a font collection (.ttc) as a standalone font file, for a library that opens single fonts
/// only: the font's table directory and the tables it names, copied with offsets from the new file's start.
/// </summary>
internal static class FirstFace
{
    private const int CollectionTag = 0x74746366; // "ttcf"

    public static byte[] Extract(byte[] file)
    {
        if (BinaryPrimitives.ReadInt32BigEndian(file) != CollectionTag)
            return file;
        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(face + 4));
        var directory = 12 + (16 * tables);
        var records = Enumerable.Range(0, tables).Select(i => face + 12 + (16 * i)).ToArray();
        var size = directory + records.Sum(r => Align((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(r + 12))));
        var font = new byte[size];
        file.AsSpan(face, directory).CopyTo(font);
        var at = directory;
        for (var i = 0; i < tables; i++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(records[i] + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(records[i] + 12));
            file.AsSpan(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + (16 * i) + 8), (uint)at);
            at += Align(length);
        }
        return font;
    }

    private static int Align(int length) => (length + 3) & ~3;
}
