/*
 * Generates seven 512×256 PNG brand logos as pairs of output path and deferred drawing function.
 * All walks the Brands table, and calling a returned function runs Draw, which has the brand's
 * emblem delegate paint the upper part and then adds the name and tagline. The emblem methods
 * combine signed distance shapes, negative inside and positive outside, and mostly paint them
 * through Shape and Vertical. Later fills cover earlier ones on the canvas, so the order of calls
 * is the layer order. Each drawing gets its own canvas and only reads the static fields.
 */
using ZeroRidge.ContentGen.Gfx;

namespace ZeroRidge.ContentGen.Art;

/// <summary>Publishing-brand logos (512×256, transparent): an emblem above the brand name and a small tagline.</summary>
public static class Logos
{
    private const int W = 512, H = 256;

    /// <summary>
    /// Name serves both as the file name and, in upper case, as the drawn text, so it must be
    /// unique and valid in a path. Emblem receives the canvas, the centre x and y, and a radius in
    /// pixels.
    /// </summary>
    private sealed record Brand(string Name, string Tagline, Rgba Light, Rgba Dark, Action<Canvas, float, float, float> Emblem);

    private static readonly Rgba Ink = Rgba.Hex(0x15171C);

    private static readonly Brand[] Brands =
    {
        new("Amberline", "GAMES", Rgba.Hex(0xFFC94A), Rgba.Hex(0xD9780F), Amber),
        new("Coppervale", "STUDIO", Rgba.Hex(0xF0A36B), Rgba.Hex(0xA4501F), Copper),
        new("Driftmoor", "GAMES", Rgba.Hex(0x6FE0E6), Rgba.Hex(0x1C79A8), Drift),
        new("Elmstone", "INTERACTIVE", Rgba.Hex(0x9BE07A), Rgba.Hex(0x3E7D3A), Elm),
        new("Fernhollow", "STUDIO", Rgba.Hex(0xB6F08A), Rgba.Hex(0x2E8B57), Fern),
        new("Glimmerstack", "GAMES", Rgba.Hex(0xF2A7FF), Rgba.Hex(0x7B3FD1), Glimmer),
        new("Harrowgate", "ENTERTAINMENT", Rgba.Hex(0xF07A6A), Rgba.Hex(0x8E1F2A), Harrow),
    };

