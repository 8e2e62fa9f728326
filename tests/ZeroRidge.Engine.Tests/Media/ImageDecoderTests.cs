/*
 * Tests ImageDecoder and the JpegDecoder class on real pictures, on files damaged in known ways
 * and on randomly damaged ones. JPEG inputs are frames taken from the sample video by
 * SampleFrames, and PNG inputs come from the content folder. Good input is checked by pixels,
 * partly against StbImageSharp; bad input must give false and a message from the Try methods, and
 * a MediaFormatException with the same message from Decode.
 */
using ZeroRidge.Engine.Media;
using static ZeroRidge.Engine.Tests.Media.MediaFixtures;

namespace ZeroRidge.Engine.Tests.Media;

public class ImageDecoderTests
{
    [Fact]
    public void A_png_icon_decodes_to_its_size_with_transparency()
    {
        var image = ImageDecoder.DecodeFile(Content("Icons/coin.png"));

        Assert.Equal(128, image.Width);
        Assert.Equal(128, image.Height);
        Assert.Equal(128 * 128 * 4, image.Pixels.Length);
        Assert.Equal(0, image.Pixels[3]);                                   // corner is transparent
        // Row 64, column 64, at 4 bytes per pixel: (64 * 128 + 64) * 4 = 33024.
        int centre = (64 * 128 + 64) * 4;
        Assert.Equal(255, image.Pixels[centre + 3]);                        // the coin is opaque
        Assert.True(image.Pixels[centre] > image.Pixels[centre + 2]);       // and golden: more red than blue
    }

