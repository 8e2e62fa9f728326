/*
 * Turns an image's settings into textured triangles in the rectangle's own space. Setters that
 * change a value call Changed, which bumps the version, so the next Emit in Graphic calls
 * BuildMesh again and caches the result. BuildMesh first fits the rectangle to the sprite's aspect
 * if asked, then emits one quad, a nine-slice grid or a partial fill. Vertices are white, because
 * Emit multiplies in the colour, state tint and group alpha later. The canvas has y up and
 * textures have v down, so the builders pair the rectangle's bottom with the larger v.
 */
using System.Numerics;

namespace ZeroRidge.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    /// <summary>
    /// The same numbers are reused for each fill method, so an origin kept while FillMethod changes
    /// takes on another meaning: 1 is right, top or radial right.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A coloured rectangle, optionally showing a sprite: plain, nine-sliced, or filled part-way (bars, timers).</summary>
public sealed class Image : Graphic
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod = FillMethod.Horizontal;
    int fillOrigin;
    float fillAmount = 1f;
    bool fillClockwise = true, preserveAspect;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; Changed(); } } }
    /// <summary>Shows a whole texture (wraps it in a sprite).</summary>
    public Texture? Texture
    {
        get => sprite?.Texture;
        // Assigning the texture already shown keeps the current sprite, along with its region and
        // border; another texture gets a new sprite.
        set { if (value == null) Sprite = null; else if (sprite?.Texture != value) Sprite = new Sprite(value); }
    }
    public ImageType Type { get => type; set { if (type != value) { type = value; Changed(); } } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; Changed(); } } }
    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; Changed(); } } }
    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float FillAmount { get => fillAmount; set { value = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value); if (fillAmount != value) { fillAmount = value; Changed(); } } }
    /// <summary>Radial fills sweep clockwise (as seen on screen) when set.</summary>
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise != value) { fillClockwise = value; Changed(); } } }
    /// <summary>Keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect != value) { preserveAspect = value; Changed(); } } }

    /// <summary>Sets a horizontal, vertical or radial fill in one call.</summary>
    public Image SetFilled(FillMethod method, int origin = 0, float amount = 1f, bool clockwise = true)
    {
        // Goes through the setters, so the amount is clamped and only real changes mark the mesh
        // stale. Omitted arguments reset origin, amount and direction to their defaults.
        Type = ImageType.Filled; FillMethod = method; FillOrigin = origin; FillAmount = amount; FillClockwise = clockwise;
        return this;
    }

    internal override Texture? MeshTexture => sprite?.Texture;

    internal override void BuildMesh(MeshBuilder mb, Rect r)
    {
        // UV holds left, top, right, bottom in X, Y, Z, W; without a sprite the full 0 to 1 range
        // is used.
        var uv = sprite?.UV ?? new Vector4(0, 0, 1, 1);
        if (preserveAspect && sprite != null && sprite.Region.Height > 0 && r.Height > 0)
        {
            float aspect = sprite.Region.Width / sprite.Region.Height;
            float w = r.Width, h = r.Height;
            // Shrinks the side that is too long. A square sprite in a 200 by 100 rectangle gets w
            // = 100 and is moved in by 50; slices and fills then work in this smaller rectangle.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var white = Color.White;
        switch (type)
        {
            // Without a sprite or with no border there is nothing to slice, so the default case
            // draws a plain quad.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                BuildSliced(mb, r, uv);
                break;
            case ImageType.Filled:
                BuildFilled(mb, r, uv);
                break;
            default:
                mb.Quad(r.Min, r.Max, new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.Y), white);
                break;
        }
    }

    void BuildSliced(MeshBuilder mb, Rect r, Vector4 uv)
    {
        var s = sprite!;
        var b = s.Border; // left, bottom, right, top in pixels = canvas units
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // Shrink the borders when the rectangle is smaller than they are.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        // At least 1, so the divisions below can't be by zero.
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        var reg = s.Region;
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        xs[0] = r.XMin; xs[1] = r.XMin + l * sx; xs[2] = r.XMax - ri * sx; xs[3] = r.XMax;
        ys[0] = r.YMin; ys[1] = r.YMin + bo * sy; ys[2] = r.YMax - t * sy; ys[3] = r.YMax;
        // Outer edges use the sprite's UVs, inner ones are pixels over texture size: region x 64
        // plus border 16 in a 256 wide texture gives 0.3125. Borders here are unscaled, so a
        // shrunken border squeezes its art and doesn't crop it.
        us[0] = uv.X; us[1] = (reg.X + l) / tw; us[2] = (reg.XMax - ri) / tw; us[3] = uv.Z;
        // v grows downwards in the texture, y upwards on the canvas
        vs[0] = uv.W; vs[1] = (reg.YMax - bo) / th; vs[2] = (reg.Y + t) / th; vs[3] = uv.Y;
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // Skips empty cells, such as the middle column when borders of 30 and 30 shrink to
                // 20 each in a width of 40.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                mb.Quad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), Color.White);
            }
    }

    void BuildFilled(MeshBuilder mb, Rect r, Vector4 uv)
    {
        float f = fillAmount;
        // An empty mesh makes Emit draw nothing.
        if (f <= 0f) return;
        var white = Color.White;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                float x0 = fillOrigin == UI.FillOrigin.Right ? r.XMax - w : r.XMin;
                // The UVs are cut with the quad, so the picture is revealed, not squeezed. At 0.25
                // from the right of a 200 wide rectangle, x0 is 150 in and u runs from 0.75 to 1
                // of the sprite's span.
                float u0 = uv.X + (x0 - r.XMin) / Math.Max(1e-6f, r.Width) * (uv.Z - uv.X);
                float u1 = u0 + f * (uv.Z - uv.X);
                mb.Quad(new Vector2(x0, r.YMin), new Vector2(x0 + w, r.YMax), new Vector2(u0, uv.W), new Vector2(u1, uv.Y), white);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                float y0 = fillOrigin == UI.FillOrigin.Top ? r.YMax - h : r.YMin;
                // Both fractions are measured upwards from the bottom edge, whichever end the fill
                // starts from.
                float t0 = (y0 - r.YMin) / Math.Max(1e-6f, r.Height), t1 = t0 + f;
                float vBottom = uv.W + (uv.Y - uv.W) * t0, vTop = uv.W + (uv.Y - uv.W) * t1;
                mb.Quad(new Vector2(r.XMin, y0), new Vector2(r.XMax, y0 + h), new Vector2(uv.X, vBottom), new Vector2(uv.Z, vTop), white);
                break;
            }
            default:
                BuildRadial(mb, r, uv, f);
                break;
        }
    }

    // Corners of the unit square sit at 45° + k·90°; the sweep walks the square's edge from the origin side.
    static readonly float[] cornerAngles = { 45f, 135f, 225f, 315f };

    void BuildRadial(MeshBuilder mb, Rect r, Vector4 uv, float f)
    {
        // Angles run counter-clockwise from the right, y up. The mask wraps other origins into 0
        // to 3, so 4 acts as bottom.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = f * 360f;
        float dir = fillClockwise ? -1f : 1f; // y is up, so clockwise on screen is a falling angle
        // Room for the most there can be: the start, four corners and the end.
        Span<float> stops = stackalloc float[6];
        int n = 0;
        stops[n++] = 0f;
        Span<float> corners = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            float u = (cornerAngles[k] - start) * dir;
            // Turns each corner into degrees travelled from the start. The remainder can be
            // negative in C#, hence the added 360: from the top going clockwise, the corner at 135
            // gives -45, then 315.
            u = ((u % 360f) + 360f) % 360f;
            corners[k] = u;
        }
        // Wrapping breaks the order, and the fan needs its stops ascending.
        corners.Sort();
        // Corners passed become stops, or a triangle would cut straight across them. A quarter
        // from the top clockwise has stops 0, 45 and 90, so two triangles.
        for (int k = 0; k < 4; k++) if (corners[k] > 0f && corners[k] < sweep) stops[n++] = corners[k];
        stops[n++] = sweep;

        var c = r.Center;
        var half = r.Size * 0.5f;
        var uvc = UvAt(r, uv, c);
        var prev = EdgePoint(c, half, start);
        for (int i = 1; i < n; i++)
        {
            var p = EdgePoint(c, half, start + dir * stops[i]);
            mb.Triangle(c, uvc, prev, UvAt(r, uv, prev), p, UvAt(r, uv, p), Color.White);
            prev = p;
        }
    }

    static Vector2 EdgePoint(Vector2 center, Vector2 half, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        // Stretches the direction until its longer component is 1, which lands on the unit
        // square's edge; 45° gives (1, 1). Scaling by half afterwards keeps corners at 45° steps
        // even when the rectangle isn't square.
        float t = 1f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return center + new Vector2(x * t * half.X, y * t * half.Y);
    }

    static Vector2 UvAt(Rect r, Vector4 uv, Vector2 p)
    {
        // A rectangle with no width or height maps to the left or bottom UV and avoids a division
        // by zero.
        float tx = r.Width > 0 ? (p.X - r.XMin) / r.Width : 0f;
        float ty = r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0f;
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.W + (uv.Y - uv.W) * ty);
    }
}

/// <summary>Shows any texture as it is (a video's target, a downloaded picture) in a region of it.</summary>
public sealed class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (texture != value) { texture = value; Changed(); } } }
    /// <summary>The part of the texture shown, in UV (origin top-left).</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect != value) { uvRect = value; Changed(); } } }

    internal override Texture? MeshTexture => texture;

    /// <summary>
    /// YMax goes to the bottom corner because UvRect's origin is top-left.
    /// </summary>
    internal override void BuildMesh(MeshBuilder mb, Rect r)
        => mb.Quad(r.Min, r.Max, new Vector2(uvRect.XMin, uvRect.YMax), new Vector2(uvRect.XMax, uvRect.YMin), Color.White);
}
