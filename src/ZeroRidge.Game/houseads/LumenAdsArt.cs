using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The shapes the house-ad templates are drawn with, made by code once per world: a rounded panel to slice, a
/// strip of five stars for the rating, a ring for the close countdown, and a disc for round buttons.
/// </summary>
public static class LumenAdsArt
{
    sealed class Set
    {
        public Sprite? Rounded, Stars, Ring, Disc;
    }

    static readonly WorldLocal<Set> sets = new(() => new Set());

    public const int RoundedRadius = 14;

    /// <summary>A white rounded rectangle with 14-unit corners, for sliced panels and buttons.</summary>
    public static Sprite Rounded => sets.Value.Rounded ??= MakeRounded();
    /// <summary>Five white stars side by side (5:1); tint it and fill it horizontally for a rating.</summary>
    public static Sprite Stars => sets.Value.Stars ??= MakeStars();
    public static Sprite Ring => sets.Value.Ring ??= MakeRing(128, 9);
    public static Sprite Disc => sets.Value.Disc ??= MakeRing(128, 64);

    static Sprite MakeRounded()
    {
        const int size = 64, r = RoundedRadius;
        var t = new Texture(size, size, "House ad panel");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, size - r), cy = Math.Clamp(y + 0.5f, r, size - r);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d + 0.5f, 0, 1)));
            }
        t.MarkChanged();
        return new Sprite(t, border: new Vector4(r, r, r, r), name: "Rounded");
    }

    static Sprite MakeRing(int size, float width)
    {
        var t = new Texture(size, size, "House ad ring");
        float outer = size / 2f - 1, inner = outer - width;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f));
                float a = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.MarkChanged();
        return new Sprite(t, name: "Ring");
    }

    static Sprite MakeStars()
    {
        const int cell = 64, count = 5;
        var t = new Texture(cell * count, cell, "House ad stars");
        Span<Vector2> points = stackalloc Vector2[10];
        for (int s = 0; s < count; s++)
        {
            var centre = new Vector2(s * cell + cell / 2f, cell / 2f + 2);
            for (int i = 0; i < 10; i++)
            {
                float angle = MathF.PI / 2 + i * MathF.PI / 5;
                float radius = i % 2 == 0 ? cell * 0.46f : cell * 0.19f;
                points[i] = centre + new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * radius;
            }
            for (int y = 0; y < cell; y++)
                for (int x = s * cell; x < (s + 1) * cell; x++)
                {
                    // Four samples a pixel smooth the edges.
                    int inside = 0;
                    for (int k = 0; k < 4; k++)
                        if (Inside(points, new Vector2(x + 0.25f + (k & 1) * 0.5f, y + 0.25f + (k >> 1) * 0.5f))) inside++;
                    t.SetPixel(x, y, new Color(1, 1, 1, inside / 4f));
                }
        }
        t.MarkChanged();
        return new Sprite(t, name: "Stars");
    }

    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool c = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                c = !c;
        }
        return c;
    }
}
