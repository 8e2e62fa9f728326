/*
 * Paints surface images in code and hands them out as encoded PNG bytes, each listed under its
 * output path. All pairs a path with a delegate that runs one painter and encodes the Canvas it
 * returns. Painters usually call Paint for a base computed pixel by pixel, and some then draw
 * markings or shapes over it, where later draws cover earlier ones. HqMarker has no such base and
 * draws shapes straight onto a new canvas. Constants and fixed noise seeds set the look, and the
 * painters share no mutable state.
 */
using ZeroRidge.ContentGen.Gfx;

namespace ZeroRidge.ContentGen.Art;

/// <summary>Surface textures. Everything that covers a large area tiles seamlessly: all noise repeats at the edges.</summary>
public static class Textures
{
    /// <summary>
    /// Iterating only produces the delegates. A texture is painted and encoded when its Make is
    /// called, and again on each further call, so listing the paths costs no painting.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Textures/grass.png", () => ImageFiles.PngOpaque(Grass()));
        yield return ("Textures/asphalt.png", () => ImageFiles.PngOpaque(Asphalt(false)));
        yield return ("Textures/asphalt_road.png", () => ImageFiles.PngOpaque(Asphalt(true)));
        yield return ("Textures/sidewalk.png", () => ImageFiles.PngOpaque(Sidewalk()));
        yield return ("Textures/concrete_wall.png", () => ImageFiles.PngOpaque(Concrete()));
        yield return ("Textures/brick_wall.png", () => ImageFiles.PngOpaque(Brick()));
        yield return ("Textures/crate.png", () => ImageFiles.PngOpaque(Crate()));
        yield return ("Textures/metal.png", () => ImageFiles.PngOpaque(Metal()));
        yield return ("Textures/flag_red.png", () => ImageFiles.PngOpaque(Flag(Rgba.Hex(0xC62828), Rgba.Hex(0x8E1A1A))));
        yield return ("Textures/flag_blue.png", () => ImageFiles.PngOpaque(Flag(Rgba.Hex(0x1E5BC6), Rgba.Hex(0x123C86))));
        // Goes through Png instead of PngOpaque because the disc is partly transparent and the
        // corners outside it are left undrawn.
        yield return ("Textures/hq_marker.png", () => ImageFiles.Png(HqMarker()));
    }

    /// <summary>
    /// Calls f at pixel centres, so u and v stay strictly between 0 and 1. At size 512, pixel 0
    /// gives about 0.001 and pixel 511 about 0.999, and (int)(u * 512) returns the exact pixel
    /// index that painters need for hard-edged patterns.
    /// </summary>
    private static Canvas Paint(int size, Func<float, float, Rgba> f)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++) c.Set(x, y, f((x + 0.5f) / size, (y + 0.5f) / size));
        return c;
    }

    private static Canvas Grass()
    {
        var dark = Rgba.Hex(0x2F5A1E);
        var mid = Rgba.Hex(0x4C7F2A);
        var light = Rgba.Hex(0x76A23C);
        var dry = Rgba.Hex(0x9A9445);
        return Paint(512, (u, v) =>
        {
            float n = Noise.Fbm(u, v, 4, 5, 11);
            float blades = Noise.Fbm(u, v * 0.5f + u * 0.13f, 64, 2, 12);
            float fine = Noise.Value(u, v, 256, 13);
            float patch = Shapes.Smooth(0.55f, 0.75f, Noise.Fbm(u, v, 3, 3, 14));
            // The broad noise picks between dark and mid green, then blades add light green. Dry
            // patches come last so that they tint the blades too, held to 45% so the green shows
            // through.
            var c = Rgba.Lerp(dark, mid, Shapes.Smooth(0.3f, 0.6f, n));
            c = Rgba.Lerp(c, light, Shapes.Smooth(0.55f, 0.85f, blades) * 0.7f);
            c = Rgba.Lerp(c, dry, patch * 0.45f);
            return c.Scale(0.86f + 0.22f * fine);
        });
    }

    /// <summary>
    /// Both variants use the same seeds, so the road has the same surface as the plain asphalt and
    /// differs only in what is blended on top.
    /// </summary>
    private static Canvas Asphalt(bool markings)
    {
        var baseCol = Rgba.Hex(0x3A3B3E);
        var paint = Rgba.Hex(0xE8E6DC);
        var yellow = Rgba.Hex(0xE3B425);
        var c = Paint(512, (u, v) =>
        {
            float n = Noise.Fbm(u, v, 8, 4, 21);
            float grit = Noise.Hash01((int)(u * 512), (int)(v * 512), 22);
            float stain = Shapes.Smooth(0.6f, 0.8f, Noise.Fbm(u, v, 2, 3, 23));
            // Grit is hashed per pixel, so it gives single-pixel specks: values above 0.93
            // brighten by 0.22, values below 0.05 darken by 0.18, and the rest leave the noise
            // alone.
            float k = 0.8f + 0.3f * n + (grit > 0.93f ? 0.22f : grit < 0.05f ? -0.18f : 0f);
            var col = baseCol.Scale(k);
            return Rgba.Lerp(col, Rgba.Hex(0x242527), stain * 0.5f);
        });
        if (!markings) return c;
        // The road runs along v: edge lines at both sides, a dashed centre line with period 256 px so it tiles.
        for (int y = 0; y < 512; y++)
        for (int x = 0; x < 512; x++)
        {
            float wear = Noise.Fbm((x + 0.5f) / 512, (y + 0.5f) / 512, 32, 2, 24);
            // Worn paint never drops below 55% opacity, so the markings stay readable while the
            // asphalt shows through.
            float alpha = 0.55f + 0.45f * Shapes.Smooth(0.25f, 0.6f, wear);
            // The two 12 px lines mirror each other about x = 256: 512 - 40 = 472 and 512 - 28 =
            // 484. Move both together to keep the road symmetric.
            bool edge = (x >= 28 && x < 40) || (x >= 472 && x < 484);
            bool dash = x >= 248 && x < 264 && (y % 256) >= 32 && (y % 256) < 160;
            if (edge) c.Blend(x, y, paint, alpha);
            else if (dash) c.Blend(x, y, yellow, alpha);
            // Darker tyre tracks in each lane.
            float track = MathF.Min(MathF.Abs(x - 120f), MathF.Abs(x - 392f));
            // Tracks are strongest at x = 120 and 392, 136 px either side of the centre, and fade
            // to nothing 36 px away. At x = 138 the distance is 18, so alpha is 0.09. They end
            // before reaching the painted lines.
            if (track < 36) c.Blend(x, y, new Rgba(0.12f, 0.12f, 0.13f), 0.18f * (1 - track / 36));
        }
        return c;
    }

    private static Canvas Sidewalk()
    {
        const int slab = 128;
        return Paint(512, (u, v) =>
        {
            int x = (int)(u * 512), y = (int)(v * 512);
            int sx = x / slab, sy = y / slab;
            int lx = x % slab, ly = y % slab;
            // Hashing the slab indices instead of the pixel gives one tint to a whole slab, which
            // makes neighbouring slabs differ.
            float tint = 0.92f + 0.12f * Noise.Hash01(sx, sy, 31);
            float n = Noise.Fbm(u, v, 16, 3, 32);
            float speck = Noise.Hash01(x, y, 33);
            var col = Rgba.Hex(0xA9A49A).Scale(tint * (0.9f + 0.16f * n) + (speck > 0.96f ? -0.12f : 0));
            // Distance to the nearest slab side, 0 on the outermost pixel. Each slab draws its own
            // 2 px of joint, so two neighbours make a 4 px gap, also where the texture repeats.
            int edge = Math.Min(Math.Min(lx, slab - 1 - lx), Math.Min(ly, slab - 1 - ly));
            if (edge < 2) return Rgba.Hex(0x55524D);
            // A soft rim between joint and surface: distances 2, 3 and 4 scale by 0.92, 0.95 and
            // 0.98.
            if (edge < 5) return col.Scale(0.86f + 0.03f * edge);
            return col;
        });
    }

    private static Canvas Concrete()
    {
        return Paint(512, (u, v) =>
        {
            int x = (int)(u * 512), y = (int)(v * 512);
            float n = Noise.Fbm(u, v, 4, 5, 41);
            float fine = Noise.Value(u, v, 128, 42);
            // The second noise masks the first, so drips show only in some areas instead of
            // covering the wall evenly.
            float drip = Noise.Fbm(u * 1f, v, 32, 1, 43) * Shapes.Smooth(0.45f, 1f, Noise.Fbm(u, v, 8, 1, 44));
            var col = Rgba.Hex(0x9C9A94).Scale(0.82f + 0.26f * n + 0.06f * fine - 0.12f * drip);
            // Panel joints every 256 px and form-tie holes inside each panel.
            int jx = x % 256, jy = y % 256;
            // The joint is drawn only on the left and top of a panel. The next panel, or the next
            // repeat of the texture, supplies the other two sides.
            if (jx < 3 || jy < 3) return col.Scale(0.62f);
            if (jx < 6 || jy < 6) return col.Scale(0.85f);
            // Offset from the middle of a 64 px cell. Hole centres fall at 32, 96, 160 and 224,
            // giving 16 per panel, and the window below holds them whole.
            float hx = (jx % 64) - 32f, hy = (jy % 64) - 32f;
            if (jx >= 24 && jy >= 24 && jx < 232 && jy < 232)
            {
                float d = MathF.Sqrt(hx * hx + hy * hy);
                if (d < 5) return col.Scale(0.45f);
                if (d < 7) return col.Scale(0.8f);
            }
            return col;
        });
    }

    private static Canvas Brick()
    {
        const int bw = 64, bh = 32, mortar = 4;
        return Paint(512, (u, v) =>
        {
            int x = (int)(u * 512), y = (int)(v * 512);
            int row = y / bh;
            // Odd rows shift by half a brick for the running bond. There are 16 rows, an even
            // number, so the pattern continues when stacked.
            int xs = x + (row % 2) * (bw / 2);
            // The modulo gives a brick cut by the right edge the same column as its other half on
            // the left. In row 1, x = 500 gives xs = 532 and column 8 % 8 = 0, as does x = 0, so
            // both halves get the same colour.
            int col = (xs / bw) % (512 / bw);
            int lx = xs % bw, ly = y % bh;
            float n = Noise.Fbm(u, v, 16, 3, 51);
            if (lx < mortar || ly < mortar)
                return Rgba.Hex(0xB9B2A5).Scale(0.85f + 0.2f * n);
            float h = Noise.Hash01(col, row, 52);
            var brick = Rgba.Lerp(Rgba.Hex(0x8E3B27), Rgba.Hex(0xB2583A), h);
            if (Noise.Hash01(col, row, 53) > 0.88f) brick = Rgba.Hex(0x6C2E22);
            float grain = Noise.Value(u, v, 128, 54);
            // Light from the top-left: lit upper edge, shaded lower edge.
            float shade = ly < mortar + 3 ? 1.12f : ly > bh - 4 ? 0.78f : lx > bw - 4 ? 0.86f : 1f;
            // The shade tests run in order, so the lit top and dark bottom win over the shaded
            // right side at the corners.
            return brick.Scale((0.82f + 0.25f * n + 0.08f * grain) * shade);
        });
    }

    /// <summary>
    /// Grain is sampled slowly along u and quickly along v, so streaks run along u. Callers swap
    /// the coordinates to turn the wood. The sine gives 20 bands per unit of v, bent by the grain
    /// so they don't look ruled.
    /// </summary>
    private static Rgba Wood(float u, float v, int seed, Rgba baseCol)
    {
        float grain = Noise.Fbm(u * 0.25f, v * 4f, 8, 3, seed);
        float rings = 0.5f + 0.5f * MathF.Sin((v * 40 + grain * 8) * MathF.PI);
        return baseCol.Scale(0.78f + 0.16f * rings + 0.12f * grain);
    }

    private static Canvas Crate()
    {
        const int size = 512, frame = 56;
        var plankCol = Rgba.Hex(0xA87A45);
        var frameCol = Rgba.Hex(0x8C5E30);
        var c = Paint(size, (u, v) =>
        {
            int x = (int)(u * size), y = (int)(v * size);
            // Planks are 100 px high, which leaves a sixth strip of 12 px at the bottom. The 56 px
            // frame covers it.
            int plank = y / 100;
            // Seed, offset and brightness change with the plank, so the grain doesn't run on from
            // one board to the next.
            var col = Wood(u, v + plank * 0.37f, 61 + plank, plankCol.Scale(0.92f + 0.1f * Noise.Hash01(plank, 0, 62)));
            if (y % 100 < 3) col = col.Scale(0.45f);
            return col;
        });
        // Diagonal brace, then the frame on top of it.
        Sdf brace = Shapes.Segment(frame, size - frame, size - frame, frame, 34);
        // A half-transparent copy grown by 3 px goes down first, leaving a dark rim around the
        // brace.
        c.FillSdf(Shapes.Grow(brace, 3), new Rgba(0, 0, 0, 0.5f));
        c.FillSdf(brace, (x, y) => Wood((x + y) / size * 0.7f, (x - y) / size * 0.7f, 63, frameCol.Scale(1.05f)));
        Sdf outer = Shapes.Box(size / 2f, size / 2f, size / 2f, size / 2f);
        Sdf inner = Shapes.Box(size / 2f, size / 2f, size / 2f - frame, size / 2f - frame);
        Sdf frameShape = Shapes.Subtract(outer, inner);
        // Reaches 4 px further inward than the frame. Once the frame is drawn over it, only that
        // strip remains as a shadow on the planks.
        c.FillSdf(Shapes.Subtract(outer, Shapes.Box(size / 2f, size / 2f, size / 2f - frame - 4, size / 2f - frame - 4)), new Rgba(0, 0, 0, 0.45f));
        c.FillSdf(frameShape, (x, y) =>
        {
            bool vertical = x < frame || x > size - frame;
            // The uprights swap x and y so their grain runs lengthwise. They also own the corners,
            // because the test looks at x alone.
            return vertical ? Wood(y / size, x / size, 64, frameCol) : Wood(x / size, y / size, 65, frameCol);
        });
        // Bevel lines and nails.
        foreach (var (nx, ny) in new[] { (28f, 28f), (size - 28f, 28f), (28f, size - 28f), (size - 28f, size - 28f), (size / 2f, 28f), (size / 2f, size - 28f), (28f, size / 2f), (size - 28f, size / 2f) })
        {
            c.FillSdf(Shapes.Circle(nx + 1.5f, ny + 1.5f, 7), new Rgba(0, 0, 0, 0.5f));
            // Shades diagonally from light at the top-left to dark at the bottom-right, with an
            // even mix at the nail's centre.
            c.FillSdf(Shapes.Circle(nx, ny, 7), (x, y) => Rgba.Lerp(Rgba.Hex(0xC9CCD1), Rgba.Hex(0x5E6166), Math.Clamp((x - nx + y - ny) / 14f + 0.5f, 0, 1)));
        }
        c.FillSdf(Shapes.Subtract(Shapes.Box(size / 2f, size / 2f, size / 2f - 2, size / 2f - 2), Shapes.Box(size / 2f, size / 2f, size / 2f - 5, size / 2f - 5)), new Rgba(1, 0.9f, 0.7f, 0.25f));
        return c;
    }

    private static Canvas Metal()
    {
        var c = Paint(512, (u, v) =>
        {
            // Squeezing u to 5% stretches the noise sideways into horizontal brush marks.
            float brushed = Noise.Fbm(u * 0.05f, v, 64, 3, 71);
            float n = Noise.Fbm(u, v, 4, 3, 72);
            var col = Rgba.Hex(0x8D939B).Scale(0.82f + 0.18f * brushed + 0.12f * n);
            int x = (int)(u * 512), y = (int)(v * 512);
            int px = x % 256, py = y % 256;
            if (px < 2 || py < 2) return col.Scale(0.5f);
            if (px < 4 || py < 4) return col.Scale(1.2f);
            return col;
        });
        // Rivets along the panel edges, every 32 px, lit from the top-left.
        for (int i = 0; i < 16; i++)
        for (int e = 0; e < 2; e++)
        {
            float a = i * 32 + 16;
            // Puts rivet rows 14 px past each joint, at 14 and 270. Each pair is used as (a, b)
            // and (b, a), for rows and columns. No rivet or shadow reaches the image border, so
            // none is cut at the seam.
            float b = e * 256 + 14;
            foreach (var (rx, ry) in new[] { (a, b), (b, a) })
            {
                c.FillSdf(Shapes.Circle(rx + 1.5f, ry + 1.5f, 5), new Rgba(0, 0, 0, 0.45f));
                c.FillSdf(Shapes.Circle(rx, ry, 5), (x, y) => Rgba.Lerp(Rgba.Hex(0xD8DCE1), Rgba.Hex(0x5A5F66), Math.Clamp((x - rx + y - ry) / 10f + 0.5f, 0, 1)));
            }
        }
        return c;
    }

    private static Canvas Flag(Rgba main, Rgba dark)
    {
        const int size = 256;
        var c = Paint(size, (u, v) =>
        {
            // Cloth folds: soft vertical bands of light and shade, plus weave.
            float fold = 0.5f + 0.5f * MathF.Sin(u * MathF.PI * 6 + MathF.Sin(v * MathF.PI * 2) * 0.8f);
            // A one-pixel checkerboard of plus and minus 2% reads as woven thread.
            float weave = ((int)(u * size) + (int)(v * size)) % 2 == 0 ? 1.02f : 0.98f;
            var col = v < 0.12f || v > 0.88f ? dark : main;
            return col.Scale((0.78f + 0.3f * fold) * weave);
        });
        var star = Shapes.Polygon(Shapes.Star(size / 2f, size / 2f, 62, 25, 5));
        c.FillSdf(Shapes.Ring(size / 2f, size / 2f, 80, 6), new Rgba(1, 1, 1, 0.92f));
        c.FillSdf(star, new Rgba(1, 1, 1, 0.95f));
        // Runs after the emblem so the ring and star take on folds as well; otherwise they would
        // look flat on the cloth. It repeats the three folds across the width, without the
        // sideways sway.
        c.Shade((x, _) => 0.78f + 0.3f * (0.5f + 0.5f * MathF.Sin(x / size * MathF.PI * 6)));
        return c;
    }

    private static Canvas HqMarker()
    {
        const int size = 512;
        var c = new Canvas(size, size);
        float m = size / 2f;
        var yellow = Rgba.Hex(0xF2C230);
        var black = Rgba.Hex(0x1B1B1B);
        c.FillSdf(Shapes.Circle(m, m, 250), black.WithAlpha(0.85f));
        // Hazard ring: alternating yellow and black sectors.
        c.FillSdf(Shapes.Ring(m, m, 222, 22), (x, y) =>
        {
            float a = MathF.Atan2(y - m, x - m);
            // Maps the angle to 24 sectors of 15 degrees. The count must stay even, or two sectors
            // of one colour would meet where the angle wraps.
            return ((int)MathF.Floor((a + MathF.PI) / (2 * MathF.PI) * 24)) % 2 == 0 ? yellow : black;
        });
        c.FillSdf(Shapes.Ring(m, m, 190, 5), yellow);
        // Drawn over the base disc and before the lettering, so the text gets a darker backing
        // inside the rings.
        c.FillSdf(Shapes.Circle(m, m, 170), Rgba.Hex(0x2A2A2A).WithAlpha(0.9f));
        var style = new TextStyle { Fill = (_, _) => yellow, Weight = 0.2f, Tracking = 0.18f, Outline = 0 };
        StrokeFont.DrawCentered(c, "HQ", m, m, 150, style);
        return c;
    }
}
