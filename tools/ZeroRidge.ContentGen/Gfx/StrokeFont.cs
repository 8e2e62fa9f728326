/*
 * Draws text from glyphs stored as polylines. Build fills the glyph table once, and Layout turns a
 * string into pixel segments along the stroke centre lines; measuring, fitting and centring all
 * rest on it. Draw records each pixel's distance to the nearest segment, then derives shadow,
 * outline and fill from that one map by subtracting different widths. Weight, tracking and italic
 * scale with the cap height, while outline and shadow sizes stay in pixels.
 */
namespace ZeroRidge.ContentGen.Gfx;

public sealed class TextStyle
{
    /// <summary>
    /// Called with canvas coordinates, not positions within the text, so a gradient must be built
    /// for the place where the text lands.
    /// </summary>
    public Paint Fill = (_, _) => Rgba.White;
    public float Weight = 0.17f;              // stroke width as a fraction of the cap height
    public float Tracking = 0.14f;            // extra space between letters, fraction of the cap height
    public float Italic;                      // horizontal shear per unit of height
    public float Outline;                     // pixels around the stroke
    public Rgba OutlineColor = Rgba.Black;
    public float ShadowX, ShadowY;            // pixels
    public Rgba ShadowColor = new(0, 0, 0, 0.45f);
    /// <summary>
    /// Width in pixels of the shadow's edge ramp. Draw divides by it and also widens its working
    /// area by it.
    /// </summary>
    public float ShadowSoft = 1f;
}

/// <summary>
/// Our own lettering: capitals, digits and a little punctuation drawn as strokes with round ends, so titles
/// stay smooth at any size. Glyphs live in a box one unit tall (y down); widths vary per letter.
/// </summary>
public static class StrokeFont
{
    /// <summary>
    /// Width runs between centre lines and leaves out stroke thickness, which is why a single
    /// upright such as 'I' has width 0.
    /// </summary>
    private readonly record struct Glyph(float Width, List<(float X, float Y)[]> Strokes);

