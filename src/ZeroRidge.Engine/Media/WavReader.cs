/*
 * Reads WAV bytes into format facts or into 16-bit samples. Parse does the checking for both: it
 * walks the chunks, validates the format and returns an error text, with an empty one meaning
 * success. TryReadInfo stops there, while TryRead goes on to convert the data range Parse found,
 * relying on its checks for bounds and depth. Read, ReadInfo and ReadFile wrap the Try methods and
 * throw MediaFormatException instead.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace ZeroRidge.Engine.Media;

/// <summary>Facts of a PCM WAV file.</summary>
public readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, int FrameCount)
{
    /// <summary>
    /// Parse lets no rate below 1 through, but the default value left by a failed read has rate 0
    /// and gives NaN here.
    /// </summary>
    public double LengthSeconds => (double)FrameCount / SampleRate;
}

/// <summary>Decoded WAV audio: interleaved 16-bit samples (frames × channels).</summary>
public sealed class WavSound
{
    /// <summary>
    /// The array is kept, not copied, so writes through Samples change the sound itself.
    /// </summary>
    internal WavSound(WavInfo info, short[] samples)
    {
        Info = info;
        Samples = samples;
    }

    public WavInfo Info { get; }
    public int SampleRate => Info.SampleRate;
    public int Channels => Info.Channels;
    public int FrameCount => Info.FrameCount;
    public double LengthSeconds => Info.LengthSeconds;

    /// <summary>Interleaved samples, 16-bit whatever the file's depth (8-bit is widened, 24/32-bit narrowed).</summary>
    public short[] Samples { get; }

    /// <summary>Interleaved samples in [-1, 1).</summary>
    public float[] ToFloat()
    {
        var f = new float[Samples.Length];
        CopyToFloat(f);
        return f;
    }

    public void CopyToFloat(Span<float> destination)
    {
        if (destination.Length < Samples.Length) throw new ArgumentException("Destination is shorter than the samples.", nameof(destination));
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1. Any part of the
        // destination beyond the samples is left as it was.
        for (int i = 0; i < Samples.Length; i++) destination[i] = Samples[i] / 32768f;
    }
}

/// <summary>
/// Reads PCM WAV (8, 16, 24-bit integer or 32-bit float; any channel count up to 8; any rate). A data chunk
/// that runs past the end of the file is cut to the whole frames present, as a truncated download is.
/// </summary>
public static class WavReader
{
    public const long MaxDataBytes = 256L * 1024 * 1024;

    public static WavInfo ReadInfo(ReadOnlySpan<byte> wav)
    {
        if (!TryReadInfo(wav, out var info, out var error)) throw new MediaFormatException(error);
        return info;
    }

    public static bool TryReadInfo(ReadOnlySpan<byte> wav, out WavInfo info, out string error)
    {
        error = Parse(wav, out info, out _, out _, out _);
        return error.Length == 0;
    }

    public static WavSound Read(ReadOnlySpan<byte> wav)
    {
        if (!TryRead(wav, out var sound, out var error)) throw new MediaFormatException(error);
        return sound;
    }

    public static bool TryRead(ReadOnlySpan<byte> wav, [NotNullWhen(true)] out WavSound? sound, out string error)
    {
        sound = null;
        error = Parse(wav, out var info, out int dataStart, out int dataLength, out bool isFloat);
        if (error.Length > 0) return false;
        // Parse has trimmed the length to whole frames, so each read in the loop stays inside this
        // slice.
        var data = wav.Slice(dataStart, dataLength);
        var samples = new short[info.FrameCount * info.Channels];
        int bytesPer = info.BitsPerSample / 8;
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPer)
        {
            // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255
            // becomes 32512. 24-bit drops its lowest byte: 56 34 12 in hex gives 0x1234. The last
            // two arms are both 32-bit, so the float arm must come before the integer one.
            samples[i] = info.BitsPerSample switch
            {
                8 => (short)((data[o] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(data.Slice(o, 2)),
                24 => (short)((data[o + 1]) | (data[o + 2] << 8)),
                _ when isFloat => FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(data.Slice(o, 4))),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(data.Slice(o, 4)) >> 16),
            };
        }
        sound = new WavSound(info, samples);
        return true;
    }

    public static WavSound ReadFile(string path)
    {
        if (!TryReadFile(path, out var sound, out var error)) throw new MediaFormatException(error);
        return sound;
    }

    public static bool TryReadFile(string path, [NotNullWhen(true)] out WavSound? sound, out string error)
    {
        sound = null;
        // The extra 1 MiB leaves room for headers and other chunks around the largest data
        // allowed.
        if (!MediaFile.TryReadAll(path, MaxDataBytes + 1024 * 1024, out var bytes, out error)) return false;
        if (TryRead(bytes, out sound, out error)) return true;
        error = $"{Path.GetFileName(path)}: {error}";
        return false;
    }

    private static short FloatToShort(float v)
    {
        // NaN fails both comparisons below and would reach the cast, so it is made silence first.
        if (float.IsNaN(v)) return 0;
        float s = v * 32768f;
        // Out-of-range values are clamped, infinities too, and the rest is cut towards zero: 1.0
        // scales to 32768 and becomes 32767, 0.5 becomes 16384.
        return s >= 32767f ? short.MaxValue : s <= -32768f ? short.MinValue : (short)s;
    }

    /// <summary>
    /// The bounds test comes first, so a tag cut off by the end of the data is a mismatch, not an
    /// exception.
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> b, int at, string cc) =>
        at + 4 <= b.Length && b[at] == cc[0] && b[at + 1] == cc[1] && b[at + 2] == cc[2] && b[at + 3] == cc[3];

    /// <summary>
    /// The out values may be used only when the returned text is empty; info is filled in last, but
    /// the data range can already be set when a later check fails.
    /// </summary>
    private static string Parse(ReadOnlySpan<byte> b, out WavInfo info, out int dataStart, out int dataLength, out bool isFloat)
    {
        info = default;
        dataStart = dataLength = 0;
        isFloat = false;
        if (b.Length < 12 || !Is(b, 0, "RIFF") || !Is(b, 8, "WAVE")) return "not a WAV file (no RIFF WAVE header)";

        // A format of -1 means no format chunk seen yet; the 16-bit field read from the file can
        // never produce it.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // The position is long because a chunk may declare almost 4 GiB. The loop condition then
        // proves that it fits an int before the cast.
        long p = 12;
        bool haveData = false;
        while (p + 8 <= b.Length)
        {
            int at = (int)p;
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int start = at + 8;
            if (Is(b, at, "fmt "))
            {
                if (size < 16 || start + 16 > b.Length) return "WAV format chunk is too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(start, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(start + 2, 2));
                long r = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(start + 4, 4));
                // A rate too large for int becomes 0, which the range check below refuses.
                rate = r > int.MaxValue ? 0 : (int)r;
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(start + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(start + 14, 2));
                // Extensible format: the real format tag opens the sub-format GUID.
                if (format == 0xFFFE && size >= 40 && start + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(start + 24, 2));
            }
            else if (Is(b, at, "data"))
            {
                // Needed because the walk stops at the first data chunk, so a format chunk after
                // it would never be read.
                if (format < 0) return "WAV data comes before its format chunk";
                dataStart = start;
                long available = Math.Max(0, b.Length - start);
                long len = Math.Min(size, available);
                // The limit applies to the bytes present, not to the declared size, so a small
                // file with a huge declared size still passes.
                if (len > MaxDataBytes) return "WAV data is larger than allowed";
                dataLength = (int)len;
                haveData = true;
                break;
            }
            // Chunks are padded to even length and the pad is not in the size: a 5-byte chunk
            // moves the position on by 8 + 5 + 1 = 14.
            p = start + size + (size & 1);
        }
        if (format < 0) return "WAV file has no format chunk";
        if (!haveData) return "WAV file has no data chunk";
        isFloat = format == 3;
        // Accepts integer PCM (1) and, at 32 bits only, float (3), so isFloat implies four bytes
        // per sample in TryRead.
        if (format != 1 && !(isFloat && bits == 32)) return $"WAV format {format} is not PCM";
        if (bits != 8 && bits != 16 && bits != 24 && bits != 32) return $"WAV sample depth {bits} is not supported";
        if (channels < 1 || channels > 8) return $"WAV channel count {channels} is not supported";
        if (rate < 1 || rate > 384_000) return $"WAV sample rate {rate} is out of range";
        // With channels and depth already checked, this also guarantees that the division below is
        // not by zero.
        if (blockAlign != channels * bits / 8) return "WAV block size does not match its channels and depth";
        // Drops a partial last frame: 403 bytes in 4-byte frames give 100 frames and 400 bytes.
        // Empty data is valid and gives 0 frames.
        int frames = dataLength / blockAlign;
        dataLength = frames * blockAlign;
        info = new WavInfo(rate, channels, bits, frames);
        return "";
    }
}
