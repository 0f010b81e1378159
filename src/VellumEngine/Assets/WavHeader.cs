/*
 * Reads the format and length of WAV data, and writes float samples out as 16-bit PCM WAV. Read
 * walks the chunks in file order, remembers the format chunk's values and returns as soon as it
 * meets the data chunk. It relies on the 12-byte signature that IsWav tests and does not check it
 * again. Encode16 goes the other way, and its output has the layout Read expects.
 */
using System.Buffers.Binary;

namespace VellumEngine;

/// <summary>The facts of a RIFF WAVE file that a clip needs: channels, rate and length.</summary>
internal readonly record struct WavHeader(int Channels, int Frequency, long SampleFrames)
{
    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static WavHeader Read(string name, ReadOnlySpan<byte> data)
    {
        int channels = 0, frequency = 0, blockAlign = 0;
        var position = 12;
        while (position + 8 <= data.Length)
        {
            var id = data.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            var body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Longer format chunks are accepted, since the fields needed here all lie in the
                // first 16 bytes.
                if (size < 16 || body + 16 > data.Length)
                    throw new InvalidDataException($"AudioClip [{name}]: WAV format chunk is cut short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format has to be known by now, because the length below is divided by
                // blockAlign.
                if (channels <= 0 || frequency <= 0 || blockAlign <= 0)
                    throw new InvalidDataException($"AudioClip [{name}]: WAV data comes before a valid format chunk");
                // Streaming writers leave the size at its maximum; the bytes actually present are what plays.
                var available = Math.Min(size, (uint)(data.Length - body));
                // One frame holds a sample for each channel: 176400 bytes at 4 bytes a frame make
                // 44100 frames, and a partial last frame is dropped.
                return new WavHeader(channels, frequency, available / blockAlign);
            }
            // Chunk bodies are padded to an even length, so a 5-byte body moves the position on by
            // 6.
            position = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"AudioClip [{name}]: WAV file has no data chunk");
    }

    /// <summary>
    /// Takes interleaved samples, so their count must be a multiple of the channels; an empty span
    /// gives a bare 44-byte header.
    /// </summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0 || samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not fill {channels} channels");
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping keeps loud samples from wrapping round to the opposite sign; 1 becomes
            // 32767, -1 becomes -32767 and 2 is stored like 1.
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return bytes;
    }
}