    /// <summary>
    /// Nothing is drawn while the sequence is enumerated; the work happens when Make is called. The
    /// foreach variable is fresh on each pass, so each function keeps its own brand.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        foreach (var b in Brands)
            yield return ($"LumenStudio/BrandLogo/{b.Name}.png", () => ImageFiles.Png(Draw(b)));
    }

    /// <summary>
    /// Returns a paint that ignores x and blends by height, holding the end colours outside the
    /// range. With y0 = 128 and y1 = 196, y = 162 gives 34 / 68 = 0.5, an even mix. The two heights
    /// must differ, because their difference is the divisor.
    /// </summary>
    private static Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    private static void Shape(Canvas c, Sdf s, Paint fill, float outline = 4f)
    {
        // The shadow is made from the grown shape, so it follows the inked silhouette and not just
        // the fill. It has to go down first, then the ink, then the fill, or the rim would hide
        // the colour.
        c.FillSdf(Shapes.Offset(Shapes.Grow(s, outline), 2, 4), new Rgba(0, 0, 0, 0.35f), 4f);
        if (outline > 0) c.FillSdf(Shapes.Grow(s, outline), Ink);
        c.FillSdf(s, fill);
    }

    /// <summary>
    /// The emblem gets centre (256, 66) and radius 54, so emblem methods size themselves from r and
    /// should stay above the name, whose gradient starts at y = 128.
    /// </summary>
    private static Canvas Draw(Brand b)
    {
        var c = new Canvas(W, H);
        b.Emblem(c, W / 2f, 66f, 54f);

        // The gradient spans 34 pixels either side of the name's centre line at 162, slightly more
        // than half of the 62 pixel cap height passed to FitCap, so a full-size name shows nearly
        // the whole blend.
        var style = new TextStyle
        {
            Fill = Vertical(b.Light, b.Dark, 128, 196),
            Weight = 0.2f,
            Tracking = 0.12f,
            Outline = 4.5f,
            OutlineColor = Ink,
            ShadowX = 2,
            ShadowY = 5,
            ShadowSoft = 3,
        };
        string name = b.Name.ToUpperInvariant();
        // A width of 476 leaves 18 pixels free on each side of the 512 canvas for the outline and
        // shadow. The same style is used for fitting and drawing, since weight and tracking affect
        // the width.
        float cap = StrokeFont.FitCap(name, 476, 62, style);
        StrokeFont.DrawCentered(c, name, W / 2f, 162, cap, style);

        var tag = new TextStyle { Fill = (_, _) => b.Light, Weight = 0.16f, Tracking = 0.55f, Outline = 2.5f, OutlineColor = Ink };
        // The tagline is measured at the cap height and style it is drawn with, so the side rules
        // sit against its real ends. It is not shrunk to fit: above a width of 372 (512 - 2 × 70)
        // the rules would run off the canvas.
        float tagWidth = StrokeFont.MeasureWidth(b.Tagline, 16, tag);
        float lineY = 226;
        // Each rule starts 18 pixels from the text and ends 70 pixels from it, which makes it 52
        // pixels long whatever the tagline's width.
        c.FillSdf(Shapes.Segment(W / 2f - tagWidth / 2 - 70, lineY, W / 2f - tagWidth / 2 - 18, lineY, 2.2f), b.Dark);
        c.FillSdf(Shapes.Segment(W / 2f + tagWidth / 2 + 18, lineY, W / 2f + tagWidth / 2 + 70, lineY, 2.2f), b.Dark);
        StrokeFont.DrawCentered(c, b.Tagline, W / 2f, lineY, 16, tag);
        return c;
    }

    private static void Amber(Canvas c, float cx, float cy, float r)
    {
        var hex = Shapes.Polygon(Shapes.RegularPolygon(cx, cy, r, 6, 0));
        Shape(c, hex, Vertical(Rgba.Hex(0xFFE08A), Rgba.Hex(0xD9780F), cy - r, cy + r));
        // Facets: an inner hexagon and spokes.
        c.FillSdf(Shapes.Polygon(Shapes.RegularPolygon(cx, cy, r * 0.55f, 6, 0)), new Rgba(1, 0.95f, 0.7f, 0.45f));
        // Six spokes at 60 degree steps run from the inner hexagon's radius of 0.55r (29.7 pixels
        // at r = 54) out to r. The count has to match the six sides of both polygons.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            c.FillSdf(Shapes.Segment(cx + MathF.Cos(a) * r * 0.55f, cy + MathF.Sin(a) * r * 0.55f, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 1.4f), new Rgba(0.6f, 0.3f, 0, 0.5f));
        }
        // The line that names the brand: a bright streak across the gem.
        c.FillSdf(Shapes.Segment(cx - r * 1.7f, cy + 6, cx + r * 1.7f, cy - 6, 4.5f), Ink);
        // The same segment as the ink one before it, but thinner (2.2 against 4.5), so the ink
        // remains visible as a border around the streak.
        c.FillSdf(Shapes.Segment(cx - r * 1.7f, cy + 6, cx + r * 1.7f, cy - 6, 2.2f), Rgba.Hex(0xFFF6D0));
    }

    /// <summary>
    /// A landscape painted from back to front: sky disc, sun, far hills, near hills, rim. The hill
    /// polygons reach out to 1.1r on purpose and are intersected with the badge, so the circle
    /// trims their ends.
    /// </summary>
    private static void Copper(Canvas c, float cx, float cy, float r)
    {
        var badge = Shapes.Circle(cx, cy, r);
        Shape(c, badge, Vertical(Rgba.Hex(0xFFE3B8), Rgba.Hex(0xF4A261), cy - r, cy + r));
        c.FillSdf(Shapes.Intersect(Shapes.Circle(cx + r * 0.3f, cy - r * 0.25f, r * 0.22f), badge), Rgba.Hex(0xFFF4D6));
        var far = Shapes.Polygon((cx - r * 1.1f, cy + r * 0.5f), (cx - r * 0.35f, cy - r * 0.45f), (cx + r * 0.2f, cy + r * 0.2f), (cx + r * 0.55f, cy - r * 0.15f), (cx + r * 1.1f, cy + r * 0.5f));
        c.FillSdf(Shapes.Intersect(far, badge), Vertical(Rgba.Hex(0xC8733A), Rgba.Hex(0x8A4520), cy - r * 0.5f, cy + r * 0.5f));
        var near = Shapes.Polygon((cx - r * 1.1f, cy + r * 1.1f), (cx - r * 1.1f, cy + r * 0.35f), (cx - r * 0.2f, cy + r * 0.05f), (cx + r * 0.35f, cy + r * 0.45f), (cx + r * 1.1f, cy + r * 0.2f), (cx + r * 1.1f, cy + r * 1.1f));
        c.FillSdf(Shapes.Intersect(near, badge), Vertical(Rgba.Hex(0xB4561F), Rgba.Hex(0x6E2E12), cy, cy + r));
        c.FillSdf(Shapes.Ring(cx, cy, r - 3, 3), Rgba.Hex(0xB8642D));
    }

    private static void Drift(Canvas c, float cx, float cy, float r)
    {
        var badge = Shapes.Circle(cx, cy, r);
        Shape(c, badge, Vertical(Rgba.Hex(0xD7F7FA), Rgba.Hex(0x7FD3E6), cy - r, cy + r));
        for (int i = 0; i < 3; i++)
        {
            // The three water lines sit at -0.35r, 0.03r and 0.41r from the centre, each swinging
            // by 0.1r.
            float baseY = cy - r * 0.35f + i * r * 0.38f;
            // Negative below the curve, so each wave fills down to the badge's edge and the next,
            // lower one paints over it. The lambda reads the shared loop variable i, so it must be
            // used within this pass; kept for later it would see i = 3.
            Sdf wave = (x, y) => baseY + MathF.Sin((x - cx) / r * 4.2f + i * 0.9f) * r * 0.1f - y;
            var col = Rgba.Lerp(Rgba.Hex(0x3FB8D8), Rgba.Hex(0x0D4F7A), i / 2f);
            c.FillSdf(Shapes.Intersect(wave, badge), col);
            Sdf crest = (x, y) => MathF.Abs(y - (baseY + MathF.Sin((x - cx) / r * 4.2f + i * 0.9f) * r * 0.1f)) - 1.6f;
            c.FillSdf(Shapes.Intersect(crest, Shapes.Circle(cx, cy, r - 4)), new Rgba(1, 1, 1, 0.8f));
        }
        c.FillSdf(Shapes.Ring(cx, cy, r - 3, 3), Rgba.Hex(0x1C79A8));
    }

    private static void Elm(Canvas c, float cx, float cy, float r)
    {
        var slab = Shapes.Box(cx, cy + r * 0.78f, r * 1.05f, r * 0.18f, 6);
        Shape(c, slab, Vertical(Rgba.Hex(0xC9CCD1), Rgba.Hex(0x7D838C), cy + r * 0.6f, cy + r));
        // The trunk's foot reaches 0.02r into the slab, and its top at cy lies behind the crown,
        // which is painted afterwards and reaches down to 0.45r. Neither end shows a gap.
        var trunk = Shapes.Polygon((cx - r * 0.12f, cy + r * 0.62f), (cx - r * 0.07f, cy), (cx + r * 0.07f, cy), (cx + r * 0.12f, cy + r * 0.62f));
        Shape(c, trunk, (_, _) => Rgba.Hex(0x7A4E2D), 3);
        // The circles are merged before Shape outlines them, so the ink follows the outer edge of
        // the crown and does not cross it between the circles.
        var crown = Shapes.Union(
            Shapes.Circle(cx, cy - r * 0.35f, r * 0.5f),
            Shapes.Circle(cx - r * 0.5f, cy - r * 0.05f, r * 0.38f),
            Shapes.Circle(cx + r * 0.5f, cy - r * 0.05f, r * 0.38f),
            Shapes.Circle(cx, cy + r * 0.05f, r * 0.4f));
        Shape(c, crown, Vertical(Rgba.Hex(0xA8E070), Rgba.Hex(0x2F6B2A), cy - r, cy + r * 0.4f));
        c.FillSdf(Shapes.Circle(cx - r * 0.2f, cy - r * 0.5f, r * 0.16f), new Rgba(1, 1, 1, 0.25f));
    }

    private static void Fern(Canvas c, float cx, float cy, float r)
    {
        var badge = Shapes.Circle(cx, cy, r);
        Shape(c, badge, Vertical(Rgba.Hex(0x1F4D35), Rgba.Hex(0x0F2A1D), cy - r, cy + r));
        // A curved stem with leaflets that shrink toward the tip.
        var parts = new List<Sdf>();
        const int n = 9;
        // The loop visits ten points from the foot (t = 0, 0.8r below centre) to the tip (t = 1,
        // 0.75r above it). The first nine start a stem piece, and the last nine carry a pair of
        // leaflets.
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            float sx = cx + MathF.Sin(t * 2.2f) * r * 0.25f - r * 0.1f, sy = cy + r * 0.8f - t * r * 1.55f;
            if (i < n)
            {
                // The end point repeats the sx and sy formulas with the next t; both must change
                // together or the stem breaks into loose pieces.
                float t2 = (i + 1) / (float)n;
                parts.Add(Shapes.Segment(sx, sy, cx + MathF.Sin(t2 * 2.2f) * r * 0.25f - r * 0.1f, cy + r * 0.8f - t2 * r * 1.55f, 2.6f));
            }
            if (i == 0) continue;
            // Leaflets shrink from 0.62r × 0.92 at i = 1 to 0.62r × 0.25 at the tip, about 30.7
            // down to 8.4 pixels at r = 54.
            float len = r * 0.62f * (1 - t * 0.75f);
            parts.Add(Shapes.Segment(sx, sy, sx - len, sy - len * 0.45f, 4.5f * (1 - t * 0.5f)));
            parts.Add(Shapes.Segment(sx, sy, sx + len, sy - len * 0.45f, 4.5f * (1 - t * 0.5f)));
        }
        c.FillSdf(Shapes.Intersect(Shapes.Union(parts.ToArray()), Shapes.Circle(cx, cy, r - 5)), Vertical(Rgba.Hex(0xC8F59A), Rgba.Hex(0x3FA65C), cy - r, cy + r));
        c.FillSdf(Shapes.Ring(cx, cy, r - 3, 3), Rgba.Hex(0x6CC77A));
    }

    private static void Glimmer(Canvas c, float cx, float cy, float r)
    {
        // Counts down so the top gem is painted first and each lower one overlaps it: centres are
        // 0.45r apart while a gem is 0.84r tall. The blend i / 2f makes the lowest gem the
        // lightest.
        for (int i = 2; i >= 0; i--)
        {
            float y = cy + r * 0.45f - i * r * 0.45f;
            var gem = Shapes.Polygon((cx, y - r * 0.42f), (cx + r * 0.75f, y), (cx, y + r * 0.42f), (cx - r * 0.75f, y));
            var top = Rgba.Lerp(Rgba.Hex(0xFFD1FF), Rgba.Hex(0xC48CFF), i / 2f);
            var bottom = Rgba.Lerp(Rgba.Hex(0xB056E8), Rgba.Hex(0x5A2AA8), i / 2f);
            Shape(c, gem, Vertical(top, bottom, y - r * 0.42f, y + r * 0.42f), 3.5f);
            c.FillSdf(Shapes.Polygon((cx, y - r * 0.42f), (cx + r * 0.75f, y), (cx, y)), new Rgba(1, 1, 1, 0.25f));
        }
        foreach (var (sx, sy, s) in new[] { (cx + r * 1.1f, cy - r * 0.7f, 12f), (cx - r * 1.15f, cy - r * 0.2f, 9f), (cx + r * 0.95f, cy + r * 0.6f, 7f) })
        {
            var spark = Shapes.Polygon(Shapes.Star(sx, sy, s, s * 0.22f, 4));
            c.FillSdf(Shapes.Grow(spark, 2.5f), Ink);
            c.FillSdf(spark, Rgba.Hex(0xFFF3B0));
        }
    }

    private static void Harrow(Canvas c, float cx, float cy, float r)
    {
        var gate = Shapes.Subtract(
            Shapes.Union(Shapes.Box(cx, cy + r * 0.25f, r * 0.95f, r * 0.7f, 4), Shapes.Circle(cx, cy - r * 0.2f, r * 0.95f)),
            Shapes.Union(Shapes.Box(cx, cy + r * 0.45f, r * 0.55f, r * 0.55f), Shapes.Circle(cx, cy - r * 0.05f, r * 0.55f)));
        // Repeats the shape cut out of gate, limited to the gate's bottom edge at 0.95r, so the
        // dark interior and the bars fill exactly the hole. Change both expressions together.
        var opening = Shapes.Intersect(Shapes.Union(Shapes.Box(cx, cy + r * 0.45f, r * 0.55f, r * 0.55f), Shapes.Circle(cx, cy - r * 0.05f, r * 0.55f)),
            Shapes.Box(cx, cy, r, r * 0.95f));
        c.FillSdf(opening, Rgba.Hex(0x2A1014));
        // Portcullis bars.
        for (int i = -2; i <= 2; i++)
            c.FillSdf(Shapes.Intersect(Shapes.Segment(cx + i * r * 0.22f, cy - r * 0.7f, cx + i * r * 0.22f, cy + r, 2.6f), opening), Rgba.Hex(0x9A9EA6));
        for (int j = 0; j < 3; j++)
            c.FillSdf(Shapes.Intersect(Shapes.Segment(cx - r, cy - r * 0.2f + j * r * 0.35f, cx + r, cy - r * 0.2f + j * r * 0.35f, 2.2f), opening), Rgba.Hex(0x9A9EA6));
        // Painted after the bars so that its ink rim covers their ends. The box cuts the arch flat
        // at 0.95r above centre, where the circle alone would rise to 1.15r. In the loop after it,
        // the middle battlement's top is at 66 - 1.16 × 54 = 3.36, which leaves its 3 pixel rim
        // just inside the canvas.
        Shape(c, Shapes.Intersect(gate, Shapes.Box(cx, cy, r * 1.2f, r * 0.95f)), Vertical(Rgba.Hex(0xE46A5A), Rgba.Hex(0x7A1822), cy - r, cy + r));
        // Battlements on top of the arch.
        for (int i = -1; i <= 1; i++)
            Shape(c, Shapes.Box(cx + i * r * 0.55f, cy - r * 1.02f + MathF.Abs(i) * r * 0.28f, r * 0.14f, r * 0.14f, 2), (_, _) => Rgba.Hex(0xC0392B), 3);
    }
}
