using ZeroRidge.ContentGen.Gfx;

namespace ZeroRidge.ContentGen.Art;

/// <summary>The loading screen's picture (a ridge at dusk, 1280×720) and its spinner (a ring with a bright arc).</summary>
public static class BootArt
{
    private const int W = 1280, H = 720;

    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("LumenStudio/Loading/Background.jpg", () => ImageFiles.Jpeg(Ridge(), 88));
        yield return ("Icons/spinner.png", () => ImageFiles.Png(Spinner()));
    }

    // Height of a ridge line at x: a few octaves of noise on a slow swell, so each layer reads as its own range.
    private static float Ridge(float x, float baseY, float amplitude, int seed, int period)
        => baseY - amplitude * (0.55f * MathF.Sin(x / W * MathF.PI * 1.3f + seed) + Noise.Fbm(x / W * 4f, seed * 0.37f, period, 5, seed));

    private static Canvas Ridge()
    {
        var c = new Canvas(W, H);
        var zenith = Rgba.Hex(0x0B0E16);
        var dusk = Rgba.Hex(0x2A2236);
        var glow = Rgba.Hex(0xC0652A);
        c.FillPaint((x, y) =>
        {
            float t = y / H;
            var sky = t < 0.55f ? Rgba.Lerp(zenith, dusk, t / 0.55f) : Rgba.Lerp(dusk, glow, Math.Clamp((t - 0.55f) / 0.25f, 0, 1));
            // A low sun glow behind the right-hand peaks.
            float dx = (x - W * 0.68f) / W, dy = (y - H * 0.66f) / H;
            float sun = MathF.Exp(-(dx * dx * 9f + dy * dy * 30f));
            return Rgba.Lerp(sky, Rgba.Hex(0xF4A24A), sun * 0.55f);
        });
        // Stars in the upper sky, fading towards the horizon.
        var rng = new Rng(7);
        for (int i = 0; i < 260; i++)
        {
            float sx = rng.Range(0, W), sy = rng.Range(0, H * 0.45f);
            float a = rng.Range(0.25f, 0.9f) * (1f - sy / (H * 0.45f));
            c.FillSdf(Shapes.Circle(sx, sy, rng.Range(0.4f, 1.3f)), new Rgba(1, 1, 1, a), 1f);
        }
        // Three ranges, far to near: lighter and hazier far away.
        var layers = new (float Base, float Amp, Rgba Color, int Seed)[]
        {
            (H * 0.66f, 70f, Rgba.Hex(0x3B2F3F), 3),
            (H * 0.76f, 90f, Rgba.Hex(0x241E2A), 11),
            (H * 0.9f, 110f, Rgba.Hex(0x111015), 23),
        };
        foreach (var (b, amp, color, seed) in layers)
        {
            var heights = new float[W];
            for (int x = 0; x < W; x++) heights[x] = Ridge(x, b, amp, seed, 4);
            for (int x = 0; x < W; x++)
            {
                float top = heights[x];
                for (int y = Math.Max(0, (int)top); y < H; y++)
                {
                    float cov = y == (int)top ? 1f - (top - (int)top) : 1f;
                    c.Blend(x, y, color, cov);
                }
            }
        }
        // Darken the lower band where the title, tip and bar sit, so they stay readable.
        c.Shade((_, y) => 1f - 0.35f * Math.Clamp((y / H - 0.55f) / 0.45f, 0, 1));
        return c;
    }

    private static Canvas Spinner()
    {
        const int size = 128;
        var c = new Canvas(size, size);
        float mid = size / 2f;
        c.FillSdf(Shapes.Ring(mid, mid, 48, 7), new Rgba(1, 1, 1, 0.22f));
        // The bright arc: a quarter of the ring with a rounded head, fading towards its tail.
        c.FillSdf(Shapes.Ring(mid, mid, 48, 7), (x, y) =>
        {
            float a = MathF.Atan2(y - mid, x - mid); // -pi..pi, 0 to the right
            float u = (a + MathF.PI) / (2 * MathF.PI);
            float arc = Math.Clamp((u - 0.6f) / 0.4f, 0, 1);
            return new Rgba(1f, 0.7f, 0.25f, arc * arc);
        });
        c.FillSdf(Shapes.Circle(mid + 48, mid, 7), Rgba.Hex(0xFFB347));
        return c;
    }
}
