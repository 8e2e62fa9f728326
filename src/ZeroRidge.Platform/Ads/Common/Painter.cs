/*
 * Holds a row-by-row RGBA buffer that drawing calls blend into in call order, so later shapes land
 * on top of earlier ones. Rectangles, gradients, strokes, triangles and text go through FillRect,
 * which clips to the buffer, while circles clip for themselves; both end in Blend. The buffer
 * starts fully transparent, and ToTexture makes a texture of it once painting is done.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// Paints into an RGBA8 pixel buffer: rectangles, gradients, circles and pixel-font text. It touches no engine
/// state, so creatives can be painted on a worker thread and handed to the frame loop as finished textures.
/// </summary>
public sealed class Painter
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Painter(int width, int height)
    {
        // Sizes outside 1 to 4096 are clamped, so callers should lay out by Width and Height, not
        // by what they asked for.
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        Pixels = new byte[Width * Height * 4];
    }

    public Texture ToTexture(string name) => new(Width, Height, Pixels, name);

    /// <summary>
    /// Blends like any rectangle, so a translucent colour tints the old pixels instead of replacing
    /// them.
    /// </summary>
    public void Clear(Color c) => FillRect(0, 0, Width, Height, c);

    void Blend(int x, int y, byte r, byte g, byte b, byte a)
    {
        // No bounds check here: callers must clip x and y first.
        int i = (y * Width + x) * 4;
        var p = Pixels;
        if (a == 255) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = 255; return; }
        int ia = 255 - a;
        // Integer source-over: red 200 at alpha 128 over red 100 gives (200 * 128 + 100 * 127) /
        // 255 = 150, rounded down.
        p[i] = (byte)((r * a + p[i] * ia) / 255);
        p[i + 1] = (byte)((g * a + p[i + 1] * ia) / 255);
        p[i + 2] = (byte)((b * a + p[i + 2] * ia) / 255);
        p[i + 3] = (byte)Math.Min(255, a + p[i + 3] * ia / 255);
    }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) Blend(xx, yy, r, g, b, a);
    }

    /// <summary>Top-to-bottom gradient.</summary>
    public void FillGradient(int x, int y, int w, int h, Color top, Color bottom)
    {
        // Dividing by h - 1 makes the last row exactly the bottom colour; a single row takes the
        // top colour and avoids dividing by zero.
        for (int yy = 0; yy < h; yy++)
            FillRect(x, y + yy, w, 1, Color.Lerp(top, bottom, h <= 1 ? 0f : yy / (float)(h - 1)));
    }

    public void StrokeRect(int x, int y, int w, int h, int thickness, Color c)
    {
        FillRect(x, y, w, thickness, c);
        FillRect(x, y + h - thickness, w, thickness, c);
        // The sides leave out the corner rows already painted, so a translucent stroke is not
        // blended twice there.
        FillRect(x, y + thickness, thickness, h - 2 * thickness, c);
        FillRect(x + w - thickness, y + thickness, thickness, h - 2 * thickness, c);
    }

    public void FillCircle(int cx, int cy, int radius, Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        int r2 = radius * radius;
        for (int yy = Math.Max(0, cy - radius); yy <= Math.Min(Height - 1, cy + radius); yy++)
            for (int xx = Math.Max(0, cx - radius); xx <= Math.Min(Width - 1, cx + radius); xx++)
            {
                int dx = xx - cx, dy = yy - cy;
                if (dx * dx + dy * dy <= r2) Blend(xx, yy, r, g, b, a);
            }
    }

    /// <summary>A solid triangle pointing right (a play sign).</summary>
    public void FillPlayTriangle(int x, int y, int size, Color c)
    {
        for (int yy = 0; yy < size; yy++)
        {
            int half = size / 2;
            // Rows widen to the middle and narrow again: at size 20, row 0 is 0 wide, row 5 is 8
            // and row 10 is 17.
            int span = (int)((half - Math.Abs(yy - half)) * 1.7f);
            FillRect(x, y + yy, span, 1, c);
        }
    }

    /// <summary>Draws text with its top-left at (x, y); '\n' starts a new line.</summary>
    public void Text(int x, int y, string text, int scale, Color c)
    {
        scale = Math.Max(1, scale);
        int cx = x, cy = y;
        foreach (var ch in text)
        {
            if (ch == '\n') { cx = x; cy += PixelFont.LineAdvance * scale; continue; }
            if (PixelFont.TryGetGlyph(ch, out var rows))
            {
                for (int row = 0; row < PixelFont.GlyphHeight; row++)
                {
                    int bits = rows[row];
                    // Bit 4 is the leftmost column, so a row value of 0x11 lights columns 0 and 4.
                    for (int col = 0; col < PixelFont.GlyphWidth; col++)
                        if ((bits & (0x10 >> col)) != 0) FillRect(cx + col * scale, cy + row * scale, scale, scale, c);
                }
            }
            // Advances even when the font has no glyph, which leaves a blank cell.
            cx += PixelFont.Advance * scale;
        }
    }

    /// <summary>Text centred horizontally on <paramref name="centerX"/>.</summary>
    public void TextCentered(int centerX, int y, string text, int scale, Color c)
        => Text(centerX - PixelFont.Measure(text, scale) / 2, y, text, scale, c);

    /// <summary>The largest scale (at most <paramref name="maxScale"/>) at which the text fits the width.</summary>
    public static int FitScale(string text, int width, int maxScale)
    {
        // Tries scales downwards and settles for 1 even if the text is still too wide.
        for (int s = maxScale; s > 1; s--) if (PixelFont.Measure(text, s) <= width) return s;
        return 1;
    }
}
