/*
 * Defines the immutable colour value that the canvas and paints exchange, with helpers that return
 * new colours and do not clamp.
 */
namespace ZeroRidge.ContentGen.Gfx;

/// <summary>Straight (not premultiplied) colour in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Alpha is interpolated separately from colour, so White to Clear at 0.5 is half-transparent
    /// grey.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    public Rgba WithAlpha(float a) => this with { A = a };
    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);

    public static Rgba Hsv(float h, float s, float v, float a = 1f)
    {
        // Wraps the hue to one turn: 1.25 and -0.75 both become 0.25.
        h -= MathF.Floor(h);
        float i = MathF.Floor(h * 6), f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // The remainder matters when a tiny negative hue rounds up to exactly 1, giving i = 6,
        // which must count as red.
        return ((int)i % 6) switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}
