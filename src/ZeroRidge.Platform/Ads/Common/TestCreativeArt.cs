using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>What a test creative says: who serves it, what it is, and a few detail lines.</summary>
public sealed record CreativeBrief(string Network, string Format, string Headline, Color Accent)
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

    /// <summary>A strip banner: badge at the left, headline and source, a call to action at the right when there is room.</summary>
    public static Painter Banner(CreativeBrief brief, int width, int height, int density)
    {
        var p = new Painter(width, height);
        p.FillGradient(0, 0, width, height, brief.Accent, Darker(brief.Accent, 0.55f));
        p.StrokeRect(0, 0, p.Width, p.Height, Math.Max(1, density), Darker(brief.Accent, 0.35f));
        int pad = 5 * density;
        int badgeScale = Math.Max(1, Math.Min(density, height / 24));
        TestBadge(p, pad, (height - 11 * badgeScale) / 2, badgeScale);
        int left = pad + PixelFont.Measure("TEST AD", badgeScale) + 6 * badgeScale + pad;
        int right = width - pad;

        // A call-to-action pill on wide strips.
        const string cta = "PLAY NOW";
        int ctaScale = Math.Max(1, Math.Min(density + 2, height / 16));
        int ctaW = PixelFont.Measure(cta, ctaScale) + 10 * ctaScale, ctaH = 7 * ctaScale + 8 * ctaScale / 2 + 4;
        if (width - left > ctaW * 3)
        {
            int cx = right - ctaW, cy = (height - ctaH) / 2;
            p.FillRect(cx, cy, ctaW, ctaH, Paper);
            p.Text(cx + 5 * ctaScale, cy + (ctaH - 7 * ctaScale) / 2, cta, ctaScale, Darker(brief.Accent, 0.5f));
            right = cx - pad;
            // An emblem beside the text when the strip is very wide.
            if (width > 6 * height)
            {
                int r = height / 3;
                p.FillCircle(left + r, height / 2, r, Darker(brief.Accent, 0.6f));
                p.FillPlayTriangle(left + r - r / 3, height / 2 - r / 2, r, Paper);
                left += 2 * r + pad;
            }
        }

        string sub = brief.Format + " - " + brief.Network + (brief.NonPersonalised ? " - NON-PERSONALISED" : "");
        int space = Math.Max(1, right - left);
        int headScale = Painter.FitScale(brief.Headline, space, Math.Max(1, Math.Min(3 * density, (height - 6) / 13)));
        int subScale = Painter.FitScale(sub, space, Math.Max(1, Math.Min(density, headScale - 1)));
        int gap = Math.Max(3, headScale * 2);
        int total = 7 * headScale + gap + 7 * subScale;
        if (total > height - 2 * density)
        {
            p.Text(left, (height - 7 * headScale) / 2, brief.Headline, headScale, Color.White);
            return p;
        }
        int top = (height - total) / 2;
        p.Text(left, top, brief.Headline, headScale, Color.White);
        p.Text(left, top + 7 * headScale + gap, sub, subScale, new Color(1f, 1f, 1f, 0.8f));
        return p;
    }

    /// <summary>A medium rectangle: a poster with headline, art, detail and a call to action.</summary>
    public static Painter Rectangle(CreativeBrief brief, int width, int height, int density) => Poster(brief, width, height, "LEARN MORE");

    /// <summary>A full-screen page: poster art filling the window.</summary>
    public static Painter FullScreen(CreativeBrief brief, int width, int height, int density) => Poster(brief, width, height, "TAP TO LEARN MORE");

    /// <summary>
    /// The poster layout: the lines and the emblem are stacked top to bottom and centred in the room between the
    /// badge and the footer; the emblem shrinks (or goes) when the page is short.
    /// </summary>
    static Painter Poster(CreativeBrief brief, int width, int height, string cta)
    {
        var p = new Painter(width, height);
        p.FillGradient(0, 0, width, height, Darker(brief.Accent, 0.45f), Darker(brief.Accent, 0.15f));
        int unit = Math.Max(1, Math.Min(width, height) / 120);
        // Diagonal stripes give the page some texture without any image file.
        var stripe = new Color(1f, 1f, 1f, 0.04f);
        for (int x = -height; x < width; x += 24 * unit)
            for (int row = 0; row < height; row += 2)
                p.FillRect(x + row, row, 8 * unit, 2, stripe);
        p.StrokeRect(0, 0, width, height, Math.Max(2, unit), brief.Accent);
        int badgeScale = Math.Max(1, unit * 2 / 3 + 1);
        TestBadge(p, 3 * unit, 3 * unit, badgeScale);

        int cx = width / 2, room = width - 10 * unit;
        int small = Math.Max(1, unit);
        string fmt = brief.Format + " - " + brief.Network;
        int hs = Painter.FitScale(brief.Headline, room, Math.Max(1, unit * 2));
        int fs = Painter.FitScale(fmt, room, small + 1);
        int ds = brief.Detail == null ? 0 : Painter.FitScale(brief.Detail, room, small);
        int ns = brief.NonPersonalised ? Painter.FitScale("NON-PERSONALISED", room, small) : 0;
        int cs = Painter.FitScale(cta, room - 12 * unit, small + 1);
        int ctaW = PixelFont.Measure(cta, cs) + 12 * unit, ctaH = 7 * cs + 8 * unit;
        int fts = brief.Footer == null ? 0 : Painter.FitScale(brief.Footer, room, small);

        int top = 3 * unit + 11 * badgeScale + 3 * unit;
        int bottom = height - (fts > 0 ? 7 * fts + 4 * unit : 3 * unit);
        int gap = 3 * unit, tight = 2 * unit;
        int lines = 7 * hs + gap + 7 * fs + (ds > 0 ? tight + 7 * ds : 0) + (ns > 0 ? tight + 7 * ns : 0) + gap + ctaH;
        int r = Math.Min(width, height) / 7;
        int avail = bottom - top;
        int emblemRoom = avail - lines - 2 * gap;
        if (2 * r + 4 * unit > emblemRoom) r = (emblemRoom - 4 * unit) / 2;
        bool emblem = r >= 6 * unit;
        int total = lines + (emblem ? 2 * r + 4 * unit + gap : 0);
        int y = top + Math.Max(0, (avail - total) / 2);

        p.TextCentered(cx, y, brief.Headline, hs, Color.White);
        y += 7 * hs + gap;
        if (emblem)
        {
            int ey = y + r + 2 * unit;
            p.FillCircle(cx, ey, r + 2 * unit, Darker(brief.Accent, 0.6f));
            p.FillCircle(cx, ey, r, brief.Accent);
            p.FillPlayTriangle(cx - r / 3, ey - r / 2, r, Paper);
            y += 2 * r + 4 * unit + gap;
        }
        p.TextCentered(cx, y, fmt, fs, new Color(1, 1, 1, 0.9f));
        y += 7 * fs;
        if (ds > 0) { y += tight; p.TextCentered(cx, y, brief.Detail!, ds, new Color(1, 1, 1, 0.7f)); y += 7 * ds; }
        if (ns > 0) { y += tight; p.TextCentered(cx, y, "NON-PERSONALISED", ns, Badge); y += 7 * ns; }
        y += gap;
        p.FillRect(cx - ctaW / 2, y, ctaW, ctaH, Paper);
        p.Text(cx - ctaW / 2 + 6 * unit, y + 4 * unit, cta, cs, Darker(brief.Accent, 0.5f));
        if (fts > 0) p.TextCentered(cx, height - 7 * fts - 2 * unit, brief.Footer!, fts, new Color(1, 1, 1, 0.55f));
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
        int scale = Math.Max(1, density + 1);
        int w = PixelFont.Measure("REWARD EARNED", scale) + 12 * scale, h = 15 * scale;
        var p = new Painter(w, h);
        p.FillRect(0, 0, w, h, new Color(0, 0, 0, 0.7f));
        p.FillRect(0, h - 2 * scale, (int)(w * MathUtil.Clamp01(progress)), 2 * scale, Badge);
        p.TextCentered(w / 2, 3 * scale, text, scale, Color.White);
        return p;
    }

    /// <summary>A poster for a placement in the 3D world (textures are stored top row first).</summary>
    public static Painter WorldPoster(CreativeBrief brief, int width, int height) => Poster(brief, width, height, "CLICK TO VISIT");
}
