/*
 * Works out the format and playing length of Ogg audio without decoding it. Read takes the codec's
 * identification packet from the first page, then LastGranule searches back from the end for the
 * sample position that gives the length. IsOgg tests only the four-byte signature and Read does
 * not repeat that test, so IsOgg belongs first. A truncated or unrecognised header raises
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace VellumEngine;

/// <summary>Channels, rate and length of an Ogg Vorbis or Opus file, read from its first and last pages.</summary>
internal readonly record struct OggHeader(int Channels, int Frequency, long SampleFrames)
{
    private const int PageHeaderSize = 27;

    public static bool IsOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static OggHeader Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < PageHeaderSize)
            throw new InvalidDataException($"AudioClip [{name}]: Ogg file is cut short");
        int segments = data[26];
        // The packet follows the fixed header and a table of one byte per segment, so with one
        // segment it starts at byte 28.
        var packet = PageHeaderSize + segments;
        if (packet > data.Length)
            throw new InvalidDataException($"AudioClip [{name}]: Ogg first page is cut short");
        var first = data[packet..];
        int channels, frequency, preSkip = 0;
        if (first.Length >= 16 && first[0] == 1 && first.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            channels = first[11];
            frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(first.Slice(12, 4));
        }
        else if (first.Length >= 19 && first[..8].SequenceEqual("OpusHead"u8))
        {
            channels = first[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(first.Slice(10, 2));
            frequency = 48000; // Opus granule positions always count 48 kHz samples.
        }
        else
        {
            throw new InvalidDataException($"AudioClip [{name}]: Ogg stream is neither Vorbis nor Opus");
        }
        if (channels <= 0 || frequency <= 0)
            throw new InvalidDataException($"AudioClip [{name}]: Ogg header names {channels} channels at {frequency} Hz");
        var granule = LastGranule(data);
        // Pre-skip samples are decoded but not played: granule 48312 with pre-skip 312 gives 48000
        // frames, one second of Opus.
        return new OggHeader(channels, frequency, Math.Max(0, granule - preSkip));
    }

    private static long LastGranule(ReadOnlySpan<byte> data)
    {
        for (var i = data.Length - PageHeaderSize; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8))
                continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            // A granule of -1 marks a page on which no packet ends, so the search goes on to an
            // earlier page.
            if (granule >= 0)
                return granule;
        }
        return 0;
    }
}
