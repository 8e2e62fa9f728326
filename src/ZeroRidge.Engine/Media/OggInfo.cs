/*
 * Finds the sample rate, channel count and length of an Ogg Vorbis stream without decoding audio.
 * The first page supplies the identification header and the stream's serial number; a backward
 * search from the end then finds the last intact page of that same stream, whose granule position
 * is the length. Data in memory serves as both head and tail, while a file is read only at its two
 * ends. The Try methods report failure as text, and Read and ReadFile turn that text into a
 * MediaFormatException.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace ZeroRidge.Engine.Media;

/// <summary>
/// Facts of an Ogg Vorbis file from its identification header and the granule position of its last page:
/// enough for a headless audio model; decoding is the audio device's work. Pages are checked by their CRC,
/// so "OggS" bytes inside audio data are never taken for a page.
/// </summary>
public sealed class OggInfo
{
    private const int HeaderSize = 27;
    /// <summary>
    /// The largest page there can be: 27 header bytes, 255 segment lengths and 255 segments of 255
    /// bytes, 65307 in all.
    /// </summary>
    private const int MaxPageSize = HeaderSize + 255 + 255 * 255;
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Private, so instances come only from TryRead, which has rejected a zero rate; LengthSeconds
    /// can divide by it.
    /// </summary>
    private OggInfo(int sampleRate, int channels, long totalSamples, int nominalBitrate)
    {
        SampleRate = sampleRate;
        Channels = channels;
        TotalSamples = totalSamples;
        NominalBitrate = nominalBitrate;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel: the last page's granule position.</summary>
    public long TotalSamples { get; }

    public double LengthSeconds => (double)TotalSamples / SampleRate;

    /// <summary>Bits per second the encoder aimed at; 0 when the file does not say.</summary>
    public int NominalBitrate { get; }

    public static OggInfo Read(ReadOnlySpan<byte> data)
    {
        if (!TryRead(data, out var info, out var error)) throw new MediaFormatException(error);
        return info;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, [NotNullWhen(true)] out OggInfo? info, out string error) =>
        TryRead(data, data, out info, out error);

    public static OggInfo ReadFile(string path)
    {
        if (!TryReadFile(path, out var info, out var error)) throw new MediaFormatException(error);
        return info;
    }

    /// <summary>Reads only the head and the tail of the file, so a long track costs two small reads.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out OggInfo? info, out string error)
    {
        info = null;
        byte[] head, tail;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = fs.Length;
            // One page of the largest size is enough to hold the whole first page, wherever it
            // ends.
            head = new byte[(int)Math.Min(length, MaxPageSize)];
            fs.ReadExactly(head);
            // Two pages of the largest size, so the page before the last is also within reach when
            // the last one is unusable. In a short file head and tail overlap, which does no harm.
            int tailLength = (int)Math.Min(length, 2L * MaxPageSize);
            tail = new byte[tailLength];
            fs.Position = length - tailLength;
            fs.ReadExactly(tail);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {Path.GetFileName(path)}: {ex.Message}";
            return false;
        }
        if (TryRead(head, tail, out info, out error)) return true;
        error = $"{Path.GetFileName(path)}: {error}";
        return false;
    }

    private static bool TryRead(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail, [NotNullWhen(true)] out OggInfo? info, out string error)
    {
        info = null;
        if (head.Length < 4 || head[0] != 'O' || head[1] != 'g' || head[2] != 'g' || head[3] != 'S')
        {
            error = "not an Ogg file (no OggS page at the start)";
            return false;
        }
        // TryPage does not look at the "OggS" mark, so callers check it first. Its success also
        // proves that the 27 header bytes read below are present.
        if (!TryPage(head, 0, out int firstSize, out _, out uint serial))
        {
            error = "first Ogg page is corrupt or truncated";
            return false;
        }
        if ((head[5] & 0x02) == 0)
        {
            error = "first Ogg page does not begin a stream";
            return false;
        }
        // A packet's length is the sum of its segment values up to and including the first below
        // 255: 30 alone means 30 bytes, 255 then 10 means 265. If no value is below 255 the packet
        // runs on into the next page, and only this page's part is looked at.
        int segments = head[26];
        int packetLength = 0;
        for (int i = 0; i < segments; i++)
        {
            packetLength += head[HeaderSize + i];
            if (head[HeaderSize + i] < 255) break;
        }
        var packet = head.Slice(HeaderSize + segments, Math.Min(packetLength, firstSize - HeaderSize - segments));
        // Opus is tested first only to give a clearer message; the Vorbis test would reject it
        // too.
        if (packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8))
        {
            error = "Ogg stream is Opus, not Vorbis";
            return false;
        }
        // The identification header is 30 bytes: type 1, "vorbis", then the fields read below at
        // fixed offsets, ending in a byte whose low bit must be set.
        if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            error = "Ogg stream is not Vorbis (no Vorbis identification header)";
            return false;
        }
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(packet.Slice(7, 4));
        int channels = packet[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(packet.Slice(12, 4));
        int nominal = BinaryPrimitives.ReadInt32LittleEndian(packet.Slice(20, 4));
        // The upper limit on the rate also keeps the later cast to int within range.
        if (version != 0 || channels == 0 || rate == 0 || rate > 768_000 || (packet[29] & 1) == 0)
        {
            error = "Vorbis identification header is invalid";
            return false;
        }

        // Going backwards makes the first page accepted the last one in the file. Starting 27
        // bytes before the end keeps the mark and the fixed header in bounds; a shorter tail skips
        // the loop.
        for (int at = tail.Length - HeaderSize; at >= 0; at--)
        {
            if (tail[at] != 'O' || tail[at + 1] != 'g' || tail[at + 2] != 'g' || tail[at + 3] != 'S') continue;
            // Pages of other streams are passed over, and so are those with granule -1, which
            // marks a page on which no packet ends. A page cut off by the end of the data fails in
            // TryPage, and the search moves on to earlier ones.
            if (!TryPage(tail, at, out _, out long granule, out uint pageSerial) || pageSerial != serial || granule < 0) continue;
            // Encoders may store zero or a negative number for an unset bitrate; both become 0.
            info = new OggInfo((int)rate, channels, granule, Math.Max(0, nominal));
            error = "";
            return true;
        }
        error = "Ogg file has no intact last page (truncated?)";
        return false;
    }

    /// <summary>A page at <paramref name="at"/> that fits in the data and whose CRC matches.</summary>
    private static bool TryPage(ReadOnlySpan<byte> b, int at, out int size, out long granule, out uint serial)
    {
        size = 0;
        granule = 0;
        serial = 0;
        // The length test must come first, as it guards the version byte and the segment count
        // read after it.
        if (at + HeaderSize > b.Length || b[at + 4] != 0) return false;
        int segments = b[at + 26];
        if (at + HeaderSize + segments > b.Length) return false;
        int body = 0;
        for (int i = 0; i < segments; i++) body += b[at + HeaderSize + i];
        // One segment of 30 bytes gives 27 + 1 + 30 = 58. The size is set before the checksum is
        // tested, so it means something only when the method returns true.
        size = HeaderSize + segments + body;
        if (at + size > b.Length) return false;
        var page = b.Slice(at, size);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4));
        if (Crc(page) != stored) return false;
        granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
        serial = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4));
        return true;
    }

    /// <summary>The page checksum, computed with the checksum field taken as zero.</summary>
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte v = i >= 22 && i < 26 ? (byte)0 : page[i];
            // Works from the top bit down, starting at zero and with no final inversion, so the
            // common reflected CRC-32 routines give other results.
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ v];
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            // Runs one byte through eight shifts, applying the polynomial whenever a set bit falls
            // out. For 1 only the eighth shift drops a bit, so entry 1 is the polynomial itself.
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
