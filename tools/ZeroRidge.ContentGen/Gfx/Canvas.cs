/*
 * Holds a float picture as one row-major array, four floats per pixel, and the drawing operations
 * on it. FillSdf turns a signed distance into coverage and, like Draw, hands each pixel to Blend,
 * which does the compositing; Set, Fill and FillPaint overwrite instead. Values are not clamped
 * until ToRgba8 makes bytes of them. Get, Set and Blend do not check coordinates, so callers clip
 * first.
 */
namespace ZeroRidge.ContentGen.Gfx;

public delegate float Sdf(float x, float y);
public delegate Rgba Paint(float x, float y);

/// <summary>Float RGBA picture with "over" compositing. Coordinates are pixels; a pixel's centre is (x + 0.5, y + 0.5).</summary>
public sealed class Canvas
{
    public readonly int W, H;
    public readonly float[] Px;

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        Px = new float[w * h * 4];
    }

    public Rgba Get(int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Rgba(Px[i], Px[i + 1], Px[i + 2], Px[i + 3]);
    }

    public void Set(int x, int y, Rgba c)
    {
        int i = (y * W + x) * 4;
        Px[i] = c.R;
        Px[i + 1] = c.G;
        Px[i + 2] = c.B;
        Px[i + 3] = c.A;
    }

    /// <summary>Composites <paramref name="c"/> over the pixel with extra coverage <paramref name="cov"/>.</summary>
    public void Blend(int x, int y, Rgba c, float cov)
    {
        float a = c.A * cov;
        if (a <= 0f) return;
        int i = (y * W + x) * 4;
        float da = Px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0f) return;
        // Share of the old pixel that still shows. Colours are weighted by alpha and divided by oa
        // because storage is not premultiplied: a = 0.5 over da = 0.5 gives k = 0.25 and oa =
        // 0.75, so the new colour counts for two thirds.
        float k = da * (1 - a);
        Px[i] = (c.R * a + Px[i] * k) / oa;
        Px[i + 1] = (c.G * a + Px[i + 1] * k) / oa;
        Px[i + 2] = (c.B * a + Px[i + 2] * k) / oa;
        Px[i + 3] = oa;
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++) Set(x, y, c);
    }

    public void FillPaint(Paint p)
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++) Set(x, y, p(x + 0.5f, y + 0.5f));
    }

    /// <summary>Paints every pixel where the signed distance is negative, anti-aliased over one pixel (or <paramref name="soft"/> pixels).</summary>
    public void FillSdf(Sdf sdf, Paint paint, float soft = 1f, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // Clipping here keeps Blend inside the array and lets the int.MaxValue defaults mean the
        // whole canvas. An empty range draws nothing.
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(W, x1);
        y1 = Math.Min(H, y1);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float d = sdf(px, py);
            // The edge itself (d = 0) gets half coverage. With soft = 1 the ramp runs from full at
            // d = -0.5 to none at d = 0.5.
            float cov = Math.Clamp(0.5f - d / soft, 0f, 1f);
            if (cov <= 0f) continue;
            Blend(x, y, paint(px, py), cov);
        }
    }

    public void FillSdf(Sdf sdf, Rgba color, float soft = 1f) => FillSdf(sdf, (_, _) => color, soft);

    /// <summary>
    /// Corners become a centre and half extents: x0 = 2, x1 = 6 gives 4 and 2. Whole-number corners
    /// fill whole pixels, fractional ones give partly covered edges.
    /// </summary>
    public void FillRect(float x0, float y0, float x1, float y1, Rgba c) =>
        FillSdf(Shapes.Box((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2), c);

    /// <summary>Composites another canvas over this one at an offset.</summary>
    public void Draw(Canvas src, int ox, int oy, float alpha = 1f)
    {
        for (int y = 0; y < src.H; y++)
        {
            int ty = y + oy;
            if (ty < 0 || ty >= H) continue;
            for (int x = 0; x < src.W; x++)
            {
                int tx = x + ox;
                if (tx < 0 || tx >= W) continue;
                Blend(tx, ty, src.Get(x, y), alpha);
            }
        }
    }

    /// <summary>Multiplies colour by a per-pixel factor (shading, vignettes) without touching alpha.</summary>
    public void Shade(Func<float, float, float> factor)
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            float k = factor(x + 0.5f, y + 0.5f);
            int i = (y * W + x) * 4;
            Px[i] *= k;
            Px[i + 1] *= k;
            Px[i + 2] *= k;
        }
    }

    public byte[] ToRgba8()
    {
        var b = new byte[W * H * 4];
        for (int i = 0; i < b.Length; i++)
        {
            float v = Px[i];
            // Written as a negated test so that NaN, which fails every comparison, also becomes 0.
            if (!(v > 0f)) v = 0f;
            if (v > 1f) v = 1f;
            // Adding a half before the cast rounds to nearest: 0.5 becomes 128, and 1 becomes 255.
            b[i] = (byte)(v * 255f + 0.5f);
        }
        return b;
    }

    /// <summary>Box-filtered reduction by an integer factor, for supersampled drawing.</summary>
    public Canvas Downsample(int factor)
    {
        // Integer division drops leftover columns and rows: width 5 at factor 2 gives 2.
        var o = new Canvas(W / factor, H / factor);
        float inv = 1f / (factor * factor);
        for (int y = 0; y < o.H; y++)
        for (int x = 0; x < o.W; x++)
        {
            float r = 0, g = 0, bl = 0, a = 0;
            for (int sy = 0; sy < factor; sy++)
            for (int sx = 0; sx < factor; sx++)
            {
                int i = ((y * factor + sy) * W + x * factor + sx) * 4;
                float pa = Px[i + 3];
                // Weighted by alpha so that the colour of transparent pixels does not bleed into
                // edges.
                r += Px[i] * pa;
                g += Px[i + 1] * pa;
                bl += Px[i + 2] * pa;
                a += pa;
            }
            // Dividing by a undoes the weighting. One opaque red and three clear pixels at factor
            // 2 give pure red at alpha 0.25; a block without alpha stays zero.
            if (a > 0) o.Set(x, y, new Rgba(r / a, g / a, bl / a, a * inv));
        }
        return o;
    }
}
