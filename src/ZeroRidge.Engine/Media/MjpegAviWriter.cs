/*
 * Builds a whole AVI file in memory and returns its bytes. Build measures the frames first,
 * because the headers that precede them need the largest size, then writes the header lists, the
 * frame chunks and, if asked, the index. A chunk's size is unknown when it opens, so Reserve
 * leaves a zero field and Patch fills it once the content is written. Patch takes the stream's
 * current position as the chunk's end, so it must run before anything is written after that chunk.
 */
using System.Buffers.Binary;

namespace ZeroRidge.Engine.Media;

/// <summary>
/// Packs JPEG frames into a Motion-JPEG AVI (one video stream, chunks '00dc', optional idx1 index).
/// Used by the content generator and by tests; an empty frame becomes a dropped-frame chunk.
/// </summary>
public static class MjpegAviWriter
{
    private const uint AvifHasIndex = 0x10;
    private const uint AviifKeyFrame = 0x10;

    public static byte[] Build(int width, int height, int framesPerSecond, IReadOnlyList<byte[]> jpegFrames, bool writeIndex = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        if (jpegFrames.Count == 0) throw new ArgumentException("A video needs at least one frame.", nameof(jpegFrames));

        int maxFrame = 0;
        long total = 0;
        foreach (var f in jpegFrames)
        {
            maxFrame = Math.Max(maxFrame, f.Length);
            total += f.Length;
        }

        // Each frame costs 24 bytes beyond its data: an 8-byte chunk header and a 16-byte index
        // entry. The 1024 covers the headers, and the stream grows if padding needs more.
        var ms = new MemoryStream((int)Math.Min(int.MaxValue, total + jpegFrames.Count * 24L + 1024));
        Tag(ms, "RIFF");
        long riffSize = Reserve(ms);
        Tag(ms, "AVI ");

        Tag(ms, "LIST");
        long hdrlSize = Reserve(ms);
        Tag(ms, "hdrl");

        Tag(ms, "avih");
        U32(ms, 56);
        // Microseconds per frame, rounded: 30 frames per second gives 33333.
        U32(ms, (uint)Math.Round(1_000_000.0 / framesPerSecond));
        // An upper bound on bytes per second, as if each frame were the largest; the product is
        // taken as long so that it can be clamped instead of wrapping.
        U32(ms, (uint)Math.Min(uint.MaxValue, (long)maxFrame * framesPerSecond));
        U32(ms, 0);
        // This flag must agree with whether idx1 is written below.
        U32(ms, writeIndex ? AvifHasIndex : 0);
        U32(ms, (uint)jpegFrames.Count);
        U32(ms, 0);
        U32(ms, 1);
        U32(ms, (uint)maxFrame);
        U32(ms, (uint)width);
        U32(ms, (uint)height);
        // Four reserved fields complete the 56 bytes declared: ten values above and these make 14
        // × 4.
        for (int i = 0; i < 4; i++) U32(ms, 0);

        Tag(ms, "LIST");
        long strlSize = Reserve(ms);
        Tag(ms, "strl");

        Tag(ms, "strh");
        U32(ms, 56);
        Tag(ms, "vids");
        Tag(ms, "MJPG");
        U32(ms, 0);                         // flags
        U32(ms, 0);                         // priority, language
        U32(ms, 0);                         // initial frames
        // Players divide rate by scale, so a scale of 1 lets the rate be the frames per second and
        // the length a count of frames.
        U32(ms, 1);                         // scale
        U32(ms, (uint)framesPerSecond);     // rate
        U32(ms, 0);                         // start
        U32(ms, (uint)jpegFrames.Count);    // length
        U32(ms, (uint)maxFrame);            // suggested buffer size
        U32(ms, uint.MaxValue);             // quality: default
        U32(ms, 0);                         // sample size
        U16(ms, 0);
        U16(ms, 0);
        U16(ms, (ushort)width);
        U16(ms, (ushort)height);

        Tag(ms, "strf");
        // The first 40 is the chunk size, the second the bitmap header's own size field.
        U32(ms, 40);
        U32(ms, 40);
        U32(ms, (uint)width);
        U32(ms, (uint)height);
        U16(ms, 1);
        U16(ms, 24);
        Tag(ms, "MJPG");
        U32(ms, (uint)(width * height * 3));
        for (int i = 0; i < 4; i++) U32(ms, 0);

        // Both lists end at this position, so both are patched before the next tag is written.
        Patch(ms, strlSize);
        Patch(ms, hdrlSize);

        Tag(ms, "LIST");
        long moviSize = Reserve(ms);
        // Index offsets count from the 'movi' tag, not from the file start, so the first frame's
        // offset is 4.
        long moviTag = ms.Position;
        Tag(ms, "movi");
        var chunkOffsets = new long[jpegFrames.Count];
        for (int i = 0; i < jpegFrames.Count; i++)
        {
            chunkOffsets[i] = ms.Position - moviTag;
            Tag(ms, "00dc");
            U32(ms, (uint)jpegFrames[i].Length);
            ms.Write(jpegFrames[i]);
            // Chunks start on even offsets, and the pad byte is not counted in the size: a 5-byte
            // first frame takes 8 + 5 + 1 bytes, which puts the second at offset 18.
            if ((jpegFrames[i].Length & 1) != 0) ms.WriteByte(0);
        }
        Patch(ms, moviSize);

        if (writeIndex)
        {
            Tag(ms, "idx1");
            U32(ms, (uint)(16 * jpegFrames.Count));
            for (int i = 0; i < jpegFrames.Count; i++)
            {
                Tag(ms, "00dc");
                // A JPEG decodes without its neighbours, so each entry is marked as a key frame.
                U32(ms, AviifKeyFrame);
                U32(ms, (uint)chunkOffsets[i]);
                U32(ms, (uint)jpegFrames[i].Length);
            }
        }
        Patch(ms, riffSize);
        return ms.ToArray();
    }

    private static void Tag(MemoryStream ms, string cc)
    {
        for (int i = 0; i < 4; i++) ms.WriteByte((byte)cc[i]);
    }

    private static void U32(MemoryStream ms, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        ms.Write(b);
    }

    private static void U16(MemoryStream ms, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        ms.Write(b);
    }

    private static long Reserve(MemoryStream ms)
    {
        long at = ms.Position;
        U32(ms, 0);
        return at;
    }

    /// <summary>Writes the size of the chunk whose size field is at <paramref name="sizeAt"/>, now that its end is known.</summary>
    private static void Patch(MemoryStream ms, long sizeAt)
    {
        long end = ms.Position;
        ms.Position = sizeAt;
        // The size leaves out the field itself: one 100-byte frame puts the end 116 bytes past the
        // field of 'movi', giving 112 (tag 4, chunk header 8, data 100).
        U32(ms, (uint)(end - sizeAt - 4));
        ms.Position = end;
    }
}
