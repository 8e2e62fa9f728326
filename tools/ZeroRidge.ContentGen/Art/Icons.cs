/*
 * Draws the game's icons in code and offers them as pairs of a path and a function that makes the
 * PNG bytes. Each drawing method creates its own canvas, describes shapes in coordinates from 0 to
 * 1 with y growing downwards, and passes them to Layer, which scales them to pixels. Later layers
 * cover earlier ones, so the calls run from back to front. The static fields hold only sizes,
 * colours and a fill, so the methods can run in any order.
 */
using ZeroRidge.ContentGen.Gfx;

namespace ZeroRidge.ContentGen.Art;

/// <summary>UI and radar icons on transparent backgrounds. Shapes are designed in unit space and drawn as distance fields.</summary>
public static class Icons
{
    private const int Size = 128;
    /// <summary>
    /// Shapes drawn through Layer follow this size, but the text in RadarHq is placed in pixels for
    /// 64 and must be changed with it.
    /// </summary>
    private const int RadarSize = 64;

    private static readonly Rgba Ink = Rgba.Hex(0x1A1D24);
    private static readonly Rgba Gold = Rgba.Hex(0xF4C542);
    private static readonly Rgba GoldDark = Rgba.Hex(0xB9851B);

    /// <summary>
    /// Listing the icons draws nothing: each canvas is built when its Make function is called, and
    /// built anew on every call.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Icons/coin.png", () => ImageFiles.Png(Coin()));
        yield return ("Icons/lock.png", () => ImageFiles.Png(Lock()));
        yield return ("Icons/health.png", () => ImageFiles.Png(Health()));
        yield return ("Icons/ammo.png", () => ImageFiles.Png(Ammo()));
        yield return ("Icons/star.png", () => ImageFiles.Png(Star()));
        yield return ("Icons/pause.png", () => ImageFiles.Png(Pause()));
        yield return ("Icons/settings.png", () => ImageFiles.Png(Settings()));
        yield return ("Icons/sound_on.png", () => ImageFiles.Png(Sound(true)));
        yield return ("Icons/sound_off.png", () => ImageFiles.Png(Sound(false)));
        yield return ("Icons/back.png", () => ImageFiles.Png(Back()));
        yield return ("Icons/radar_enemy.png", () => ImageFiles.Png(RadarDot(Rgba.Hex(0xE53935))));
        yield return ("Icons/radar_friend.png", () => ImageFiles.Png(RadarDot(Rgba.Hex(0x43C65A))));
        yield return ("Icons/radar_player.png", () => ImageFiles.Png(RadarPlayer()));
        yield return ("Icons/radar_flag.png", () => ImageFiles.Png(RadarFlag()));
        yield return ("Icons/radar_hq.png", () => ImageFiles.Png(RadarHq()));
    }

    /// <summary>Soft drop shadow, dark outline, then the fill: the house style of every icon.</summary>
    private static void Layer(Canvas c, Sdf unit, Paint fill, float outline = 0.035f, bool shadow = true)
    {
        // The width scales both axes, so Layer expects a square canvas.
        float s = c.W;
        Sdf px = Shapes.Scale(unit, s);
        // The shadow follows the outlined shape, not the bare one. On a 128 pixel icon with the
        // default outline it is grown by 4.48 pixels and moved 2.56 right and 4.48 down.
        if (shadow) c.FillSdf(Shapes.Offset(Shapes.Grow(px, outline * s), s * 0.02f, s * 0.035f), new Rgba(0, 0, 0, 0.35f), s * 0.03f);
        // Ink fills the whole grown shape and the fill then covers its middle, leaving only the
        // rim. A translucent fill would let the ink show through, which is why such layers pass an
        // outline of 0.
        if (outline > 0) c.FillSdf(Shapes.Grow(px, outline * s), Ink);
        // The canvas asks for colours by pixel; dividing by s lets fills use the same unit
        // coordinates as the shapes.
        c.FillSdf(px, (x, y) => fill(x / s, y / s));
    }

    /// <summary>
    /// Blends from top to bottom between y0 and y1 and holds the end colours beyond them: with the
    /// defaults, y = 0.3 gives (0.3 - 0.1) / 0.8, a quarter of the way. The two must differ, as
    /// their difference is the divisor.
    /// </summary>
    private static Paint Vertical(Rgba top, Rgba bottom, float y0 = 0.1f, float y1 = 0.9f) =>
        (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    private static Canvas Coin()
    {
        var c = new Canvas(Size, Size);
        // The gradient runs diagonally, from x + y = 0.3 at the upper left to 1.5 at the lower
        // right.
        Layer(c, Shapes.Circle(0.5f, 0.5f, 0.42f), (x, y) => Rgba.Lerp(Rgba.Hex(0xFFE27A), GoldDark, Math.Clamp((x + y - 0.3f) / 1.2f, 0, 1)));
        Layer(c, Shapes.Ring(0.5f, 0.5f, 0.33f, 0.025f), (_, _) => GoldDark, 0, false);
        var star = Shapes.Grow(Shapes.Polygon(Shapes.Star(0.5f, 0.52f, 0.2f, 0.085f, 5)), 0.012f);
        // The same star, darker and shifted right and down, goes on first so that the bright one
        // above it looks raised.
        Layer(c, Shapes.Offset(star, 0.012f, 0.012f), (_, _) => GoldDark.Scale(0.8f), 0, false);
        Layer(c, star, (_, _) => Rgba.Hex(0xFFF1B0), 0, false);
        // Glint on the upper left rim.
        Layer(c, Shapes.Intersect(Shapes.Ring(0.5f, 0.5f, 0.38f, 0.02f), Shapes.Box(0.3f, 0.3f, 0.16f, 0.16f)), (_, _) => new Rgba(1, 1, 1, 0.8f), 0, false);
        return c;
    }

    private static Canvas Lock()
    {
        var c = new Canvas(Size, Size);
        Sdf arch = Shapes.Intersect(Shapes.Ring(0.5f, 0.4f, 0.19f, 0.055f), Shapes.Box(0.5f, 0.3f, 0.3f, 0.1f));
        // The box cuts the ring at y = 0.4, its centre line, and the legs carry on from there at x
        // = 0.5 ± 0.19, the ring's radius.
        Sdf shackle = Shapes.Union(arch, Shapes.Segment(0.31f, 0.4f, 0.31f, 0.5f, 0.055f), Shapes.Segment(0.69f, 0.4f, 0.69f, 0.5f, 0.055f));
        Layer(c, shackle, Vertical(Rgba.Hex(0xE3E7EC), Rgba.Hex(0x8A929C), 0.15f, 0.5f));
        Sdf body = Shapes.Box(0.5f, 0.67f, 0.3f, 0.22f, 0.06f);
        // Drawn after the shackle so that the body, whose top is at 0.45, hides the leg ends at
        // 0.5.
        Layer(c, body, Vertical(Rgba.Hex(0xFFD65C), Rgba.Hex(0xC98A16), 0.45f, 0.9f));
        Sdf hole = Shapes.Union(Shapes.Circle(0.5f, 0.63f, 0.06f), Shapes.Polygon((0.46f, 0.64f), (0.54f, 0.64f), (0.56f, 0.79f), (0.44f, 0.79f)));
        Layer(c, hole, (_, _) => Ink, 0, false);
        return c;
    }

    private static Canvas Health()
    {
        var c = new Canvas(Size, Size);
        Layer(c, Shapes.Box(0.5f, 0.5f, 0.38f, 0.38f, 0.1f), Vertical(Rgba.Hex(0xFF5A5A), Rgba.Hex(0xB71C1C)));
        Sdf cross = Shapes.Union(Shapes.Box(0.5f, 0.5f, 0.25f, 0.085f, 0.02f), Shapes.Box(0.5f, 0.5f, 0.085f, 0.25f, 0.02f));
        Layer(c, Shapes.Offset(cross, 0, 0.015f), (_, _) => new Rgba(0.45f, 0.05f, 0.05f, 0.6f), 0, false);
        Layer(c, cross, (_, _) => Rgba.White, 0, false);
        // Top highlight of the rounded plate.
        Layer(c, Shapes.Intersect(Shapes.Box(0.5f, 0.5f, 0.34f, 0.34f, 0.08f), Shapes.Box(0.5f, 0.2f, 0.34f, 0.07f)), (_, _) => new Rgba(1, 1, 1, 0.22f), 0, false);
        return c;
    }

    private static Canvas Ammo()
    {
        var c = new Canvas(Size, Size);
        foreach (float x in new[] { 0.27f, 0.5f, 0.73f })
        {
            // The box keeps the upper part of the ellipse, down to y = 0.43. The casing starts at
            // 0.42, so the two overlap and leave no seam.
            Sdf tip = Shapes.Intersect(Shapes.Ellipse(x, 0.36f, 0.085f, 0.2f), Shapes.Box(x, 0.3f, 0.1f, 0.13f));
            Sdf casing = Shapes.Box(x, 0.63f, 0.085f, 0.21f, 0.015f);
            Sdf rim = Shapes.Box(x, 0.85f, 0.095f, 0.025f, 0.01f);
            // The three parts get one outline and shadow together; outlining them one by one would
            // draw ink lines where they meet.
            Layer(c, Shapes.Union(tip, casing, rim), (_, _) => Ink);
            // Here px is a unit coordinate, not a pixel. The blend runs across the round from x -
            // 0.08 to x + 0.08, so all three rounds are shaded alike.
            Layer(c, tip, (px, _) => Rgba.Lerp(Rgba.Hex(0xF0A070), Rgba.Hex(0xA04E24), Math.Clamp((px - x + 0.08f) / 0.16f, 0, 1)), 0, false);
            Layer(c, casing, (px, _) => Rgba.Lerp(Rgba.Hex(0xFFE38A), Rgba.Hex(0xB98A22), Math.Clamp((px - x + 0.08f) / 0.16f, 0, 1)), 0, false);
            Layer(c, rim, (_, _) => Rgba.Hex(0xA07818), 0, false);
        }
        return c;
    }

    private static Canvas Star()
    {
        var c = new Canvas(Size, Size);
        var star = Shapes.Grow(Shapes.Polygon(Shapes.Star(0.5f, 0.53f, 0.4f, 0.17f, 5)), 0.025f);
        Layer(c, star, Vertical(Rgba.Hex(0xFFE680), Rgba.Hex(0xF29A14), 0.1f, 0.9f));
        var inner = Shapes.Polygon(Shapes.Star(0.5f, 0.53f, 0.22f, 0.1f, 5));
        Layer(c, inner, (_, _) => new Rgba(1, 1, 1, 0.35f), 0, false);
        return c;
    }

    private static readonly Paint GlyphWhite = Vertical(Rgba.White, Rgba.Hex(0xD5DCE6));

    private static Canvas Pause()
    {
        var c = new Canvas(Size, Size);
        // The bars leave a gap from 0.45 to 0.55. The outline takes 0.04 from each side, so 0.02
        // stays open; a thicker one would soon join the bars.
        Layer(c, Shapes.Union(Shapes.Box(0.36f, 0.5f, 0.09f, 0.3f, 0.04f), Shapes.Box(0.64f, 0.5f, 0.09f, 0.3f, 0.04f)), GlyphWhite, 0.04f);
        return c;
    }

    private static Canvas Settings()
    {
        var c = new Canvas(Size, Size);
        var parts = new List<Sdf> { Shapes.Circle(0.5f, 0.5f, 0.27f) };
        // Each tooth starts at the top, spanning radii 0.23 to 0.41, and is turned by 45 degrees
        // per step. Its root lies inside the disc of radius 0.27, so no gap shows.
        for (int i = 0; i < 8; i++)
            parts.Add(Shapes.Rotate(Shapes.Box(0.5f, 0.5f - 0.32f, 0.075f, 0.09f, 0.02f), 0.5f, 0.5f, i * MathF.PI / 4));
        // The hole is cut from the shape, not painted over it, so the outline follows its edge and
        // the background can show through the middle.
        Sdf gear = Shapes.Subtract(Shapes.Union(parts.ToArray()), Shapes.Circle(0.5f, 0.5f, 0.11f));
        Layer(c, gear, GlyphWhite, 0.04f);
        return c;
    }

    /// <summary>
    /// Returns a shape instead of drawing it, so Sound can either merge it with the waves or draw
    /// it alone.
    /// </summary>
    private static Sdf Speaker() => Shapes.Union(
        Shapes.Box(0.24f, 0.5f, 0.08f, 0.11f, 0.02f),
        Shapes.Grow(Shapes.Polygon((0.26f, 0.4f), (0.46f, 0.22f), (0.46f, 0.78f), (0.26f, 0.6f)), 0.015f));

    private static Canvas Sound(bool on)
    {
        var c = new Canvas(Size, Size);
        if (on)
        {
            // A triangle with its tip at the rings' centre, opening to the right by about 43
            // degrees up and down; intersecting with it turns the full rings into arcs. Its far
            // corners lie off the canvas, beyond the larger ring.
            Sdf wedge = Shapes.Polygon((0.46f, 0.5f), (1.1f, -0.1f), (1.1f, 1.1f));
            Sdf waves = Shapes.Intersect(Shapes.Union(Shapes.Ring(0.46f, 0.5f, 0.17f, 0.04f), Shapes.Ring(0.46f, 0.5f, 0.31f, 0.04f)), wedge);
            Layer(c, Shapes.Union(Speaker(), waves), GlyphWhite, 0.04f);
        }
        else
        {
            Sdf cross = Shapes.Union(Shapes.Segment(0.58f, 0.36f, 0.84f, 0.64f, 0.045f), Shapes.Segment(0.84f, 0.36f, 0.58f, 0.64f, 0.045f));
            Layer(c, Speaker(), GlyphWhite, 0.04f);
            // The cross needs a layer of its own for its red fill, and comes last so that its
            // outline stands out against the speaker.
            Layer(c, cross, Vertical(Rgba.Hex(0xFF6B6B), Rgba.Hex(0xD32F2F), 0.35f, 0.65f), 0.04f);
        }
        return c;
    }

    private static Canvas Back()
    {
        var c = new Canvas(Size, Size);
        // The shaft starts at x = 0.38, inside the head, which ends near 0.48, so the union has a
        // single unbroken outline.
        Sdf arrow = Shapes.Union(
            Shapes.Grow(Shapes.Polygon((0.16f, 0.5f), (0.46f, 0.2f), (0.46f, 0.8f)), 0.02f),
            Shapes.Box(0.6f, 0.5f, 0.22f, 0.1f, 0.03f));
        Layer(c, arrow, GlyphWhite, 0.04f);
        return c;
    }

    private static Canvas RadarDot(Rgba color)
    {
        var c = new Canvas(RadarSize, RadarSize);
        // An outline of 0.07 on 64 pixels is 4.48 pixels, as wide as the default 0.035 on a 128
        // pixel icon.
        Layer(c, Shapes.Circle(0.5f, 0.5f, 0.34f), (x, y) => Rgba.Lerp(color.Scale(1.25f), color.Scale(0.7f), Math.Clamp((x + y - 0.4f) / 1.0f, 0, 1)), 0.07f, false);
        Layer(c, Shapes.Circle(0.4f, 0.38f, 0.09f), (_, _) => new Rgba(1, 1, 1, 0.55f), 0, false);
        return c;
    }

    private static Canvas RadarPlayer()
    {
        var c = new Canvas(RadarSize, RadarSize);
        // The points go round the edge: tip, right corner, notch, left corner. The notch at y =
        // 0.68, above the corners at 0.86, makes an arrowhead of what would be a plain triangle.
        Sdf arrow = Shapes.Polygon((0.5f, 0.1f), (0.84f, 0.86f), (0.5f, 0.68f), (0.16f, 0.86f));
        Layer(c, arrow, Vertical(Rgba.Hex(0xFFF59D), Rgba.Hex(0xF9C200)), 0.07f, false);
        return c;
    }

    private static Canvas RadarFlag()
    {
        var c = new Canvas(RadarSize, RadarSize);
        Sdf pole = Shapes.Segment(0.28f, 0.12f, 0.28f, 0.9f, 0.05f);
        Sdf cloth = Shapes.Polygon((0.3f, 0.14f), (0.86f, 0.3f), (0.3f, 0.52f));
        // Pole and cloth are inked as one shape first, so the later colour layers need no outline
        // and no line parts them.
        Layer(c, Shapes.Union(pole, cloth), (_, _) => Ink, 0.07f, false);
        Layer(c, pole, (_, _) => Rgba.Hex(0xE0E0E0), 0, false);
        Layer(c, cloth, Vertical(Rgba.Hex(0xFFE066), Rgba.Hex(0xF0A500), 0.14f, 0.52f), 0, false);
        return c;
    }

    private static Canvas RadarHq()
    {
        var c = new Canvas(RadarSize, RadarSize);
        Layer(c, Shapes.Box(0.5f, 0.5f, 0.38f, 0.38f, 0.08f), Vertical(Gold, GoldDark), 0.06f, false);
        var style = new TextStyle { Fill = (_, _) => Ink, Weight = 0.22f, Tracking = 0.12f };
        // The text bypasses Layer and takes pixels: 32, 32 is the middle of the 64 pixel canvas.
        // It must follow the plate, which would otherwise cover it.
        StrokeFont.DrawCentered(c, "HQ", 32, 32, 22, style);
        return c;
    }
}
