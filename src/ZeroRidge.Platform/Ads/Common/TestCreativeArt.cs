using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>What a test creative says: who serves it, what it is, and a few detail lines.</summary>
public sealed record CreativeSpec(string Network, string Format, string Headline, Color Accent)
{
    public string? Detail { get; init; }
    public string? Footer { get; init; }
    public bool NonPersonalised { get; init; }
}

/// <summary>
/// Paints the test creatives every SDK shows: a banner strip, a medium rectangle, a full-screen page, the close
/// and countdown chrome, and an in-world poster. Pure pixel work; safe on a worker thread.
/// </summary>
public static class TestCreativeArt
{
    static readonly Color Ink = new(0.07f, 0.08f, 0.1f);
    static readonly Color Paper = new(0.97f, 0.97f, 0.95f);
    static readonly Color Badge = new(0.98f, 0.8f, 0.1f);

    static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1f);

    /// <summary>The yellow "TEST AD" tag in a corner.</summary>
    static void TestBadge(Painter p, int x, int y, int scale)
    {
        const string t = "TEST AD";
        int w = PixelFont.Measure(t, scale) + 6 * scale, h = 11 * scale;
        p.FillRect(x, y, w, h, Badge);
        p.Text(x + 3 * scale, y + 2 * scale, t, scale, Ink);
    }

    /// <summary>A strip banner: badge at the left, headline, format and network at the right.</summary>
    public static Painter Banner(CreativeSpec spec, int width, int height, int density)
    {
        var p = new Painter(width, height);
        p.FillGradient(0, 0, width, height, spec.Accent, Darker(spec.Accent, 0.55f));
        p.StrokeRect(0, 0, p.Width, p.Height, Math.Max(1, density), Darker(spec.Accent, 0.35f));
        int badgeScale = Math.Max(1, Math.Min(density, height / 22));
        TestBadge(p, 4 * density, (height - 11 * badgeScale) / 2, badgeScale);
        int left = 4 * density + PixelFont.Measure("TEST AD", badgeScale) + 12 * badgeScale;
        int right = width - 6 * density;
        string sub = spec.Format + " - " + spec.Network + (spec.NonPersonalised ? " - NON-PERSONALISED" : "");
        int subScale = Math.Max(1, density / 2 + (density > 2 ? 1 : 0));
        int space = right - left;
        int headScale = Painter.FitScale(spec.Headline, space, Math.Max(1, Math.Min(3 * density / 2 + 1, (height - 8) / 12)));
        int total = 7 * headScale + 4 * density + 7 * subScale;
        int top = (height - total) / 2;
        if (total > height - 4) { top = (height - 7 * headScale) / 2; subScale = 0; }
        p.Text(left, top, spec.Headline, headScale, Color.White);
        if (subScale > 0)
        {
            subScale = Painter.FitScale(sub, space, subScale);
            p.Text(left, top + 7 * headScale + 4 * density, sub, subScale, new Color(1f, 1f, 1f, 0.8f));
        }
        return p;
    }

    /// <summary>A medium rectangle: a poster with headline, art, detail and a call to action.</summary>
    public static Painter Rectangle(CreativeSpec spec, int width, int height, int density) => Poster(spec, width, height, density, "LEARN MORE");

    /// <summary>A full-screen page: poster art filling the window.</summary>
    public static Painter FullScreen(CreativeSpec spec, int width, int height, int density) => Poster(spec, width, height, density, "TAP TO LEARN MORE");

    static Painter Poster(CreativeSpec spec, int width, int height, int density, string cta)
    {
        var p = new Painter(width, height);
        p.FillGradient(0, 0, width, height, Darker(spec.Accent, 0.45f), Darker(spec.Accent, 0.15f));
        int unit = Math.Max(1, Math.Min(width, height) / 120);
        // Diagonal stripes give the page some texture without any image file.
        var stripe = new Color(1f, 1f, 1f, 0.04f);
        for (int x = -height; x < width; x += 24 * unit)
            for (int y = 0; y < height; y += 2)
                p.FillRect(x + y, y, 8 * unit, 2, stripe);
        p.StrokeRect(0, 0, width, height, Math.Max(2, unit), spec.Accent);
        TestBadge(p, 3 * unit, 3 * unit, Math.Max(1, unit * 2 / 3 + 1));

        int cx = width / 2;
        int headScale = Painter.FitScale(spec.Headline, width - 12 * unit, Math.Max(1, unit * 2));
        int y0 = height / 6;
        p.TextCentered(cx, y0, spec.Headline, headScale, Color.White);

        // A round emblem with a play sign.
        int r = Math.Min(width, height) / 7;
        int ey = y0 + 7 * headScale + r + 5 * unit;
        p.FillCircle(cx, ey, r + 2 * unit, Darker(spec.Accent, 0.6f));
        p.FillCircle(cx, ey, r, spec.Accent);
        p.FillPlayTriangle(cx - r / 3, ey - r / 2, r, Paper);

        int ty = ey + r + 6 * unit;
        int small = Math.Max(1, unit);
        string fmt = spec.Format + " - " + spec.Network;
        p.TextCentered(cx, ty, fmt, Painter.FitScale(fmt, width - 8 * unit, small + 1), new Color(1, 1, 1, 0.9f));
        ty += 9 * (small + 1) + unit;
        if (spec.Detail != null)
        {
            p.TextCentered(cx, ty, spec.Detail, Painter.FitScale(spec.Detail, width - 8 * unit, small), new Color(1, 1, 1, 0.7f));
            ty += 9 * small + unit;
        }
        if (spec.NonPersonalised)
        {
            p.TextCentered(cx, ty, "NON-PERSONALISED", small, Badge);
            ty += 9 * small + unit;
        }

        int ctaScale = Painter.FitScale(cta, width - 16 * unit, small + 1);
        int bw = PixelFont.Measure(cta, ctaScale) + 12 * unit, bh = 7 * ctaScale + 8 * unit;
        int by = Math.Min(height - bh - 4 * unit, Math.Max(ty + 2 * unit, height - bh - height / 8));
        p.FillRect(cx - bw / 2, by, bw, bh, Paper);
        p.Text(cx - bw / 2 + 6 * unit, by + 4 * unit, cta, ctaScale, Darker(spec.Accent, 0.5f));
        if (spec.Footer != null)
            p.TextCentered(cx, height - 9 * small - unit, spec.Footer, Painter.FitScale(spec.Footer, width - 8 * unit, small), new Color(1, 1, 1, 0.55f));
        return p;
    }

    /// <summary>A round close button with an X; dimmed while not yet allowed.</summary>
    public static Painter CloseButton(int size, bool enabled)
    {
        var p = new Painter(size, size);
        int r = size / 2 - 1;
        p.FillCircle(size / 2, size / 2, r, enabled ? new Color(0, 0, 0, 0.8f) : new Color(0, 0, 0, 0.35f));
        p.FillCircle(size / 2, size / 2, r - Math.Max(1, size / 16), enabled ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.5f, 0.5f, 0.5f));
        int s = Math.Max(1, size / 10);
        var ink = enabled ? Ink : new Color(0.3f, 0.3f, 0.3f);
        for (int i = size / 4; i < size * 3 / 4; i++)
        {
            p.FillRect(i - s / 2, i - s / 2, s, s, ink);
            p.FillRect(i - s / 2, size - 1 - i - s / 2, s, s, ink);
        }
        return p;
    }

    /// <summary>The countdown pill of a rewarded video ("REWARD IN 4", then "REWARD EARNED").</summary>
    public static Painter Countdown(string text, int density, float progress)
    {
        int scale = Math.Max(1, density);
        int w = PixelFont.Measure("REWARD IN 00 S", scale) + 12 * scale, h = 15 * scale;
        var p = new Painter(w, h);
        p.FillRect(0, 0, w, h, new Color(0, 0, 0, 0.7f));
        p.FillRect(0, h - 2 * scale, (int)(w * MathUtil.Clamp01(progress)), 2 * scale, Badge);
        p.Text(6 * scale, 3 * scale, text, scale, Color.White);
        return p;
    }

    /// <summary>A poster for a placement in the 3D world (textures are stored top row first).</summary>
    public static Painter WorldPoster(CreativeSpec spec, int width, int height) => Poster(spec, width, height, 2, "CLICK TO VISIT");
}
