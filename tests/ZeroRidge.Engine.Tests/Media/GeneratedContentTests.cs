/*
 * Checks media files on disk against the sizes, lengths and layout that their users rely on, by
 * running them through ImageDecoder and MjpegAviReader. Content finds files beside the test
 * binaries, while RepoFile climbs to the solution folder for the backend's sample media. The tests
 * only read, so they can run in any order, but the files must have been generated first.
 */
using ZeroRidge.Engine.Media;
using static ZeroRidge.Engine.Tests.Media.MediaFixtures;

namespace ZeroRidge.Engine.Tests.Media;

/// <summary>The generated pictures and videos are what the engine and the backend expect to find.</summary>
public class GeneratedContentTests
{
    [Fact]
    public void Textures_and_icons_decode_at_power_of_two_sizes()
    {
        var files = Directory.GetFiles(Content("Textures"), "*.png").Concat(Directory.GetFiles(Content("Icons"), "*.png")).ToList();
        // Without a minimum count, two empty folders would let the loop pass without checking
        // anything.
        Assert.True(files.Count >= 25);
        foreach (var file in files)
        {
            var image = ImageDecoder.DecodeFile(file);
            Assert.True(IsPowerOfTwo(image.Width) && IsPowerOfTwo(image.Height), $"{Path.GetFileName(file)} is {image.Width}x{image.Height}");
        }
    }

    [Theory]
    [InlineData("Amberline")]
    [InlineData("Coppervale")]
    [InlineData("Driftmoor")]
    [InlineData("Elmstone")]
    [InlineData("Fernhollow")]
    [InlineData("Glimmerstack")]
    [InlineData("Harrowgate")]
    public void Every_brand_has_a_logo(string brand)
    {
        var logo = ImageDecoder.DecodeFile(Content($"LumenStudio/BrandLogo/{brand}.png"));
        Assert.Equal((512, 256), (logo.Width, logo.Height));
        int opaque = 0;
        // Starts at 3 to step over alpha bytes only. Of the 512 * 256 = 131072 pixels, between
        // 13107 and 91750 must be nearly opaque, which rules out both an almost empty logo and a
        // filled rectangle.
        for (int i = 3; i < logo.Pixels.Length; i += 4) if (logo.Pixels[i] > 200) opaque++;
        Assert.InRange(opaque, logo.Pixels.Length / 4 / 10, logo.Pixels.Length / 4 * 7 / 10);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_promoted_game_has_its_house_ad_media(int n)
    {
        // The trailing slash matters, because file names are appended to dir by plain
        // concatenation.
        string dir = RepoFile($"src/ZeroRidge.Backend/SampleData/media/promo{n}/");
        foreach (var (file, w, h) in new[] { ("icon.png", 256, 256), ("interstitial_landscape.png", 1280, 720), ("interstitial_portrait.png", 720, 1280) })
        {
            var image = ImageDecoder.DecodeFile(dir + file);
            Assert.Equal((w, h), (image.Width, image.Height));
        }
        foreach (var (file, seconds) in new[] { ("video.avi", 4.0), ("interstitial_video.avi", 6.0) })
        {
            Assert.True(new FileInfo(dir + file).Length < 1_600_000, $"{file} is too large");
            var video = MjpegAviReader.Open(dir + file);
            Assert.Equal(seconds, video.LengthSeconds, 3);
            Assert.True(video.Width > video.Height && video.Width <= 640);
            var frame = new byte[video.FrameBufferSize];
            // Decoding the last frame reaches the end of the video data; a frame that cannot be
            // decoded throws and fails the test.
            video.DecodeFrame(video.FrameCount - 1, frame);
        }
        // Blank lines are not filtered out, so one would break the count of 3. Row n - 1 must hold
        // three tab-separated fields.
        var promos = File.ReadAllLines(RepoFile("src/ZeroRidge.Backend/SampleData/media/promos.txt")).Where(l => !l.StartsWith('#')).ToList();
        Assert.Equal(3, promos.Count);
        Assert.Equal(3, promos[n - 1].Split('\t').Length);
    }

    /// <summary>
    /// A power of two has one bit set, so clearing the lowest leaves zero: 64 &amp; 63 is 0, but 96
    /// &amp; 95 is 64. Zero would pass that test too, hence v &gt; 0.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
}
