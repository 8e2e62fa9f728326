/*
 * Encodes a canvas as PNG or JPEG bytes in memory: Canvas.ToRgba8 supplies clamped 8-bit pixels,
 * StbImageWriteSharp writes them to a stream, and the stream's contents are returned.
 */
using StbImageWriteSharp;

namespace ZeroRidge.ContentGen.Gfx;

public static class ImageFiles
{
    public static byte[] Png(Canvas c)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(c.ToRgba8(), c.W, c.H, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Opaque RGB PNG, smaller for pictures without transparency.</summary>
    public static byte[] PngOpaque(Canvas c)
    {
        var rgba = c.ToRgba8();
        var rgb = new byte[c.W * c.H * 3];
        // i steps by four bytes and j by three, so both stay on the same pixel. Alpha is dropped
        // without blending, so half-transparent red comes out as full red.
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, c.W, c.H, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(Canvas c, int quality)
    {
        // Alpha is removed as in PngOpaque, since JPEG has no alpha channel.
        var rgba = c.ToRgba8();
        var rgb = new byte[c.W * c.H * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, c.W, c.H, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }
}
