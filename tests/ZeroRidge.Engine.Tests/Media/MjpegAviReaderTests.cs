/*
 * Tests MjpegAviReader on the sample video and on variants of it edited byte by byte. WithIndex,
 * Replace, Patch32 and CorruptFrames each clone their input and change one aspect, so a test can
 * compare the result with the untouched file. The cases cover finding frames with and without an
 * index, files cut short, files that must not open, and single bad frames within a good file. The
 * sample's facts, 320 by 180 with 60 frames at 15 per second, are relied on throughout.
 */
using System.Buffers.Binary;
using ZeroRidge.Engine.Media;
using static ZeroRidge.Engine.Tests.Media.MediaFixtures;

namespace ZeroRidge.Engine.Tests.Media;

public class MjpegAviReaderTests
{
    [Fact]
    public void Sample_video_from_content_has_its_facts_and_a_real_first_frame()
    {
        var reader = MjpegAviReader.Open(Content("Videos/sample.avi"));

        Assert.Equal(320, reader.Width);
        Assert.Equal(180, reader.Height);
        Assert.Equal(15.0, reader.FramesPerSecond, 6);
        Assert.Equal(60, reader.FrameCount);
        Assert.Equal(4.0, reader.LengthSeconds, 6);
        Assert.True(reader.HasIndex);

        var first = new byte[reader.FrameBufferSize];
        reader.DecodeFrame(0, first);
        var luma = Luma(first);
        double mean = luma.Average();
        // The standard deviation of brightness is near zero for a blank or single-colour frame, so
        // a decoder that returns an unfilled buffer fails here.
        double sd = Math.Sqrt(luma.Select(v => (v - mean) * (v - mean)).Average());
        Assert.True(sd > 10, $"first frame looks flat (luma sd {sd:F1})");
        // Reads each pixel's four bytes as one integer to count distinct colours.
        Assert.True(Enumerable.Range(0, first.Length / 4).Select(i => BitConverter.ToInt32(first, i * 4)).Distinct().Count() > 200);
        Assert.All(Enumerable.Range(0, first.Length / 4), i => Assert.Equal(255, first[i * 4 + 3]));

        // Animated: a later frame differs clearly from the first.
        var later = new byte[reader.FrameBufferSize];
        // Frame 30 is 2 seconds in. Over 5 % of the buffer's 230400 bytes, that is more than
        // 11520, must differ by more than 16, which is meant to exceed compression noise.
        reader.DecodeFrame(30, later);
        int changed = 0;
        for (int i = 0; i < first.Length; i++) if (Math.Abs(first[i] - later[i]) > 16) changed++;
        Assert.True(changed > first.Length / 20, $"frame 30 barely differs from frame 0 ({changed} bytes)");
    }

    public enum IndexVariant { Standard, AbsoluteOffsets, Missing, Broken }

