/*
 * Builds shapes as delegates that measure a point when called. Combinators such as Union and
 * Rotate wrap other delegates, so a nested shape is evaluated again for each sample.
 * Canvas.FillSdf reads the result as pixels when it softens edges, so a shape that changes scale
 * must scale its distance too. Star and RegularPolygon return only vertices, to be passed to
 * Polygon.
 */
namespace ZeroRidge.ContentGen.Gfx;

/// <summary>Signed distance functions (negative inside), in the caller's units.</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Scaled-circle approximation: exact enough for drawing at the sizes used here.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        // Distance from the centre measured in radii, 1 on the edge. With radii 10 and 5, a point
        // 20 along x has k = 2 and returns 5, though the edge is 10 away.
        float k = MathF.Sqrt(dx * dx + dy * dy);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    public static Sdf Ring(float cx, float cy, float r, float halfWidth) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;

    public static Sdf Box(float cx, float cy, float hx, float hy, float radius = 0f) => (x, y) =>
    {
        // Offsets past an inner box shrunk by radius. Outside, the positive parts form a corner
        // distance (3 and 4 give 5); inside, the larger negative one points to the nearest side.
        float qx = MathF.Abs(x - cx) - hx + radius, qy = MathF.Abs(y - cy) - hy + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    };

    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        // Position of the nearest point along the segment, held between its ends, which makes the
        // ends round. A zero-length segment uses its start and avoids dividing by zero.
        float h = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>Signed distance to a simple polygon (any winding).</summary>
    public static Sdf Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(x, y, v[j].X, v[j].Y, v[i].X, v[i].Y));
            // Even-odd test: each edge crossed to the right of the point flips the flag. The first
            // condition also rules out horizontal edges, so the division never meets a zero
            // height.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    };

    public static (float X, float Y)[] Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var v = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Vertices alternate outer and inner: 5 points give 10 vertices, 36 degrees apart. The
            // default rotation puts the first at the top, as y points down.
            float a = rotation + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return v;
    }

    public static (float X, float Y)[] RegularPolygon(float cx, float cy, float r, int sides, float rotation = -MathF.PI / 2)
    {
        var v = new (float, float)[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + i * 2 * MathF.PI / sides;
            v[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return v;
    }

    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        // With no shapes the result stays at MaxValue, which paints nothing.
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(x, y));
        return d;
    };

    /// <summary>
    /// Negating b swaps its inside and outside: a = -3, b = -1 gives 1, so the point is cut away.
    /// </summary>
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Grow(Sdf a, float by) => (x, y) => a(x, y) - by;
    public static Sdf Offset(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Rotates a shape about (cx, cy) by <paramref name="angle"/> radians.</summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float angle)
    {
        // The sample point is turned backwards, which turns the shape forwards. Sine and cosine
        // are computed once, not per sample.
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + dx * c - dy * s, cy + dx * s + dy * c);
        };
    }

    /// <summary>Maps a shape drawn in unit space [0,1]² onto a square of <paramref name="size"/> pixels at (ox, oy).</summary>
    public static Sdf Scale(Sdf unit, float size, float ox = 0, float oy = 0) => (x, y) => unit((x - ox) / size, (y - oy) / size) * size;

    public static float Smooth(float e0, float e1, float x)
    {
        // e0 and e1 must differ; e0 above e1 gives a falling ramp.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
