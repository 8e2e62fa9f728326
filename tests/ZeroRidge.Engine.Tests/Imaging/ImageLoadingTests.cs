/*
 * Tests how image bytes become textures, through ImageLoader, Texture.LoadImage and a world's
 * Resources. TestMedia and JpegEncoder make the inputs in memory, so the expected sizes and
 * colours are known. Tests that check logging create a HeadlessHost before loading and read its
 * Log afterwards, so the order of loads and log checks matters.
 */
namespace ZeroRidge.Engine.Tests;

public class ImageLoadingTests
{
    [Fact]
    public void PngAndJpegBecomeTexturesOfTheirOwnSize()
    {
        using var host = new HeadlessHost();
        var png = ImageLoader.LoadTexture(TestMedia.Png(5, 3, TestMedia.Solid(5, 3, 200, 30, 90, 128)), "png");
        Assert.NotNull(png);
        Assert.Equal((5, 3), (png!.Width, png.Height));
        Assert.Equal(Color.FromBytes(200, 30, 90, 128), png.GetPixel(4, 2));

        // JPEG is lossy, so each channel may be off by 6: red 40 passes from 34 to 46. Neither 37
        // nor 21 is a multiple of 8, so the right and bottom edges need partly filled blocks.
        var jpeg = ImageLoader.LoadTexture(JpegEncoder.Encode(TestMedia.Solid(37, 21, 40, 160, 220), 37, 21, 95), "jpeg");
        Assert.NotNull(jpeg);
        Assert.Equal((37, 21), (jpeg!.Width, jpeg.Height));
        var c = jpeg.GetPixel(20, 10);
        Assert.InRange(c.R8, 34, 46);
        Assert.InRange(c.G8, 154, 166);
        Assert.InRange(c.B8, 214, 226);
        Assert.Empty(host.Log.Lines);
    }

    public static TheoryData<string, byte[]> Corrupt()
    {
        var png = TestMedia.Png(8, 8, TestMedia.Solid(8, 8, 1, 2, 3));
        var jpeg = JpegEncoder.Encode(TestMedia.Solid(16, 16, 9, 9, 9), 16, 16);
        var flipped = (byte[])png.Clone();
        // Offset 41 is where the IDAT data starts: 8 signature bytes, 25 for the IHDR chunk, 4 for
        // the length and 4 for the type.
        for (int i = 41; i < 45; i++) flipped[i] = 0xFF; // the compressed pixels' stream header
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "damaged png", flipped },
            { "truncated jpeg", jpeg[..40] },
        };
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void CorruptBytesFailWithOneLogLineAndLeaveTheTextureAsItWas(string name, byte[] bytes)
    {
        using var host = new HeadlessHost();
        Assert.Null(ImageLoader.LoadTexture(bytes, name));
        Assert.Single(host.Log.Lines);
        Assert.Contains(name, host.Log.Lines[0].Message);

        // A failed LoadImage must keep the size and Version, and it adds a second log line to the
        // one from LoadTexture.
        var t = new Texture(2, 2, "kept");
        t.Fill(Color.Red);
        int version = t.Version;
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 2, version), (t.Width, t.Height, t.Version));
        Assert.Equal(2, host.Log.Lines.Count);
    }

    [Fact]
    public void ResourcesFindTexturesByPathAndReportBadFilesOnce()
    {
        // Declared before the host, so it is disposed after it and the folder outlives its reader.
        using var content = new TestMedia.TempDir();
        content.Write("Textures/ground.png", TestMedia.Png(4, 2, TestMedia.Solid(4, 2, 10, 120, 30)));
        content.Write("Textures/logo.jpg", JpegEncoder.Encode(TestMedia.Solid(9, 9, 250, 250, 250), 9, 9));
        content.Write("Textures/broken.png", "nope"u8.ToArray());
        using var host = new HeadlessHost(contentRoot: content.Path);

        var ground = host.World.Resources.Load<Texture>("Textures/ground");
        Assert.NotNull(ground);
        Assert.Equal((4, 2, "ground"), (ground!.Width, ground.Height, ground.Name));
        Assert.Same(ground, host.World.Resources.Load<Texture>("Textures/ground"));
        Assert.Equal(9, host.World.Resources.Load<Texture>("Textures/logo")!.Width);
        // TryLoad stays silent about a missing path while Load logs it, so the empty-log check has
        // to sit between the two.
        Assert.Null(host.World.Resources.TryLoad<Texture>("Textures/missing"));
        Assert.Empty(host.Log.Lines);
        Assert.Null(host.World.Resources.Load<Texture>("Textures/missing"));
        Assert.Contains("'Textures/missing'", Assert.Single(host.Log.Lines).Message);

        // Loading the broken file twice adds one line, not two; with the line for the missing path
        // that makes 2.
        Assert.Null(host.World.Resources.Load<Texture>("Textures/broken"));
        Assert.Null(host.World.Resources.Load<Texture>("Textures/broken"));
        Assert.Equal(2, host.Log.Lines.Count);
    }

    [Fact]
    public void JpegWriterOutputDecodesAtEveryQuality()
    {
        // A gradient with detail, so every coefficient path of the writer is used.
        const int w = 23, h = 17;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // No channel overflows a byte: the largest values are 22 * 11 = 242, 16 * 15 = 240
                // and (15 ^ 16) * 8 = 248.
                px[i] = (byte)(x * 11); px[i + 1] = (byte)(y * 15); px[i + 2] = (byte)((x ^ y) * 8); px[i + 3] = 255;
            }
        // Qualities 1 and 50 only have to decode. At 100 the pixel at (13, 9) must also keep red
        // 143 and green 135 within 12.
        foreach (int q in new[] { 1, 50, 100 })
        {
            var t = ImageLoader.LoadTexture(JpegEncoder.Encode(px, w, h, q));
            Assert.NotNull(t);
            if (q == 100)
            {
                var c = t!.GetPixel(13, 9);
                Assert.InRange(c.R8, 13 * 11 - 12, 13 * 11 + 12);
                Assert.InRange(c.G8, 9 * 15 - 12, 9 * 15 + 12);
            }
        }
    }
}