    /// <summary>
    /// Only read once built. Program runs its jobs in parallel, so later changes to this table
    /// would need locking.
    /// </summary>
    private static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>
    /// Angles are in degrees with y down: 0 is right, 90 bottom, 270 top. They may run backwards or
    /// past 360 to choose which way round the arc goes.
    /// </summary>
    private static (float, float)[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps = 0)
    {
        // About one step per 12 degrees, at least 4: a half circle gets 15.
        if (steps == 0) steps = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 12f));
        var pts = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = (cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Takes x, y pairs. A single pair gives one point, which draws nothing alone but serves as a
    /// line's end inside Join.
    /// </summary>
    private static (float, float)[] L(params float[] xy)
    {
        var pts = new (float, float)[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = (xy[i * 2], xy[i * 2 + 1]);
        return pts;
    }

    /// <summary>
    /// Layout connects consecutive points, so a gap between two parts becomes a straight line.
    /// </summary>
    private static (float, float)[] Join(params (float, float)[][] parts)
    {
        var all = new List<(float, float)>();
        foreach (var p in parts) all.AddRange(p);
        return all.ToArray();
    }

    /// <summary>
    /// Layout needs two points to emit a segment. This very short one, with its round ends, shows
    /// as a disc as wide as the stroke.
    /// </summary>
    private static (float, float)[] Dot(float x, float y) => L(x, y, x, y + 0.001f);

    private static Dictionary<char, Glyph> Build()
    {
        var g = new Dictionary<char, Glyph>();
        // Adding a character again replaces its earlier glyph.
        void Add(char c, float w, params (float, float)[][] strokes) => g[c] = new Glyph(w, strokes.ToList());

        Add('A', 0.64f, L(0, 1, 0.32f, 0, 0.64f, 1), L(0.11f, 0.66f, 0.53f, 0.66f));
        Add('B', 0.58f, Join(L(0, 0.5f, 0, 0, 0.3f, 0), Arc(0.3f, 0.25f, 0.25f, 0.25f, -90, 90), L(0, 0.5f)),
            Join(L(0, 0.5f, 0.32f, 0.5f), Arc(0.32f, 0.75f, 0.26f, 0.25f, -90, 90), L(0, 1, 0, 0.5f)));
        // Runs backwards from upper right (320) through the left side to lower right (40), leaving
        // the gap on the right.
        Add('C', 0.62f, Arc(0.34f, 0.5f, 0.34f, 0.5f, 320, 40));
        Add('D', 0.62f, Join(L(0, 0, 0.22f, 0), Arc(0.22f, 0.5f, 0.4f, 0.5f, -90, 90), L(0, 1, 0, 0)));
        Add('E', 0.54f, L(0.54f, 0, 0, 0, 0, 1, 0.54f, 1), L(0, 0.5f, 0.44f, 0.5f));
        Add('F', 0.52f, L(0.52f, 0, 0, 0, 0, 1), L(0, 0.5f, 0.42f, 0.5f));
        Add('G', 0.66f, Join(Arc(0.34f, 0.5f, 0.34f, 0.5f, 320, 0), L(0.68f, 0.5f, 0.4f, 0.5f)));
        Add('H', 0.6f, L(0, 0, 0, 1), L(0.6f, 0, 0.6f, 1), L(0, 0.5f, 0.6f, 0.5f));
        Add('I', 0f, L(0, 0, 0, 1));
        Add('J', 0.5f, Join(L(0.5f, 0, 0.5f, 0.7f), Arc(0.26f, 0.7f, 0.24f, 0.3f, 0, 180)));
        Add('K', 0.58f, L(0, 0, 0, 1), L(0.56f, 0, 0, 0.62f), L(0.2f, 0.44f, 0.58f, 1));
        Add('L', 0.5f, L(0, 0, 0, 1, 0.5f, 1));
        Add('M', 0.76f, L(0, 1, 0, 0, 0.38f, 0.72f, 0.76f, 0, 0.76f, 1));
        Add('N', 0.6f, L(0, 1, 0, 0, 0.6f, 1, 0.6f, 0));
        // First and last points coincide, closing the loop; 36 steps make 10 degrees each.
        Add('O', 0.72f, Arc(0.36f, 0.5f, 0.36f, 0.5f, 0, 360, 36));
        Add('P', 0.56f, Join(L(0, 1, 0, 0, 0.3f, 0), Arc(0.3f, 0.27f, 0.26f, 0.27f, -90, 90), L(0, 0.54f)));
        Add('Q', 0.72f, Arc(0.36f, 0.5f, 0.36f, 0.5f, 0, 360, 36), L(0.44f, 0.7f, 0.74f, 1.02f));
        Add('R', 0.58f, Join(L(0, 1, 0, 0, 0.3f, 0), Arc(0.3f, 0.27f, 0.26f, 0.27f, -90, 90), L(0, 0.54f)), L(0.28f, 0.54f, 0.58f, 1));
        // The upper arc ends at (0.28, 0.52), just where the lower one starts, so the two halves
        // meet without a kink in position.
        Add('S', 0.56f, Join(Arc(0.28f, 0.26f, 0.26f, 0.26f, 335, 90), Arc(0.28f, 0.76f, 0.28f, 0.24f, 270, 515)));
        Add('T', 0.6f, L(0, 0, 0.6f, 0), L(0.3f, 0, 0.3f, 1));
        Add('U', 0.6f, Join(L(0, 0, 0, 0.66f), Arc(0.3f, 0.66f, 0.3f, 0.34f, 180, 0), L(0.6f, 0)));
        Add('V', 0.64f, L(0, 0, 0.32f, 1, 0.64f, 0));
        Add('W', 0.86f, L(0, 0, 0.2f, 1, 0.43f, 0.28f, 0.66f, 1, 0.86f, 0));
        Add('X', 0.6f, L(0, 0, 0.6f, 1), L(0.6f, 0, 0, 1));
        Add('Y', 0.62f, L(0, 0, 0.31f, 0.5f, 0.62f, 0), L(0.31f, 0.5f, 0.31f, 1));
        Add('Z', 0.58f, L(0, 0, 0.58f, 0, 0, 1, 0.58f, 1));
        Add('0', 0.58f, Arc(0.29f, 0.5f, 0.29f, 0.5f, 0, 360, 36));
        Add('1', 0.34f, L(0.04f, 0.18f, 0.28f, 0, 0.28f, 1));
        // The arc stops at lower right (380 is 20 degrees), and Join supplies the diagonal down to
        // (0, 1).
        Add('2', 0.56f, Join(Arc(0.28f, 0.29f, 0.28f, 0.29f, 200, 380), L(0, 1, 0.58f, 1)));
        Add('3', 0.56f, Join(Arc(0.27f, 0.26f, 0.25f, 0.25f, 210, 450), Arc(0.27f, 0.76f, 0.29f, 0.25f, 270, 510)));
        Add('4', 0.6f, L(0.46f, 1, 0.46f, 0, 0, 0.7f, 0.62f, 0.7f));
        Add('5', 0.56f, Join(L(0.54f, 0, 0.08f, 0, 0.1f, 0.46f), Arc(0.28f, 0.69f, 0.29f, 0.31f, 235, 510)));
        Add('6', 0.58f, Arc(0.29f, 0.7f, 0.29f, 0.3f, 0, 360, 30), L(0.5f, 0.02f, 0.05f, 0.6f));
        Add('7', 0.56f, L(0, 0, 0.56f, 0, 0.18f, 1));
        Add('8', 0.58f, Arc(0.29f, 0.25f, 0.24f, 0.25f, 0, 360, 28), Arc(0.29f, 0.74f, 0.29f, 0.26f, 0, 360, 30));
        Add('9', 0.58f, Arc(0.29f, 0.3f, 0.29f, 0.3f, 0, 360, 30), L(0.58f, 0.36f, 0.14f, 1));
        // No strokes, only an advance.
        Add(' ', 0.36f);
        Add('-', 0.36f, L(0, 0.56f, 0.36f, 0.56f));
        Add('.', 0f, Dot(0, 0.97f));
        // Reaches below the baseline to 1.12, within the 1.15 cap heights that Draw allows for.
        Add(',', 0.08f, L(0.08f, 0.94f, 0, 1.12f));
        Add('!', 0f, L(0, 0, 0, 0.66f), Dot(0, 0.97f));
        Add('?', 0.5f, Join(Arc(0.25f, 0.25f, 0.25f, 0.25f, 190, 420), L(0.25f, 0.5f, 0.25f, 0.66f)), Dot(0.25f, 0.97f));
        Add('\'', 0f, L(0, 0, 0, 0.26f));
        Add(':', 0f, Dot(0, 0.32f), Dot(0, 0.94f));
        Add('+', 0.56f, L(0, 0.55f, 0.56f, 0.55f), L(0.28f, 0.27f, 0.28f, 0.83f));
        Add('/', 0.44f, L(0.44f, 0, 0, 1));
        Add('&', 0.64f, Join(L(0.64f, 1, 0.12f, 0.42f), Arc(0.25f, 0.22f, 0.17f, 0.2f, 140, 400), L(0.04f, 0.72f)),
            Join(Arc(0.25f, 0.76f, 0.22f, 0.23f, 180, 320), L(0.62f, 0.52f)));
        Add('%', 0.62f, L(0.6f, 0, 0.02f, 1), Arc(0.1f, 0.17f, 0.1f, 0.15f, 0, 360, 16), Arc(0.52f, 0.83f, 0.1f, 0.15f, 0, 360, 16));
        return g;
    }

    /// <summary>Line segments of <paramref name="text"/> in pixels, origin at the top-left of the first cap; returns the width.</summary>
    public static float Layout(string text, float cap, TextStyle style, List<(float Ax, float Ay, float Bx, float By)> segs)
    {
        float x = 0, stroke = cap * style.Weight;
        bool first = true;
        foreach (char raw in text)
        {
            char c = char.ToUpperInvariant(raw);
            // Unknown characters show as a question mark, so '?' must stay in the table.
            if (!Glyphs.TryGetValue(c, out var glyph)) glyph = Glyphs['?'];
            // The stroke is added because each neighbour sticks out half of it past its centre
            // line. At cap 100 with default style the step is 14 + 17 = 31, leaving 14 clear.
            if (!first) x += cap * style.Tracking + stroke;
            first = false;
            foreach (var stroke2 in glyph.Strokes)
            {
                for (int i = 0; i + 1 < stroke2.Length; i++)
                {
                    var (ax, ay) = stroke2[i];
                    var (bx, by) = stroke2[i + 1];
                    // The shear is zero at the baseline (y = 1) and largest at the top: Italic 0.2
                    // at cap 100 moves the top 20 pixels right.
                    segs.Add((x + (ax + (1 - ay) * style.Italic) * cap, ay * cap, x + (bx + (1 - by) * style.Italic) * cap, by * cap));
                }
            }
            x += glyph.Width * cap;
        }
        return x;
    }

    public static float MeasureWidth(string text, float cap, TextStyle style)
    {
        var segs = new List<(float, float, float, float)>();
        // Adds half a stroke for each outer side: "II" at cap 100 with default style is 31 + 17 =
        // 48. Outline and shadow are not counted.
        return Layout(text, cap, style, segs) + cap * style.Weight;
    }

    /// <summary>Largest cap height at which <paramref name="text"/> fits in <paramref name="maxWidth"/> pixels.</summary>
    public static float FitCap(string text, float maxWidth, float maxCap, TextStyle style)
    {
        // Width is proportional to cap height, so one measurement gives the ratio. "II" has 0.48,
        // so 240 pixels allow a cap of 500 before maxCap applies.
        float w = MeasureWidth(text, 100f, style) / 100f;
        return MathF.Min(maxCap, maxWidth / w);
    }

    /// <summary>Draws <paramref name="text"/> centred on (cx, cy) with shadow, outline and fill.</summary>
    public static void DrawCentered(Canvas canvas, string text, float cx, float cy, float cap, TextStyle style)
    {
        float w = MeasureWidth(text, cap, style);
        float stroke = cap * style.Weight;
        // Draw expects the first centre line, half a stroke in from the visible edge. Vertically
        // the cap box is centred, so a comma's tail does not shift the text.
        Draw(canvas, text, cx - w / 2 + stroke / 2, cy - cap / 2, cap, style);
    }

    /// <summary>Draws <paramref name="text"/> with the top-left of its first cap at (x, y).</summary>
    public static void Draw(Canvas canvas, string text, float x, float y, float cap, TextStyle style)
    {
        var segs = new List<(float Ax, float Ay, float Bx, float By)>();
        float width = Layout(text, cap, style, segs);
        float r = cap * style.Weight / 2;
        // Farthest distance from a centre line that can still matter, with 2 spare pixels. Too
        // small a value would cut off outlines or soft shadows.
        float reach = r + style.Outline + style.ShadowSoft + 2;
        float shadowReach = MathF.Max(MathF.Abs(style.ShadowX), MathF.Abs(style.ShadowY));
        // The box grows on all sides by the larger shadow offset, so one box holds both the
        // letters and their shifted shadow.
        int bx0 = (int)MathF.Floor(x - reach - shadowReach - cap * 0.1f), by0 = (int)MathF.Floor(y - reach - shadowReach - cap * 0.1f);
        int bx1 = (int)MathF.Ceiling(x + width + reach + shadowReach + cap * 0.1f), by1 = (int)MathF.Ceiling(y + cap * 1.15f + reach + shadowReach);
        bx0 = Math.Max(0, bx0);
        by0 = Math.Max(0, by0);
        bx1 = Math.Min(canvas.W, bx1);
        by1 = Math.Min(canvas.H, by1);
        if (bx1 <= bx0 || by1 <= by0) return;
        int bw = bx1 - bx0, bh = by1 - by0;
        var dist = new float[bw * bh];
        // MaxValue marks pixels that no stroke comes near; it survives the later subtractions as a
        // huge distance and gives zero coverage.
        Array.Fill(dist, float.MaxValue);
        foreach (var (ax0, ay0, bx0s, by0s) in segs)
        {
            float ax = ax0 + x, ay = ay0 + y, sx = bx0s + x, sy = by0s + y;
            int px0 = Math.Max(bx0, (int)MathF.Floor(MathF.Min(ax, sx) - reach)), px1 = Math.Min(bx1, (int)MathF.Ceiling(MathF.Max(ax, sx) + reach));
            int py0 = Math.Max(by0, (int)MathF.Floor(MathF.Min(ay, sy) - reach)), py1 = Math.Min(by1, (int)MathF.Ceiling(MathF.Max(ay, sy) + reach));
            for (int py = py0; py < py1; py++)
            for (int px = px0; px < px1; px++)
            {
                float d = Shapes.SegmentDistance(px + 0.5f, py + 0.5f, ax, ay, sx, sy);
                int i = (py - by0) * bw + (px - bx0);
                // Keeping the minimum merges overlapping strokes into one shape, so a translucent
                // fill is not blended twice where they cross.
                if (d < dist[i]) dist[i] = d;
            }
        }
        float Sample(float px, float py)
        {
            // Rounding down picks a whole pixel, so a shadow offset of 1.5 moves the shadow by 2.
            int ix = (int)MathF.Floor(px) - bx0, iy = (int)MathF.Floor(py) - by0;
            if (ix < 0 || iy < 0 || ix >= bw || iy >= bh) return float.MaxValue;
            return dist[iy * bw + ix];
        }
        // The whole shadow goes down before any letter, otherwise one letter's shadow could fall
        // on its neighbour.
        if (style.ShadowX != 0 || style.ShadowY != 0)
        {
            for (int py = by0; py < by1; py++)
            for (int px = bx0; px < bx1; px++)
            {
                // Looking back by the offset moves the shadow forward by it. Subtracting the
                // outline too gives the shadow the outlined shape.
                float d = Sample(px - style.ShadowX, py - style.ShadowY) - r - style.Outline;
                float cov = Math.Clamp(0.5f - d / style.ShadowSoft, 0, 1);
                if (cov > 0) canvas.Blend(px, py, style.ShadowColor, cov);
            }
        }
        for (int py = by0; py < by1; py++)
        for (int px = bx0; px < bx1; px++)
        {
            float d = dist[(py - by0) * bw + (px - bx0)];
            if (style.Outline > 0)
            {
                // Covers the area under the fill as well, so the outline colour shows through a
                // translucent fill. It must be blended before the fill.
                float co = Math.Clamp(0.5f - (d - r - style.Outline), 0, 1);
                if (co > 0) canvas.Blend(px, py, style.OutlineColor, co);
            }
            float cf = Math.Clamp(0.5f - (d - r), 0, 1);
            if (cf > 0) canvas.Blend(px, py, style.Fill(px + 0.5f, py + 0.5f), cf);
        }
    }
}
