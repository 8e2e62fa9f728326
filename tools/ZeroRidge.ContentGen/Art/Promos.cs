/*
 * Draws the promotional media for three sample games: an icon, two stills, two MJPEG AVI trailers
 * per game and one text list. All pairs each path with a deferred function that calls Icon, Still,
 * Trailer or PromoList. A game's record carries its texts, colours and drawing delegates, so the
 * layout code is common to the three. A scene is worked out from the canvas size and a time in
 * seconds without keeping state between calls; this lets Still reuse one moment of the animation
 * and Trailer render its frames in parallel. Fills are layered, so drawing order decides what is
 * in front.
 */
using System.Text;
using ZeroRidge.ContentGen.Gfx;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.ContentGen.Art;

/// <summary>
/// House-ad media for three sample games of our own: icon, landscape and portrait interstitials, a short
/// trailer and a longer interstitial trailer each, written to the backend's sample media folder.
/// </summary>
public static class Promos
{
    /// <summary>
    /// Joined to the folder names by plain concatenation, so the closing slash is required.
    /// </summary>
    private const string Dir = "src/ZeroRidge.Backend/SampleData/media/";
    private const int VideoW = 480, VideoH = 270, Fps = 12;

    /// <summary>
    /// Scene takes a time in seconds. Hero takes centre x, centre y and a size, and is drawn over
    /// IconBackground on the icon. N goes into the folder name and the list, so it must be unique.
    /// </summary>
    private sealed record Game(
        int N, string Title, string Promo, string Slogan, string Cta,
        Rgba TitleTop, Rgba TitleBottom,
        Action<Canvas, float> Scene, Action<Canvas, float, float, float> Hero, Action<Canvas> IconBackground);

    private static readonly Rgba Ink = Rgba.Hex(0x16121F);

    /// <summary>
    /// Tortoise has two overloads; the Hero type, with three floats, selects the one holding the
    /// icon pose, and TortoiseScene calls the other with a time.
    /// </summary>
    private static readonly Game[] Games =
    {
        new(1, "Turbo Tortoise", "Race the fastest shell in town and leave the hares behind!", "FULL SPEED AHEAD!", "PLAY FREE",
            Rgba.Hex(0xFFF176), Rgba.Hex(0xFF9800), TortoiseScene, Tortoise,
            c => c.FillPaint((_, y) => Rgba.Lerp(Rgba.Hex(0xFF6F61), Rgba.Hex(0xFFC371), y / c.H))),
        new(2, "Orchard Blast", "Match ripe fruit and clear a hundred sunny levels.", "JUICY COMBOS!", "PLAY FREE",
            Rgba.Hex(0xFFEB3B), Rgba.Hex(0xE53935), OrchardScene, FruitBunch,
            c => Rays(c, 0, Rgba.Hex(0x7CC83E), Rgba.Hex(0x9BDD55), c.W / 2f, c.H / 2f)),
        new(3, "Castle Clatter", "Stack your walls and hold the hill against the goblin tide.", "DEFEND THE HILL!", "PLAY FREE",
            Rgba.Hex(0xFFE082), Rgba.Hex(0xF9A825), CastleScene, Tower,
            c => c.FillPaint((_, y) => Rgba.Lerp(Rgba.Hex(0x2A1E5C), Rgba.Hex(0xC0508E), y / c.H))),
    };