    /// <summary>
    /// Returns a copy whose idx1 chunk is changed as the variant says. Index entries are 16 bytes
    /// each, after the chunk's 8-byte header, with the frame's offset at byte 8 of the entry.
    /// </summary>
    private static byte[] WithIndex(byte[] file, IndexVariant variant)
    {
        var b = (byte[])file.Clone();
        int idx = FindTopChunk(b, "idx1");
        int movi = IndexOf(b, "movi");
        int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(idx + 4));
        switch (variant)
        {
            case IndexVariant.AbsoluteOffsets:
                // Standard offsets count from the "movi" id, so adding its position makes them
                // count from the start of the file: a first entry of 4 becomes movi + 4.
                for (int e = idx + 8; e < idx + 8 + size; e += 16)
                    BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(e + 8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(e + 8)) + (uint)movi);
                return b;
            case IndexVariant.Missing:
                var cut = b.AsSpan(0, idx).ToArray();
                // The RIFF size must shrink with the file, and it leaves out the 8 bytes of the
                // RIFF id and the size field itself.
                BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(4), (uint)(cut.Length - 8));
                return cut;
            case IndexVariant.Broken:
                // These offsets point far past the end of the file, so the index is present but
                // useless and the reader has to scan for frames instead.
                for (int e = idx + 8; e < idx + 8 + size; e += 16) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(e + 8), 0x7FFFFFF0);
                return b;
            default:
                return b;
        }
    }

    [Theory]
    [InlineData(IndexVariant.Standard, true)]
    [InlineData(IndexVariant.AbsoluteOffsets, true)]
    [InlineData(IndexVariant.Missing, false)]
    [InlineData(IndexVariant.Broken, false)]
    public void Frames_are_found_with_or_without_a_usable_index(IndexVariant variant, bool usesIndex)
    {
        var original = SampleVideoBytes();
        var expected = MjpegAviReader.Open(original);
        var reader = MjpegAviReader.Open(WithIndex(original, variant));

        Assert.Equal(usesIndex, reader.HasIndex);
        Assert.Equal(expected.FrameCount, reader.FrameCount);
        Assert.Equal(expected.LengthSeconds, reader.LengthSeconds);
        // Compares the compressed bytes, which shows that the same chunks were found without
        // decoding 60 frames.
        for (int i = 0; i < reader.FrameCount; i++)
            Assert.True(expected.GetFrameJpeg(i).SequenceEqual(reader.GetFrameJpeg(i)), $"frame {i} differs");
    }

    [Fact]
    public void A_file_cut_short_plays_the_frames_that_arrived_whole()
    {
        var original = SampleVideoBytes();
        // The index follows the frames, so keeping 60 % of the file loses it. About 36 of the 60
        // frames would remain if they were equally large; the wide range allows for uneven sizes.
        var cut = original.AsSpan(0, original.Length * 6 / 10).ToArray();

        var reader = MjpegAviReader.Open(cut);

        Assert.False(reader.HasIndex);
        Assert.InRange(reader.FrameCount, 20, 45);
        var buffer = new byte[reader.FrameBufferSize];
        // A frame cut in the middle must not be counted, so each one that is counted has to
        // decode.
        for (int i = 0; i < reader.FrameCount; i++) Assert.True(reader.TryDecodeFrame(i, buffer, out var error), error);
    }

    /// <summary>
    /// Each case turns the sample's bytes into a file that must not open. The limit case patches
    /// the width, 12 bytes after "strf": id, chunk size and header size come first. Corrupting from
    /// byte 700 leaves the first JPEG's start intact, so opening has to do more than look at its
    /// header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Unplayable() => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "random bytes", _ => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "a WAV file", _ => WavWriter.Encode16(new short[100], 8000, 1) },
        { "header cut off", b => b.AsSpan(0, 100).ToArray() },
        { "not Motion-JPEG", b => Replace(b, "MJPG", "H264") },
        { "frames are not JPEG", b => CorruptFrames(b, 0) },
        { "first frame broken after its header", b => CorruptFrames(b, 700) },
        { "size beyond the limit", b => Patch32(b, IndexOf(b, "strf") + 12, 100_000) },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Files_that_are_not_a_decodable_mjpeg_avi_fail_to_open_with_a_message(string name, Func<byte[], byte[]> make)
    {
        var bytes = make(SampleVideoBytes());

        Assert.False(MjpegAviReader.TryOpen(bytes, out var reader, out var error), name);
        Assert.Null(reader);
        Assert.False(string.IsNullOrWhiteSpace(error));
        var ex = Assert.Throws<MediaFormatException>(() => MjpegAviReader.Open(bytes));
        Assert.Equal(error, ex.Message);
    }

    [Fact]
    public void Opening_a_missing_file_reports_it()
    {
        Assert.False(MjpegAviReader.TryOpen(Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid() + ".avi"), out _, out var error));
        Assert.Contains("cannot read", error);
    }

    [Fact]
    public void A_dropped_frame_repeats_the_previous_one_and_a_broken_frame_fails_alone()
    {
        var frames = SampleFrames(4);
        var garbage = frames[2].ToArray();
        // Fills the scan with 0xFF from byte 600 but keeps the last two bytes, so the frame still
        // ends as a JPEG does.
        for (int i = 600; i < garbage.Length - 2; i++) garbage[i] = 0xFF;
        var file = MjpegAviWriter.Build(320, 180, 15, new[] { frames[0], Array.Empty<byte>(), garbage, frames[3] });

        var reader = MjpegAviReader.Open(file);
        var buffer = new byte[reader.FrameBufferSize];

        Assert.Equal(4, reader.FrameCount);
        // An empty chunk stands for a dropped frame, and the reader answers with the bytes of the
        // frame before it.
        Assert.True(reader.GetFrameJpeg(1).SequenceEqual(frames[0]));
        Assert.False(reader.TryDecodeFrame(2, buffer, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // The same reader and buffer must work again right after a failure.
        Assert.True(reader.TryDecodeFrame(3, buffer, out error), error);
        Assert.Throws<MediaFormatException>(() => reader.DecodeFrame(2, buffer));
        // A buffer that is too small and an index equal to FrameCount both give false, not an
        // exception.
        Assert.False(reader.TryDecodeFrame(0, new byte[100], out error));
        Assert.False(reader.TryDecodeFrame(4, buffer, out error));
    }

    /// <summary>
    /// The index is the time multiplied by 15, rounded down and held within 0 to 59: 0.066 gives
    /// 0.99 and so 0, 0.067 gives 1.005 and so 1, and 3.99 gives 59.85 and so 59.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0)]
    [InlineData(0.0, 0)]
    [InlineData(0.066, 0)]
    [InlineData(0.067, 1)]
    [InlineData(1.0, 15)]
    [InlineData(3.99, 59)]
    [InlineData(100.0, 59)]
    public void Frame_index_at_a_time_is_clamped_to_the_video(double seconds, int frame)
    {
        var reader = MjpegAviReader.Open(SampleVideoBytes());
        Assert.Equal(frame, reader.FrameIndexAt(seconds));
    }

    /// <summary>
    /// Replaces each occurrence, since the codec id can stand in more than one header. Both strings
    /// must have four characters, so the file keeps its length and offsets.
    /// </summary>
    private static byte[] Replace(byte[] b, string from, string to)
    {
        var c = (byte[])b.Clone();
        for (int at = IndexOf(c, from); at >= 0; at = IndexOf(c, from, at + 4))
            for (int k = 0; k < 4; k++) c[at + k] = (byte)to[k];
        return c;
    }

    private static byte[] Patch32(byte[] b, int at, uint value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    /// <summary>Overwrites every video chunk's bytes from <paramref name="from"/> on, keeping the chunk structure.</summary>
    private static byte[] CorruptFrames(byte[] b, int from)
    {
        var c = (byte[])b.Clone();
        // The search stops at idx1 because index entries carry the "00dc" id too. Without an idx1
        // chunk the bound is -1 and nothing is changed.
        for (int at = IndexOf(c, "00dc", IndexOf(c, "movi")); at >= 0 && at < FindTopChunk(c, "idx1"); at = IndexOf(c, "00dc", at + 8))
        {
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(c.AsSpan(at + 4));
            for (int k = from; k < size; k++) c[at + 8 + k] = (byte)(k * 31 + 7);
            // Together with the 8 added in the loop header this jumps past the chunk, so an id
            // that appears by chance in the frame data is not taken for a chunk.
            at += size;
        }
        return c;
    }
}