    [Fact]
    public void A_jpeg_decodes_like_the_reference_decoder()
    {
        var jpeg = SampleFrames(1)[0];

        var ours = ImageDecoder.Decode(jpeg);
        var reference = StbImageSharp.ImageResult.FromMemory(jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((reference.Width, reference.Height), (ours.Width, ours.Height));
        // Chroma upsampling differs between decoders, so compare brightness, which both reconstruct from the same luma.
        var a = Luma(ours.Pixels);
        var b = Luma(reference.Data);
        // Two limits work together: the mean catches a small shift over the whole picture, while
        // the share of pixels within 8 levels catches local errors that a mean would hide.
        double meanDiff = a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
        double within = a.Zip(b, (x, y) => Math.Abs(x - y) <= 8 ? 1 : 0).Average();
        Assert.True(meanDiff < 2.0, $"mean luma difference {meanDiff:F2}");
        Assert.True(within > 0.98, $"only {within:P1} of pixels agree");
    }

    [Fact]
    public void A_motion_jpeg_frame_without_huffman_tables_uses_the_standard_ones()
    {
        // Our frames carry the standard tables explicitly, so dropping them must not change a pixel.
        var jpeg = SampleFrames(1)[0];
        var stripped = new List<byte> { 0xFF, 0xD8 };
        // Skips the two-byte start marker already placed in stripped. From here on, p stands on
        // the 0xFF of a segment at the top of each pass.
        int p = 2;
        while (p < jpeg.Length)
        {
            int marker = jpeg[p + 1];
            // The length is big-endian and counts its own two bytes but not the marker, so a whole
            // segment takes 2 + len bytes.
            int len = (jpeg[p + 2] << 8) | jpeg[p + 3];
            // After the start of scan comes compressed data with no length of its own, so walking
            // by segments must stop and the rest is copied as it is.
            if (marker == 0xDA)
            {
                stripped.AddRange(jpeg.AsSpan(p).ToArray());
                break;
            }
            // 0xC4 marks a Huffman table segment, the only kind left out.
            if (marker != 0xC4) stripped.AddRange(jpeg.AsSpan(p, 2 + len).ToArray());
            p += 2 + len;
        }
        // Makes sure something was really removed; otherwise the comparison below would pass
        // without testing anything.
        Assert.True(stripped.Count < jpeg.Length - 100, "the frame had no Huffman tables to strip");

        var decoder = new JpegDecoder();
        var withTables = new byte[320 * 180 * 4];
        var without = new byte[320 * 180 * 4];
        Assert.True(decoder.TryDecode(jpeg, withTables, out _, out _, out var error), error);
        Assert.True(decoder.TryDecode(stripped.ToArray(), without, out _, out _, out error), error);
        Assert.Equal(withTables, without);
    }

    /// <summary>
    /// Each case is a function, so files are read when the test runs and not when the cases are
    /// listed. The 33 bytes of the header-only case are the 8-byte signature and the 25-byte IHDR
    /// chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Broken() => new()
    {
        { "empty", () => Array.Empty<byte>() },
        { "text", () => "definitely not a picture"u8.ToArray() },
        { "truncated png", () => Half(File.ReadAllBytes(Content("Textures/brick_wall.png"))) },
        { "png with damaged data", () => Scramble(File.ReadAllBytes(Content("Textures/brick_wall.png")), 200) },
        { "png header only", () => File.ReadAllBytes(Content("Icons/star.png")).AsSpan(0, 33).ToArray() },
        { "png claiming a huge size", () => HugePng() },
        { "truncated jpeg", () => Half(SampleFrames(1)[0]) },
        { "jpeg without a scan", () => SampleFrames(1)[0].AsSpan(0, 200).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Corrupt_or_truncated_images_fail_with_a_message(string name, Func<byte[]> make)
    {
        var bytes = make();

        Assert.False(ImageDecoder.TryDecode(bytes, out var image, out var error), name);
        Assert.Null(image);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // Both entry points must report the same failure, so callers see one text whichever they
        // use.
        var ex = Assert.Throws<MediaFormatException>(() => ImageDecoder.Decode(bytes));
        Assert.Equal(error, ex.Message);
    }

    [Fact]
    public void A_missing_file_fails_with_a_message()
    {
        Assert.False(ImageDecoder.TryDecodeFile(Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid() + ".png"), out _, out var error));
        Assert.Contains("cannot read", error);
    }

    [Fact]
    public void Random_damage_to_a_jpeg_never_escapes_as_an_exception()
    {
        var jpeg = SampleFrames(1)[0];
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var rng = new Random(1234);
        var decoder = new JpegDecoder();
        var output = new byte[320 * 180 * 4];
        for (int round = 0; round < 300; round++)
        {
            var damaged = (byte[])jpeg.Clone();
            int hits = 1 + rng.Next(12);
            for (int h = 0; h < hits; h++) damaged[rng.Next(damaged.Length)] = (byte)rng.Next(256);
            // About one round in four is also cut short, to anything from 0 bytes to one less than
            // the full length.
            if (rng.Next(4) == 0) damaged = damaged.AsSpan(0, rng.Next(damaged.Length)).ToArray();

            bool ok = decoder.TryDecode(damaged, output, out int w, out int h2, out var error);
            // Damaged data may still decode, and that is accepted as long as the reported size
            // fits the buffer.
            if (ok) Assert.True(w * h2 * 4 <= output.Length);
            else Assert.False(string.IsNullOrEmpty(error));
            // The result is ignored on purpose: only an exception that gets out would fail the
            // test.
            ImageDecoder.TryDecode(damaged, out _, out _);
        }
    }

    private static byte[] Half(byte[] b) => b.AsSpan(0, b.Length / 2).ToArray();

    /// <summary>
    /// Flips bits at scattered offsets from one third of the file up to five sixths, leaving the
    /// header alone. Flipping one byte twice would restore it; 200 hits step up to 199 * 37 = 7363,
    /// so offsets stay distinct while half the file is longer than that.
    /// </summary>
    private static byte[] Scramble(byte[] b, int count)
    {
        var c = (byte[])b.Clone();
        for (int i = 0; i < count; i++) c[c.Length / 3 + i * 37 % (c.Length / 2)] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// Width and height sit at offsets 16 and 20, after the signature and the chunk's length and
    /// type. 0x000186A0 is 100000, so the RGBA pixels would need 40,000,000,000 bytes, more than
    /// one array can hold.
    /// </summary>
    private static byte[] HugePng()
    {
        var b = File.ReadAllBytes(Content("Icons/star.png"));
        // IHDR width and height: 100000 × 100000.
        b[16] = 0; b[17] = 0x01; b[18] = 0x86; b[19] = 0xA0;
        b[20] = 0; b[21] = 0x01; b[22] = 0x86; b[23] = 0xA0;
        return b;
    }
}