    /// <summary>
    /// Yields five entries per game and then the list, 16 in all. The functions capture the g and d
    /// of their own pass and do no drawing until called.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        foreach (var g in Games)
        {
            string d = $"{Dir}promo{g.N}/";
            yield return (d + "icon.png", () => ImageFiles.Png(Icon(g)));
            yield return (d + "interstitial_landscape.png", () => ImageFiles.PngOpaque(Still(g, 1280, 720)));
            yield return (d + "interstitial_portrait.png", () => ImageFiles.PngOpaque(Still(g, 720, 1280)));
            yield return (d + "video.avi", () => Trailer(g, 4f, false));
            yield return (d + "interstitial_video.avi", () => Trailer(g, 6f, true));
        }
        yield return (Dir + "promos.txt", PromoList);
    }

    /// <summary>
    /// One line per game with tabs between the fields, so titles and promo texts must not contain
    /// tabs or line breaks. Encoding.UTF8.GetBytes adds no byte order mark.
    /// </summary>
    private static byte[] PromoList()
    {
        var sb = new StringBuilder();
        sb.Append("# Sample games promoted by the house ads: folder number, title, one-line promo text (tab-separated).\n");
        foreach (var g in Games) sb.Append($"{g.N}\t{g.Title}\t{g.Promo}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // ---- layouts -----------------------------------------------------------------------------

    private static TextStyle TitleStyle(Game g, float cap, float alpha = 1f) => new()
    {
        Fill = (_, _) => Rgba.White,
        Weight = 0.21f,
        Tracking = 0.1f,
        Italic = 0.12f,
        Outline = MathF.Max(2, cap * 0.09f),
        OutlineColor = Ink.WithAlpha(alpha),
        ShadowX = cap * 0.03f,
        ShadowY = cap * 0.08f,
        ShadowSoft = MathF.Max(1, cap * 0.04f),
        ShadowColor = new Rgba(0, 0, 0, 0.45f * alpha),
    };

    /// <summary>
    /// Swaps the plain white fill of TitleStyle for the game's two-colour gradient, stretched over
    /// the cap height around cy so that each line shows the full blend. Alpha goes to fill, outline
    /// and shadow alike, so the text fades as one. The cap must not be zero, since it is the
    /// divisor.
    /// </summary>
    private static void DrawTitleLine(Canvas c, Game g, string text, float cx, float cy, float cap, float alpha = 1f)
    {
        var style = TitleStyle(g, cap, alpha);
        float top = cy - cap / 2, bottom = cy + cap / 2;
        style.Fill = (_, y) => Rgba.Lerp(g.TitleTop, g.TitleBottom, Math.Clamp((y - top) / (bottom - top), 0, 1)).WithAlpha(alpha);
        StrokeFont.DrawCentered(c, text, cx, cy, cap, style);
    }

    /// <summary>
    /// Greedy wrapping: words join the current line until the measured width would pass maxWidth.
    /// The cap and style must be those used for drawing. An empty text gives an empty list.
    /// </summary>
    private static List<string> Wrap(string text, float maxWidth, float cap, TextStyle style)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            // The length test stops an empty line from being added when a single word is too wide;
            // such a word gets a line of its own and sticks out.
            if (line.Length > 0 && StrokeFont.MeasureWidth(candidate, cap, style) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Scale multiplies the text, width and height, so the button grows around (cx, cy). It must be
    /// above zero because the fill gradient divides by 2 × hh. With h = 79.2 and scale 1, the cap
    /// is about 33.3 and the width is the text plus about 87.1.
    /// </summary>
    private static void Button(Canvas c, string text, float cx, float cy, float h, float scale = 1f)
    {
        var style = new TextStyle { Fill = (_, _) => Rgba.White, Weight = 0.2f, Tracking = 0.14f, Outline = 0 };
        float cap = h * 0.42f * scale;
        float w = StrokeFont.MeasureWidth(text, cap, style) + h * 1.1f * scale;
        float hh = h * scale / 2;
        // Box takes half sizes and a corner radius; using half the height as the radius gives
        // fully round ends. The ink box adds 4 to all three so the rim keeps an even width.
        c.FillSdf(Shapes.Box(cx + h * 0.04f, cy + h * 0.1f, w / 2, hh, hh), new Rgba(0, 0, 0, 0.35f), 4);
        c.FillSdf(Shapes.Box(cx, cy, w / 2 + 4, hh + 4, hh + 4), Ink);
        c.FillSdf(Shapes.Box(cx, cy, w / 2, hh, hh), (_, y) => Rgba.Lerp(Rgba.Hex(0x7CE35B), Rgba.Hex(0x1E9E3A), Math.Clamp((y - cy + hh) / (2 * hh), 0, 1)));
        // The gloss is an inset pill cut by a strip that runs from 0.9 to 0.2 of the half height
        // above the centre.
        c.FillSdf(Shapes.Intersect(Shapes.Box(cx, cy, w / 2 - hh * 0.3f, hh * 0.9f, hh * 0.8f), Shapes.Box(cx, cy - hh * 0.55f, w, hh * 0.35f)), new Rgba(1, 1, 1, 0.25f));
        var shadow = new TextStyle { Fill = (_, _) => new Rgba(0, 0.3f, 0.05f, 0.6f), Weight = 0.2f, Tracking = 0.14f };
        // Dark text slightly lower comes first, so the white text drawn over it gets a thin lower
        // shadow.
        StrokeFont.DrawCentered(c, text, cx, cy + cap * 0.08f, cap, shadow);
        StrokeFont.DrawCentered(c, text, cx, cy, cap, style);
    }

    /// <summary>
    /// The stars are spaced 1.15 × size apart, with the third one exactly on cx.
    /// </summary>
    private static void RatingStars(Canvas c, float cx, float cy, float size)
    {
        for (int i = 0; i < 5; i++)
        {
            float x = cx + (i - 2) * size * 1.15f;
            var star = Shapes.Grow(Shapes.Polygon(Shapes.Star(x, cy, size * 0.5f, size * 0.21f, 5)), size * 0.03f);
            c.FillSdf(Shapes.Grow(star, size * 0.07f), Ink);
            c.FillSdf(star, (_, y) => Rgba.Lerp(Rgba.Hex(0xFFE680), Rgba.Hex(0xF29A14), Math.Clamp((y - cy + size / 2) / size, 0, 1)));
        }
    }

    /// <summary>
    /// Draws on a square canvas first and then copies it through a rounded mask, so a background or
    /// hero that reaches the corners is trimmed as well. What lies outside the mask is never
    /// painted.
    /// </summary>
    private static Canvas Icon(Game g)
    {
        const int s = 256;
        var bg = new Canvas(s, s);
        g.IconBackground(bg);
        g.Hero(bg, s / 2f, s * 0.54f, s * 0.78f);
        // Rounded corners with a thin dark rim, like a store icon.
        var c = new Canvas(s, s);
        var outer = Shapes.Box(s / 2f, s / 2f, s / 2f - 2, s / 2f - 2, 46);
        // The paint reads the finished picture at the same position. Min keeps a coordinate that
        // reaches 256 on the last column or row, 255.
        c.FillSdf(outer, (x, y) => bg.Get(Math.Min(s - 1, (int)x), Math.Min(s - 1, (int)y)));
        // The second shape is negative where outer is above -5, so the overlap is a 5 pixel band
        // just inside the edge. At outer = -2 it gives -3, which is inside; at outer = -8 it gives
        // 3, which is not.
        c.FillSdf(Shapes.Intersect(Shapes.Grow(outer, 0), (x, y) => -(outer(x, y) + 5)), Ink.WithAlpha(0.55f));
        return c;
    }

    /// <summary>
    /// Uses the scene at 3.2 seconds, when the castle's last piece has landed (2.59), goblins are
    /// on the hill and the orchard's X3 counter is still shown (until 3.4). Changes to the scene
    /// timings therefore also change the stills.
    /// </summary>
    private static Canvas Still(Game g, int w, int h)
    {
        var c = new Canvas(w, h);
        g.Scene(c, 3.2f);
        bool portrait = h > w;
        // Darken the top for the title and the bottom for the button.
        c.Shade((_, y) => 1f - 0.35f * Shapes.Smooth(0.35f, 0f, y / h) - 0.3f * Shapes.Smooth(0.75f, 1f, y / h));
        // Portrait stacks the title one word per line with button and stars centred at the bottom;
        // landscape keeps the title on one line and sets stars left and button right.
        if (portrait)
        {
            var words = g.Title.ToUpperInvariant().Split(' ');
            // The cap is fitted to the word with the most letters, such as TORTOISE, and shared by
            // all lines so they match in height. Letters are counted, not measured, so a shorter
            // word with wider letters could come out broader.
            float cap = StrokeFont.FitCap(words.OrderByDescending(wd => wd.Length).First(), w * 0.84f, h * 0.085f, TitleStyle(g, 100));
            for (int i = 0; i < words.Length; i++) DrawTitleLine(c, g, words[i], w / 2f, h * 0.1f + i * cap * 1.35f, cap);
            // Starts below the last title line: the title takes 1.35 caps per word, plus a gap of
            // 2% of the height.
            DrawPromo(c, g, w / 2f, h * 0.1f + words.Length * cap * 1.35f + h * 0.02f, w * 0.86f, h * 0.03f);
            Button(c, "PLAY NOW", w / 2f, h * 0.895f, h * 0.075f);
            RatingStars(c, w / 2f, h * 0.963f, h * 0.032f);
        }
        else
        {
            float cap = StrokeFont.FitCap(g.Title.ToUpperInvariant(), w * 0.86f, h * 0.15f, TitleStyle(g, 100));
            DrawTitleLine(c, g, g.Title.ToUpperInvariant(), w / 2f, h * 0.14f, cap);
            DrawPromo(c, g, w / 2f, h * 0.14f + cap * 0.95f, w * 0.8f, h * 0.042f);
            RatingStars(c, w * 0.2f, h * 0.89f, h * 0.05f);
            Button(c, "PLAY NOW", w * 0.78f, h * 0.88f, h * 0.11f);
        }
        return c;
    }

    /// <summary>
    /// Here top is the upper edge of the first line, hence the added cap / 2, as DrawCentered takes
    /// a middle. The cap is not reduced for long texts; they wrap to more lines, 1.6 caps apart,
    /// and grow downwards.
    /// </summary>
    private static void DrawPromo(Canvas c, Game g, float cx, float top, float maxWidth, float cap)
    {
        var style = new TextStyle
        {
            Fill = (_, _) => Rgba.White, Weight = 0.17f, Tracking = 0.12f, Outline = MathF.Max(2, cap * 0.12f), OutlineColor = Ink,
            ShadowY = cap * 0.08f, ShadowSoft = 2,
        };
        var lines = Wrap(g.Promo.ToUpperInvariant(), maxWidth, cap, style);
        for (int i = 0; i < lines.Count; i++) StrokeFont.DrawCentered(c, lines[i], cx, top + cap / 2 + i * cap * 1.6f, cap, style);
    }

    private static byte[] Trailer(Game g, float seconds, bool interstitial)
    {
        // 4 seconds give 48 frames and 6 seconds give 72. The last frame shows 47 / 12, about 3.92
        // seconds, not the full length.
        int count = (int)MathF.Round(seconds * Fps);
        var frames = new byte[count][];
        // Each pass has its own canvas and writes only its own slot, so no lock is needed and the
        // frames stay in order. This holds only while scenes and drawing helpers keep no shared
        // changing state. Parallel.For returns after the last pass, so Build sees a full array.
        Parallel.For(0, count, i => frames[i] = ImageFiles.Jpeg(TrailerFrame(g, i / (float)Fps, seconds, interstitial), 55));
        return MjpegAviWriter.Build(VideoW, VideoH, Fps, frames);
    }

    /// <summary>
    /// Layers the scene, the fade, the title, the slogan and the button. The fade comes before the
    /// title, which starts at 0.4 seconds, so it darkens the scene without darkening the text.
    /// </summary>
    private static Canvas TrailerFrame(Game g, float t, float length, bool interstitial)
    {
        var c = new Canvas(VideoW, VideoH);
        g.Scene(c, t);
        // Fade in from black over the first half second.
        if (t < 0.5f) c.Shade((_, _) => t / 0.5f);

        // The title drops in and settles.
        float ti = Math.Clamp((t - 0.4f) / 0.6f, 0, 1);
        if (ti > 0)
        {
            // A cubic ease-out, fast at first: halfway through the drop, ti = 0.5 already gives
            // 0.875. It drives both the fall from 40 pixels above and the opacity.
            float ease = 1 - (1 - ti) * (1 - ti) * (1 - ti);
            // The title starts about a quarter too large, wobbles by up to 4%, and ends at exactly
            // 1 because both extra terms are zero at ti = 1.
            float bounce = 1 + 0.25f * (1 - ease) + 0.04f * MathF.Sin(ti * MathF.PI * 3) * (1 - ti);
            float cap = StrokeFont.FitCap(g.Title.ToUpperInvariant(), VideoW * 0.84f, VideoH * 0.14f, TitleStyle(g, 100)) * bounce;
            DrawTitleLine(c, g, g.Title.ToUpperInvariant(), VideoW / 2f, VideoH * 0.15f - (1 - ease) * 40, cap, ease);
        }

        // In the 6 second trailer the slogan shows between 2 and 4.4 seconds and is gone before
        // the button comes at 4.5.
        if (interstitial && t > 2f && t < length - 1.6f)
        {
            // The slogan pops in the middle of the longer trailer.
            float k = Math.Clamp((t - 2f) / 0.3f, 0, 1);
            var style = new TextStyle
            {
                Fill = (_, _) => Rgba.White, Weight = 0.2f, Tracking = 0.12f, Italic = 0.15f, Outline = 4, OutlineColor = Ink,
                ShadowY = 4, ShadowSoft = 2,
            };
            // Grows from 60% to full size over 0.3 seconds while a 4% sine keeps it moving. The
            // size is not fitted to the frame's width, so a longer slogan needs checking.
            float cap = VideoH * 0.09f * (0.6f + 0.4f * k) * (1 + 0.04f * MathF.Sin(t * 9));
            StrokeFont.DrawCentered(c, g.Slogan, VideoW / 2f, VideoH * 0.5f, cap, style);
        }

        if (t > length - 1.5f)
        {
            // Covers the last 1.5 seconds. The strict comparison before it keeps k above zero,
            // which Button needs; k reaches 1 after 0.3 seconds, and then only the 6% pulse is
            // left.
            float k = Math.Clamp((t - (length - 1.5f)) / 0.3f, 0, 1);
            float pulse = 1 + 0.06f * MathF.Sin(t * 8);
            Button(c, g.Cta, VideoW / 2f, VideoH * 0.84f, VideoH * 0.13f, k * pulse);
        }
        return c;
    }

    // ---- game 1: the racing tortoise ----------------------------------------------------------

    private static void TortoiseScene(Canvas c, float t)
    {
        int w = c.W, h = c.H;
        float horizon = h * 0.52f;
        var skyTop = Rgba.Hex(0x6A3093);
        var skyMid = Rgba.Hex(0xFF6F61);
        var skyLow = Rgba.Hex(0xFFC371);
        // Half widths of the road at the horizon and at the bottom edge. Taking the larger of the
        // two halves keeps the road broad in portrait: 720×1280 gives 640, wider than the 360
        // pixels on either side of the centre.
        float roadHalfTop = w * 0.03f, roadHalfBottom = MathF.Max(w * 0.5f, h * 0.5f);
        c.FillPaint((x, y) =>
        {
            if (y < horizon)
            {
                float k = y / horizon;
                // Two blends meet at 60% of the sky's height, both at skyMid, so no edge shows.
                return k < 0.6f ? Rgba.Lerp(skyTop, skyMid, k / 0.6f) : Rgba.Lerp(skyMid, skyLow, (k - 0.6f) / 0.4f);
            }
            float z = (y - horizon) / (h - horizon);            // 0 at the horizon, 1 at the bottom
            // Imitates perspective: the value falls from 12.5 at the horizon to about 0.93 at the
            // bottom, so bands crowd together in the distance. The 0.08 also avoids a division by
            // zero at the horizon.
            float depth = 1f / (z + 0.08f);
            // The lowest bit of the floored value alternates the bands and works for negative
            // values too. Time shifts the pattern by six bands a second, half a band per trailer
            // frame. Curbs, centre dashes and grass share it and so move together.
            bool band = ((int)MathF.Floor(depth * 1.2f - t * 6f) & 1) == 0;
            float half = roadHalfTop + (roadHalfBottom - roadHalfTop) * z;
            float dx = MathF.Abs(x - w / 2f);
            if (dx < half)
            {
                // The outer 8% of each half is curb; the centre line takes the inner 2.5% and is
                // painted on alternate bands only, which makes it dashed.
                bool curb = dx > half * 0.92f;
                if (curb) return band ? Rgba.Hex(0xE53935) : Rgba.Hex(0xF5F5F5);
                var asphalt = Rgba.Hex(0x45424F).Scale(0.85f + 0.15f * z);
                if (dx < half * 0.025f && band) return Rgba.Hex(0xFFF3C4);
                return asphalt;
            }
            var grass = band ? Rgba.Hex(0x43A047) : Rgba.Hex(0x388E3C);
            return grass.Scale(0.75f + 0.25f * z);
        });
        // A striped sun sitting on far hills.
        float sunR = h * 0.16f, sunX = w * 0.72f, sunY = horizon - h * 0.04f;
        Sdf sun = Shapes.Intersect(Shapes.Circle(sunX, sunY, sunR), (x, y) => y - horizon);
        // Gives only a sign, not a real distance, which is enough to cut strips out of the sun.
        // Strips are 0.14 of its radius tall and the odd ones count, so the first cut starts one
        // strip below the centre.
        Sdf stripes = (x, y) => y > sunY && (((int)((y - sunY) / (sunR * 0.14f))) & 1) == 1 ? -1 : 1;
        c.FillSdf(Shapes.Subtract(sun, stripes), (x, y) => Rgba.Lerp(Rgba.Hex(0xFFF59D), Rgba.Hex(0xFF8A65), Math.Clamp((y - sunY + sunR) / (2 * sunR), 0, 1)));
        for (int i = 0; i < 5; i++)
        {
            // Five ellipses centred at 0, 25, 50, 75 and 100% of the width; the intersection keeps
            // the half above the horizon.
            float hx = w * (i / 4f), hr = w * 0.16f;
            c.FillSdf(Shapes.Intersect(Shapes.Ellipse(hx, horizon, hr, h * 0.07f), (x, y) => y - horizon), Rgba.Hex(0x8E3C7A).WithAlpha(0.9f));
        }
        // Speed lines and the hero.
        float s = MathF.Min(w, h) * 0.36f;
        float cx = w / 2f + MathF.Sin(t * 1.3f) * w * 0.06f, cy = h * 0.8f;
        for (int i = 0; i < 6; i++)
        {
            float ly = cy - s * 0.5f + i * s * 0.16f;
            // Each line slides left by up to 0.8s and jumps back, three times a second. The 0.37
            // step staggers the lines so they do not jump together.
            float off = ((t * 3 + i * 0.37f) % 1) * s * 0.8f;
            c.FillSdf(Shapes.Segment(cx - s * 0.9f - off, ly, cx - s * 0.55f - off, ly, MathF.Max(1.5f, s * 0.012f)), new Rgba(1, 1, 1, 0.7f));
        }
        Tortoise(c, cx, cy - s * 0.25f, s, t);
    }

    // The icon pose: the head reaches right, so the body sits left of centre.
    private static void Tortoise(Canvas c, float cx, float cy, float s) => Tortoise(c, cx - s * 0.14f, cy + s * 0.02f, s * 0.74f, 0.7f);

    /// <summary>
    /// Here cx and cy mark the middle of the shell, s is the overall scale and t moves only the
    /// legs and the scarf tail. The legs, scarf and head come first and the shell last, so the
    /// shell hides where the legs and neck join it.
    /// </summary>
    private static void Tortoise(Canvas c, float cx, float cy, float s, float t)
    {
        float ol = MathF.Max(2, s * 0.025f);
        var skin = Rgba.Hex(0x9CCC65);
        var skinDark = Rgba.Hex(0x558B2F);
        // Legs, running.
        for (int i = 0; i < 2; i++)
        {
            float lx = cx + (i == 0 ? -s * 0.3f : s * 0.3f);
            // The half-turn offset for the second leg makes the two swing in opposite directions,
            // by 0.08s at most.
            float swing = MathF.Sin(t * 14 + i * MathF.PI) * s * 0.08f;
            var leg = Shapes.Box(lx + swing, cy + s * 0.2f, s * 0.1f, s * 0.12f, s * 0.06f);
            c.FillSdf(Shapes.Grow(leg, ol), Ink);
            c.FillSdf(leg, skinDark);
        }
        // Head with goggles and a flapping scarf.
        float hx = cx + s * 0.56f, hy = cy - s * 0.02f;
        // Only the two far corners contain t, so the tail stays fixed at the neck. The 1 radian
        // offset between them bends the loose end as it flaps.
        var scarfTail = Shapes.Polygon((hx - s * 0.2f, hy + s * 0.08f), (hx - s * 0.75f, hy - s * 0.05f + MathF.Sin(t * 10) * s * 0.06f),
            (hx - s * 0.7f, hy + s * 0.1f + MathF.Sin(t * 10 + 1) * s * 0.06f), (hx - s * 0.18f, hy + s * 0.18f));
        c.FillSdf(Shapes.Grow(scarfTail, ol), Ink);
        c.FillSdf(scarfTail, Rgba.Hex(0xE53935));
        var neck = Shapes.Segment(cx + s * 0.3f, cy + s * 0.05f, hx, hy, s * 0.11f);
        // Neck and head are joined into one shape so that a single outline runs around both.
        var head = Shapes.Union(neck, Shapes.Ellipse(hx + s * 0.05f, hy - s * 0.02f, s * 0.2f, s * 0.17f));
        c.FillSdf(Shapes.Grow(head, ol), Ink);
        c.FillSdf(head, (x, y) => Rgba.Lerp(skin, skinDark, Math.Clamp((y - hy + s * 0.2f) / (s * 0.45f), 0, 1)));
        var goggles = Shapes.Circle(hx + s * 0.1f, hy - s * 0.07f, s * 0.075f);
        c.FillSdf(Shapes.Segment(hx - s * 0.1f, hy - s * 0.08f, hx + s * 0.16f, hy - s * 0.08f, s * 0.025f), Ink);
        c.FillSdf(Shapes.Grow(goggles, ol), Ink);
        c.FillSdf(goggles, Rgba.Hex(0x81D4FA));
        c.FillSdf(Shapes.Circle(hx + s * 0.12f, hy - s * 0.07f, s * 0.03f), Ink);
        c.FillSdf(Shapes.Circle(hx + s * 0.08f, hy - s * 0.1f, s * 0.018f), Rgba.White);
        c.FillSdf(Shapes.Segment(hx + s * 0.12f, hy + s * 0.05f, hx + s * 0.2f, hy + s * 0.03f, s * 0.012f), Ink);
        var scarf = Shapes.Segment(hx - s * 0.16f, hy + s * 0.12f, hx - s * 0.02f, hy + s * 0.12f, s * 0.06f);
        c.FillSdf(Shapes.Grow(scarf, ol), Ink);
        c.FillSdf(scarf, Rgba.Hex(0xE53935));
        // Shell: a dome with plates and a racing stripe.
        var dome = Shapes.Intersect(Shapes.Ellipse(cx, cy + s * 0.12f, s * 0.48f, s * 0.46f), (x, y) => y - (cy + s * 0.14f));
        // The rim spans cy + 0.115s to cy + 0.205s and so covers the dome's flat cut at cy +
        // 0.14s. Its colour goes on after the plates and stripe for the same reason.
        var rim = Shapes.Box(cx, cy + s * 0.16f, s * 0.5f, s * 0.045f, s * 0.04f);
        // Dome and rim are inked as one shape, so no line appears between them.
        c.FillSdf(Shapes.Grow(Shapes.Union(dome, rim), ol), Ink);
        c.FillSdf(dome, (x, y) => Rgba.Lerp(Rgba.Hex(0x66BB6A), Rgba.Hex(0x1B5E20), Math.Clamp((y - cy + s * 0.35f) / (s * 0.5f), 0, 1)));
        // Offsets and radii are fractions of s measured from the shell's centre. Each hexagon is
        // intersected with the dome, so one near the edge cannot spill over.
        foreach (var (px, py, pr) in new[] { (0f, -0.14f, 0.11f), (-0.24f, -0.04f, 0.09f), (0.24f, -0.04f, 0.09f), (-0.12f, 0.06f, 0.07f), (0.12f, 0.06f, 0.07f) })
        {
            var plate = Shapes.Polygon(Shapes.RegularPolygon(cx + px * s, cy + py * s, pr * s, 6, 0));
            c.FillSdf(Shapes.Intersect(plate, dome), Rgba.Hex(0x9CCC65).WithAlpha(0.55f));
        }
        var stripe = Shapes.Intersect(Shapes.Box(cx, cy - s * 0.1f, s * 0.6f, s * 0.035f), dome);
        c.FillSdf(stripe, Rgba.Hex(0xFFEB3B));
        c.FillSdf(rim, Rgba.Hex(0xFBC02D));
        c.FillSdf(Shapes.Circle(cx - s * 0.16f, cy - s * 0.2f, s * 0.05f), new Rgba(1, 1, 1, 0.35f));
    }

    // ---- game 2: the fruit puzzle -------------------------------------------------------------

    private static void Rays(Canvas c, float t, Rgba a, Rgba b, float cx, float cy)
    {
        // Half the diagonal, so with a centred origin r is 1 in the corners and the brightness
        // falls from 1.08 to 0.73 there.
        float maxR = MathF.Sqrt(c.W * c.W + c.H * c.H) / 2;
        c.FillPaint((x, y) =>
        {
            // Adding time turns the rays. The factor 9 in the sine must stay a whole number,
            // otherwise a seam would show where Atan2 jumps from π to -π.
            float ang = MathF.Atan2(y - cy, x - cx) + t * 0.25f;
            // Soft-edged rays: hard edges cost a lot of bits in the trailers' JPEG frames.
            float ray = Shapes.Smooth(-0.25f, 0.25f, MathF.Sin(ang * 9));
            float r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / maxR;
            return Rgba.Lerp(b, a, ray).Scale(1.08f - 0.35f * r * r);
        });
    }

    /// <summary>
    /// Kinds 0 to 3 are named in the colour table and 4 falls to its default arm, while 1 uses the
    /// default body. Kinds outside 0 to 4 would give pear colours on a plain disc without a stem.
    /// </summary>
    private static void Fruit(Canvas c, int kind, float x, float y, float r, float scale = 1f)
    {
        r *= scale;
        // Covers the cleared fruit, whose scale is 0, and keeps tiny radii out of the gradient's
        // division by r.
        if (r < 1) return;
        float ol = MathF.Max(1.5f, r * 0.09f);
        (Rgba light, Rgba dark) = kind switch
        {
            0 => (Rgba.Hex(0xFF6B6B), Rgba.Hex(0xC62828)),     // apple
            1 => (Rgba.Hex(0xFFB74D), Rgba.Hex(0xEF6C00)),     // orange
            2 => (Rgba.Hex(0xBA68C8), Rgba.Hex(0x6A1B9A)),     // plum
            3 => (Rgba.Hex(0xFFF176), Rgba.Hex(0xF9A825)),     // lemon
            _ => (Rgba.Hex(0xC5E1A5), Rgba.Hex(0x689F38)),     // pear
        };
        Sdf body = kind switch
        {
            0 => Shapes.Union(Shapes.Circle(x - r * 0.3f, y + r * 0.05f, r * 0.72f), Shapes.Circle(x + r * 0.3f, y + r * 0.05f, r * 0.72f)),
            2 => Shapes.Ellipse(x, y + r * 0.05f, r * 0.8f, r * 0.92f),
            3 => Shapes.Union(Shapes.Ellipse(x, y, r * 0.95f, r * 0.72f), Shapes.Circle(x + r * 0.85f, y, r * 0.16f), Shapes.Circle(x - r * 0.85f, y, r * 0.16f)),
            4 => Shapes.Union(Shapes.Circle(x, y + r * 0.3f, r * 0.68f), Shapes.Circle(x, y - r * 0.25f, r * 0.45f)),
            _ => Shapes.Circle(x, y, r * 0.9f),
        };
        // Limits each fill to the area around the fruit, as a board holds up to 30 of them. The
        // margins must cover the body (1.01r at the lemon's tips), the stem (about 1.12r up) and
        // their ink; a larger shape needs a larger box.
        int x0 = (int)(x - r * 1.3f), y0 = (int)(y - r * 1.4f), x1 = (int)(x + r * 1.3f) + 1, y1 = (int)(y + r * 1.3f) + 1;
        c.FillSdf(Shapes.Offset(Shapes.Grow(body, ol), r * 0.06f, r * 0.12f), (_, _) => new Rgba(0, 0, 0, 0.3f), 2, x0, y0, x1 + 4, y1 + 6);
        // Stem and leaf are painted before the body, so the body covers the stem's lower end.
        if (kind is 0 or 4)
        {
            var stem = Shapes.Segment(x, y - r * (kind == 0 ? 0.55f : 0.65f), x + r * 0.12f, y - r * 1.05f, r * 0.07f);
            c.FillSdf(Shapes.Grow(stem, ol), (_, _) => Ink, 1, x0, y0, x1, y1);
            c.FillSdf(stem, (_, _) => Rgba.Hex(0x6D4C41), 1, x0, y0, x1, y1);
            var leaf = Shapes.Rotate(Shapes.Ellipse(x + r * 0.42f, y - r * 0.85f, r * 0.3f, r * 0.13f), x + r * 0.2f, y - r * 0.9f, -0.5f);
            c.FillSdf(Shapes.Grow(leaf, ol), (_, _) => Ink, 1, x0, y0, x1, y1);
            c.FillSdf(leaf, (_, _) => Rgba.Hex(0x66BB6A), 1, x0, y0, x1, y1);
        }
        c.FillSdf(Shapes.Grow(body, ol), (_, _) => Ink, 1, x0, y0, x1, y1);
        // The blend runs diagonally from upper left to lower right: 0.45 at the centre, fully
        // light at an offset sum of -1.08r and fully dark at 1.32r.
        c.FillSdf(body, (px, py) => Rgba.Lerp(light, dark, Math.Clamp((px - x + py - y) / (r * 2.4f) + 0.45f, 0, 1)), 1, x0, y0, x1, y1);
        if (kind == 1) c.FillSdf(Shapes.Circle(x + r * 0.1f, y - r * 0.62f, r * 0.08f), (_, _) => Rgba.Hex(0x8D6E63), 1, x0, y0, x1, y1);
        c.FillSdf(Shapes.Ellipse(x - r * 0.35f, y - r * 0.3f, r * 0.2f, r * 0.13f), (_, _) => new Rgba(1, 1, 1, 0.6f), 1, x0, y0, x1, y1);
    }

    /// <summary>
    /// Like Fruit, it limits the filled area and skips radii under one pixel, which the combo
    /// sparkles reach as they shrink.
    /// </summary>
    private static void Sparkle(Canvas c, float x, float y, float r, Rgba color)
    {
        if (r < 1) return;
        var s = Shapes.Polygon(Shapes.Star(x, y, r, r * 0.25f, 4));
        int x0 = (int)(x - r - 3), y0 = (int)(y - r - 3), x1 = (int)(x + r + 4), y1 = (int)(y + r + 4);
        c.FillSdf(Shapes.Grow(s, MathF.Max(1.2f, r * 0.12f)), (_, _) => Ink.WithAlpha(0.7f), 1, x0, y0, x1, y1);
        c.FillSdf(s, (_, _) => color, 1, x0, y0, x1, y1);
    }

    /// <summary>
    /// Fruit drop in from the start, three apples shrink away from 2.0 to 2.35 seconds, sparkles
    /// and the counter play from 2.1 to 3.4, and new fruit fall from 2.8. Positions are recomputed
    /// from t, so a frame can be drawn without the ones before it.
    /// </summary>
    private static void OrchardScene(Canvas c, float t)
    {
        int w = c.W, h = c.H;
        bool portrait = h > w;
        Rays(c, t, Rgba.Hex(0x7CC83E), Rgba.Hex(0x9BDD55), w / 2f, h * 0.5f);
        int cols = portrait ? 6 : 7, rows = portrait ? 5 : 4;
        // The smaller of the width and height limits keeps the cells square. At 1280×720 the
        // limits are 164.6 and 72, so a cell is 72; at 720×1280 they are 108 and 92.16.
        float cell = MathF.Min(w * 0.9f / cols, h * (portrait ? 0.36f : 0.4f) / rows);
        float bw = cell * cols, bh = cell * rows;
        float bx = (w - bw) / 2, by = portrait ? h * 0.47f : h * 0.41f;
        var board = Shapes.Box(w / 2f, by + bh / 2, bw / 2 + cell * 0.2f, bh / 2 + cell * 0.2f, cell * 0.3f);
        c.FillSdf(Shapes.Offset(board, 0, cell * 0.12f), new Rgba(0, 0, 0, 0.3f), 6);
        c.FillSdf(Shapes.Grow(board, 5), Ink);
        c.FillSdf(board, (_, y) => Rgba.Lerp(Rgba.Hex(0xFFF3D6), Rgba.Hex(0xF2D49B), (y - by) / bh));

        // The highlighted row clears after two seconds, then refills from above.
        int matchRow = rows / 2;
        const int matchKind = 0;
        for (int col = 0; col < cols; col++)
        for (int r = 0; r < rows; r++)
        {
            int kind = (int)(Noise.Hash(col, r, 7) % 5);
            // Columns 1 to 3 of the chosen row become apples, and an apple elsewhere in that row
            // becomes a plum, so the run is exactly three long.
            bool inMatch = r == matchRow && col >= 1 && col <= 3;
            if (inMatch) kind = matchKind;
            else if (kind == matchKind && r == matchRow) kind = 2;
            // Delays grow with the column and with the height above the bottom row, so the board
            // fills from the lower left. Each fruit takes half a second.
            float drop = Math.Clamp((t - col * 0.06f - (rows - r) * 0.04f) / 0.5f, 0, 1);
            float fall = 1 - drop;
            float bounce = drop < 1 ? MathF.Sin(drop * MathF.PI) * 0.08f * (1 - drop) : 0;
            float x = bx + (col + 0.5f) * cell;
            // At the start the offset is by + bh, which puts even the bottom row half a cell above
            // the canvas. Squaring fall makes the fruit slow down as it nears its place.
            float y = by + (r + 0.5f) * cell - fall * fall * (by + bh) - bounce * cell;
            float scale = 1f;
            if (inMatch && t > 2.0f)
            {
                float k = Math.Clamp((t - 2.0f) / 0.35f, 0, 1);
                // The sine term holds the size up early and lets it fall fast later: k = 0.5 gives
                // 0.8 and k = 1 gives 0. The scale then stays 0 until the refill.
                scale = t < 2.35f ? 1 + 0.3f * MathF.Sin(k * MathF.PI) - k : 0;
                if (t > 2.8f)
                {
                    // The result is 1 to 4, never 0, so the new fruit cannot form another row of
                    // apples.
                    kind = (int)(Noise.Hash(col, r, 9) % 4) + 1;
                    float d2 = Math.Clamp((t - 2.8f - col * 0.05f) / 0.4f, 0, 1);
                    scale = 1;
                    // Starts three cells up, half a cell above the board's top edge, and settles
                    // into place. The last column lands at 2.8 + 0.15 + 0.4 = 3.35 seconds.
                    y -= (1 - d2) * (1 - d2) * cell * (matchRow + 1);
                }
            }
            if (y > -cell) Fruit(c, kind, x, y, cell * 0.4f, scale);
        }
        // Sparkles and a combo counter around the cleared row.
        if (t > 2.1f && t < 3.4f)
        {
            float k = (t - 2.1f) / 1.3f;
            for (int i = 0; i < 7; i++)
            {
                // Steps of 0.9 radians spread seven sparkles over 6.3, almost exactly a full
                // circle, while 2k turns the ring as it widens from 0.4 to 2 cells.
                float a = i * 0.9f + k * 2;
                float rr = cell * (0.4f + k * 1.6f);
                Sparkle(c, bx + cell * 2.5f + MathF.Cos(a) * rr, by + (matchRow + 0.5f) * cell + MathF.Sin(a) * rr * 0.6f, cell * 0.22f * (1 - k), Rgba.Hex(0xFFF59D));
            }
            var style = new TextStyle { Fill = (_, _) => Rgba.Hex(0xFFEB3B), Weight = 0.22f, Italic = 0.15f, Outline = 3, OutlineColor = Ink };
            // Centred on column 2, the middle of the cleared three, and rising by one cell as k
            // goes from 0 to 1.
            StrokeFont.DrawCentered(c, "X3", bx + cell * 2.5f, by + (matchRow - 0.3f - k) * cell, cell * 0.5f, style);
        }
        // Corner decorations: fruit that bob.
        Fruit(c, 0, w * 0.06f, h * 0.9f + MathF.Sin(t * 2) * 4, MathF.Min(w, h) * 0.08f);
        Fruit(c, 3, w * 0.94f, h * 0.88f + MathF.Sin(t * 2 + 1) * 4, MathF.Min(w, h) * 0.07f);
    }

    /// <summary>
    /// Lemon and plum are painted first so the larger apple overlaps them; the sparkles go on top.
    /// </summary>
    private static void FruitBunch(Canvas c, float cx, float cy, float s)
    {
        Fruit(c, 3, cx - s * 0.26f, cy + s * 0.18f, s * 0.22f);
        Fruit(c, 2, cx + s * 0.27f, cy + s * 0.17f, s * 0.22f);
        Fruit(c, 0, cx, cy - s * 0.02f, s * 0.34f);
        Sparkle(c, cx + s * 0.33f, cy - s * 0.3f, s * 0.09f, Rgba.Hex(0xFFF59D));
        Sparkle(c, cx - s * 0.36f, cy - s * 0.2f, s * 0.06f, Rgba.White);
    }

    // ---- game 3: the castle ------------------------------------------------------------------

    private static void CastleScene(Canvas c, float t)
    {
        int w = c.W, h = c.H;
        // The shorter side sets the size of the castle, moon and goblins, so they keep their
        // proportions in portrait and landscape.
        float u = MathF.Min(w, h);
        c.FillPaint((x, y) =>
        {
            float k = y / h;
            var sky = k < 0.55f ? Rgba.Lerp(Rgba.Hex(0x1A1446), Rgba.Hex(0x6C3FA0), k / 0.55f) : Rgba.Lerp(Rgba.Hex(0x6C3FA0), Rgba.Hex(0xF48FB1), (k - 0.55f) / 0.45f);
            // Stars are 3×3 pixel cells. The hash does not include time, so a star stays in place,
            // and a second hash gives each its own twinkle phase.
            int sx = (int)(x / 3), sy = (int)(y / 3);
            if (k < 0.55f && Noise.Hash01(sx, sy, 77) > 0.996f)
            {
                float tw = 0.6f + 0.4f * MathF.Sin(t * 4 + Noise.Hash01(sx, sy, 78) * 6.28f);
                return Rgba.Lerp(sky, Rgba.White, tw);
            }
            return sky;
        });
        c.FillSdf(Shapes.Circle(w * 0.16f, h * 0.2f, u * 0.08f), (_, _) => Rgba.Hex(0xFFF8E1));
        // Far and near hills.
        c.FillSdf((x, y) => h * 0.72f + MathF.Sin(x / w * 5 + 1) * h * 0.04f - y, Rgba.Hex(0x4A2C7A));
        float hillTop = h * 0.76f;
        // A parabola that is highest in the middle and drops by 0.12h at the sides. The goblins'
        // height repeats this formula, so a change here has to be made there too.
        c.FillSdf((x, y) => hillTop + MathF.Pow((x - w * 0.5f) / (w * 0.5f), 2) * h * 0.12f - y, (_, y) => Rgba.Lerp(Rgba.Hex(0x3E8E5A), Rgba.Hex(0x1F4D33), (y - hillTop) / (h - hillTop)));

        // The castle clatters together block by block in the first two seconds.
        float bs = u * 0.068f;                            // block size
        float baseY = hillTop;
        float cx = w * 0.5f;
        // Running number of the piece being placed, shared by Block and the tower roofs; a piece
        // starts to fall at number × 0.07 seconds. The order of calls is therefore the building
        // order. There are 21 wall blocks and 6 pieces per tower, so the last is number 32, which
        // starts at 2.24 and lands at 2.59.
        int block = 0;
        void Block(float x, float y, float bw, float bh, Rgba col)
        {
            float land = block++ * 0.07f;
            float k = Math.Clamp((t - land) / 0.35f, 0, 1);
            float drop = (1 - k) * (1 - k) * h;
            // After landing, a block shakes sideways for 0.3 seconds, starting at up to 0.6 pixels
            // and dying away.
            float rattle = k < 1 ? 0 : MathF.Max(0, 0.3f - (t - land - 0.35f)) * MathF.Sin(t * 60) * 2;
            var box = Shapes.Box(x + rattle, y - drop, bw / 2, bh / 2, 2);
            // The fill area ignores the rattle; its margin of at least 4 pixels covers the 2.5
            // pixel ink plus the 0.6 pixel shake.
            int x0 = (int)(x - bw / 2 - 4), x1 = (int)(x + bw / 2 + 5), y0 = (int)(y - drop - bh / 2 - 4), y1 = (int)(y - drop + bh / 2 + 5);
            c.FillSdf(Shapes.Grow(box, 2.5f), (_, _) => Ink, 1, x0, y0, x1, y1);
            c.FillSdf(box, (px, py) => col.Scale(0.92f + 0.16f * Noise.Hash01((int)(px / 4), (int)(py / 4), 5) - 0.15f * Math.Clamp((py - (y - drop - bh / 2)) / bh, 0, 1)), 1, x0, y0, x1, y1);
        }
        var stone = Rgba.Hex(0xB0AEC4);
        // The wall alternates both tones by the parity of i + row. Odd rows shift by half a block
        // against even ones, so the upright joints do not line up.
        var stoneDark = Rgba.Hex(0x8C89A6);
        // Curtain wall: three courses.
        for (int row = 0; row < 3; row++)
            for (int i = -3; i <= 3; i++)
                Block(cx + i * bs + (row % 2) * bs * 0.5f - bs * 0.25f, baseY - bs * (row + 0.5f), bs - 2, bs - 2, (i + row) % 2 == 0 ? stone : stoneDark);
        // Two towers.
        foreach (float side in new[] { -1f, 1f })
        {
            float tx = cx + side * bs * 3.6f;
            for (int row = 0; row < 5; row++) Block(tx, baseY - bs * (row + 0.5f), bs * 1.4f, bs - 2, row % 2 == 0 ? stone : stoneDark);
            float roofY = baseY - bs * 5f;
            // Repeats Block's timing for the roof, which is a polygon and cannot go through Block.
            // The number is read here and advanced on the next line; without that step the next
            // piece would start together with the roof.
            float k = Math.Clamp((t - block * 0.07f) / 0.35f, 0, 1);
            block++;
            float drop = (1 - k) * (1 - k) * h;
            var roof = Shapes.Polygon((tx - bs * 0.95f, roofY - drop), (tx + bs * 0.95f, roofY - drop), (tx, roofY - bs * 1.7f - drop));
            c.FillSdf(Shapes.Grow(roof, 2.5f), Ink);
            c.FillSdf(roof, (x, _) => x < tx ? Rgba.Hex(0xE53935) : Rgba.Hex(0xB71C1C));
            // Flag waving on the roof tip.
            float fx = tx, fy = roofY - bs * 1.7f - drop;
            c.FillSdf(Shapes.Segment(fx, fy, fx, fy - bs * 0.9f, 1.8f), Ink);
            // Side is -1 or 1, which puts the two flags 2 radians apart so they do not wave in
            // step.
            float wave = MathF.Sin(t * 6 + side) * bs * 0.12f;
            var flag = Shapes.Polygon((fx, fy - bs * 0.9f), (fx + bs * 0.75f, fy - bs * 0.72f + wave), (fx, fy - bs * 0.5f));
            c.FillSdf(Shapes.Grow(flag, 1.8f), Ink);
            c.FillSdf(flag, Rgba.Hex(0xFFD54F));
        }
        // Gate.
        var gate = Shapes.Union(Shapes.Box(cx, baseY - bs * 0.6f, bs * 0.5f, bs * 0.6f), Shapes.Circle(cx, baseY - bs * 1.2f, bs * 0.5f));
        c.FillSdf(Shapes.Grow(gate, 2.5f), Ink);
        c.FillSdf(gate, Rgba.Hex(0x4E342E));

        // Goblins march in from the right after the castle stands.
        if (t > 1.8f)
        {
            for (int i = 0; i < 4; i++)
            {
                // Goblin i enters at 1.8 + 0.35i seconds, one block beyond the right edge, and
                // walks left at 0.16u a second.
                float gx = w + bs - (t - 1.8f - i * 0.35f) * u * 0.16f;
                // Skips goblins that have not entered yet and those that have come close to the
                // right tower, whose wall ends at 4.3 blocks. In the 480×270 trailer the first one
                // covers about 176 pixels at 43.2 a second and vanishes at about 5.87 seconds.
                if (gx > w + bs || gx < cx + bs * 4.5f) continue;
                // Follows the hill's curve, raised by 0.45 blocks. The hop is subtracted as an
                // absolute sine, so it only lifts the goblin and never sinks it into the ground.
                float gy = hillTop + MathF.Pow((gx - w * 0.5f) / (w * 0.5f), 2) * h * 0.12f - bs * 0.45f + MathF.Abs(MathF.Sin(t * 10 + i)) * -bs * 0.1f;
                var body = Shapes.Union(Shapes.Ellipse(gx, gy, bs * 0.28f, bs * 0.34f), Shapes.Circle(gx - bs * 0.05f, gy - bs * 0.42f, bs * 0.2f),
                    Shapes.Polygon((gx - bs * 0.2f, gy - bs * 0.5f), (gx - bs * 0.45f, gy - bs * 0.62f), (gx - bs * 0.15f, gy - bs * 0.38f)));
                c.FillSdf(Shapes.Grow(body, 2), Ink);
                c.FillSdf(body, Rgba.Hex(0x7CB342));
                c.FillSdf(Shapes.Circle(gx - bs * 0.13f, gy - bs * 0.45f, bs * 0.045f), Rgba.Hex(0xFFEB3B));
            }
            // A stone lobbed from the tower arcs toward them.
            float k = ((t - 1.8f) % 1.4f) / 1.4f;
            // Each throw takes 1.4 seconds. The stone leaves from the right tower, rises with the
            // sine to an extra 0.2h at half time, and ends 0.35w further right and four blocks
            // lower.
            float sx = cx + bs * 3.6f + k * w * 0.35f, sy = baseY - bs * 5.5f - MathF.Sin(k * MathF.PI) * h * 0.2f + k * bs * 4;
            c.FillSdf(Shapes.Circle(sx, sy, bs * 0.22f), Ink);
            c.FillSdf(Shapes.Circle(sx, sy, bs * 0.17f), Rgba.Hex(0x9E9E9E));
        }
    }

    /// <summary>
    /// The castle game's icon hero: a shield with a small tower in front. Outline widths here are
    /// fixed pixel counts that suit the icon's size of about 200 and do not scale with s.
    /// </summary>
    private static void Tower(Canvas c, float cx, float cy, float s)
    {
        // The box ends at cy + 0.25s and the triangle begins at cy + 0.15s, so they overlap and
        // the union has one unbroken outline.
        var shield = Shapes.Union(Shapes.Box(cx, cy - s * 0.05f, s * 0.38f, s * 0.3f, s * 0.06f),
            Shapes.Polygon((cx - s * 0.38f, cy + s * 0.15f), (cx + s * 0.38f, cy + s * 0.15f), (cx, cy + s * 0.52f)));
        c.FillSdf(Shapes.Grow(shield, 6), Ink);
        c.FillSdf(shield, (_, y) => Rgba.Lerp(Rgba.Hex(0x5C6BC0), Rgba.Hex(0x283593), Math.Clamp((y - cy + s * 0.35f) / (s * 0.85f), 0, 1)));
        float bs = s * 0.14f;
        for (int row = 0; row < 3; row++)
        for (int i = -1; i <= 1; i++)
        {
            var b = Shapes.Box(cx + i * bs, cy + s * 0.22f - row * bs, bs / 2 - 1.5f, bs / 2 - 1.5f, 2);
            c.FillSdf(Shapes.Grow(b, 2.5f), Ink);
            c.FillSdf(b, (i + row) % 2 == 0 ? Rgba.Hex(0xC5C3D8) : Rgba.Hex(0x9C99B8));
        }
        // The eaves lie 2.5 blocks above the lowest row's centre, which is exactly the top of the
        // third row, so changing the number of rows means moving the roof.
        var roof = Shapes.Polygon((cx - bs * 1.9f, cy + s * 0.22f - bs * 2.5f), (cx + bs * 1.9f, cy + s * 0.22f - bs * 2.5f), (cx, cy - s * 0.42f));
        c.FillSdf(Shapes.Grow(roof, 3), Ink);
        c.FillSdf(roof, (x, _) => x < cx ? Rgba.Hex(0xE53935) : Rgba.Hex(0xB71C1C));
        float fy = cy - s * 0.42f;
        c.FillSdf(Shapes.Segment(cx, fy, cx, fy - s * 0.16f, 2.5f), Ink);
        var flag = Shapes.Polygon((cx, fy - s * 0.16f), (cx + s * 0.16f, fy - s * 0.12f), (cx, fy - s * 0.07f));
        c.FillSdf(Shapes.Grow(flag, 2.5f), Ink);
        c.FillSdf(flag, Rgba.Hex(0xFFD54F));
    }
}
