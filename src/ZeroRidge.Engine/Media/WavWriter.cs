/*
 * Encodes interleaved samples as a complete WAV file in one array: a fixed 44-byte header at known
 * offsets, then the samples in little-endian order.
 */
using System.Buffers.Binary;

namespace ZeroRidge.Engine.Media;

/// <summary>Writes 16-bit PCM WAV, the format the engine's sounds ship in.</summary>
public static class WavWriter
{
    public static byte[] Encode16(ReadOnlySpan<short> interleaved, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        // Keeps the data to whole frames, so the block size written below divides it evenly; no
        // samples at all is accepted and gives a bare header.
        if (interleaved.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(interleaved));
        int dataBytes = interleaved.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        // Bytes per second: 48000 Hz stereo gives 192000, and the block size after it 4.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + i * 2, 2), interleaved[i]);
        return b;
    }
}
