/*
 * Paints six opaque 256×256 surface tiles by evaluating a colour function at each pixel. All pairs
 * each path with a deferred call to one of the tile methods, which hands its function to Paint. A
 * function starts from a base material shaded with noise and lets later tests or early returns
 * replace it with details such as mortar, frames or glass. The two facades with a single window
 * pass their wall colour to Window last, so the window lies over the wall.
 */
using ZeroRidge.ContentGen.Gfx;

namespace ZeroRidge.ContentGen.Art;

/// <summary>
/// Surfaces of the two maps. Facades are one storey tall and one bay wide (the map's material says how many
/// metres a tile covers), so windows line up with floors; light bases take the material's tint.
/// </summary>
public static class MapTextures
{
    /// <summary>
    /// Tiles are painted only when Make is called. PngOpaque fits here because Paint sets each
    /// pixel of the canvas.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Textures/facade_plaster.png", () => ImageFiles.PngOpaque(Plaster()));
        yield return ("Textures/facade_brick.png", () => ImageFiles.PngOpaque(BrickFacade()));
        yield return ("Textures/facade_industrial.png", () => ImageFiles.PngOpaque(Industrial()));
        yield return ("Textures/container.png", () => ImageFiles.PngOpaque(Container()));
        yield return ("Textures/hazard.png", () => ImageFiles.PngOpaque(Hazard()));
        yield return ("Textures/roof.png", () => ImageFiles.PngOpaque(Roof()));
    }

    /// <summary>
    /// Tile side in pixels. Window corners, bands and brick sizes in the methods are plain pixel
    /// numbers chosen for 256, so changing S alone would not scale them.
    /// </summary>
    const int S = 256;

    /// <summary>
    /// Calls f with whole pixel coordinates, from 0 to w - 1 and 0 to h - 1. Each colour depends on
    /// its own coordinates only, so the order of pixels does not matter.
    /// </summary>
    static Canvas Paint(int w, int h, Func<int, int, Rgba> f)
    {
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++) c.Set(x, y, f(x, y));
        return c;
    }

    /// <summary>A window in a bay: frame, glass with a sky reflection, a sill; (x0,y0)-(x1,y1) in pixels.</summary>
    static Rgba Window(int x, int y, int x0, int y0, int x1, int y1, Rgba wall, int seed)
    {
        // The tests work from the outside in and the first match returns, so their order matters.
        // The sill has to come before the frame, because the frame's y > y1 test would also catch
        // the sill rows.
        if (x < x0 - 3 || x > x1 + 3 || y < y0 - 3 || y > y1 + 7) return wall;
        if (y > y1 + 1 && y <= y1 + 7 && x >= x0 - 6 && x <= x1 + 6) return Rgba.Hex(0xD8D4CA).Scale(y > y1 + 5 ? 0.7f : 1f); // sill
        if (x < x0 || x > x1 || y < y0 || y > y1) return Rgba.Hex(0xEEEAE0).Scale(0.9f);                               // frame
        int mid = (x0 + x1) / 2;
        // The upright bar is 3 pixels wide at the middle and the cross bar sits a third of the way
        // down. For the plaster window (84 to 172, 58 to 188) that is x 127 to 129 and y 100 to
        // 102.
        if (Math.Abs(x - mid) < 2 || Math.Abs(y - (y0 + (y1 - y0) / 3)) < 2) return Rgba.Hex(0xE6E2D8);            // glazing bars
        float t = (float)(y - y0) / (y1 - y0);
        // Hashes the seed without x or y, so one window is lit or unlit as a whole.
        float lit = Noise.Hash01(seed, 0, 91) > 0.7f ? 1f : 0f;
        var glass = Rgba.Lerp(Rgba.Hex(0x8FB3CF), Rgba.Hex(0x2C3E50), t * 0.9f);
        if (lit > 0) glass = Rgba.Lerp(glass, Rgba.Hex(0xE8C77A), 0.55f);
        // A diagonal glint.
        float g = (x - x0) + (y - y0) * 0.6f;
        // Bright bands 6 units wide repeat every 70 units of g. A band moves 0.6 pixels left for
        // each row down, which gives the slant.
        if (g % 70 < 6) glass = Rgba.Lerp(glass, Rgba.White, 0.25f);
        return glass;
    }

    static Canvas Plaster()
    {
        return Paint(S, S, (x, y) =>
        {
            float n = Noise.Fbm(x / (float)S, y / (float)S, 8, 4, 101);
            float fine = Noise.Hash01(x, y, 102);
            var wall = Rgba.Hex(0xEDE6D6).Scale(0.88f + 0.14f * n + 0.04f * fine);
            // Ground-floor plinth and a string course under the next storey.
            if (y > S - 18) wall = Rgba.Hex(0x9E978A).Scale(0.9f + 0.15f * n);
            // Replaces the wall colour for the top 8 rows; the plinth test before it does so for
            // the bottom 17 (239 to 255).
            if (y < 8) wall = Rgba.Hex(0xD9D1BE).Scale(0.95f);
            return Window(x, y, 84, 58, 172, 188, wall, 1);
        });
    }

    static Canvas BrickFacade()
    {
        const int bw = 32, bh = 12;
        return Paint(S, S, (x, y) =>
        {
            int row = y / bh;
            // Odd rows shift by half a brick. At (20, 14) the row is 1, xs is 36 and the column 1;
            // 36 % 32 = 4 and 14 % 12 = 2 are both outside the 2 pixel joints, so the pixel is
            // brick.
            int xs = x + (row % 2) * (bw / 2);
            int col = xs / bw;
            float n = Noise.Fbm(x / (float)S, y / (float)S, 16, 3, 111);
            Rgba wall;
            if (xs % bw < 2 || y % bh < 2) wall = Rgba.Hex(0xB5AC9C).Scale(0.85f + 0.2f * n);
            else wall = Rgba.Lerp(Rgba.Hex(0x8A3A27), Rgba.Hex(0xAE5638), Noise.Hash01(col, row, 112)).Scale(0.84f + 0.22f * n);
            // Stone lintel over the window.
            if (y >= 44 && y < 54 && x >= 70 && x < 186) wall = Rgba.Hex(0xCFC8B8).Scale(0.9f + 0.1f * n);
            return Window(x, y, 80, 58, 176, 196, wall, 2);
        });
    }

    static Canvas Industrial()
    {
        // One bay 4 m wide and one storey 3 m tall of ribbed sheet with a high strip window.
        return Paint(S, S, (x, y) =>
        {
            // Sixteen whole waves across the tile, one per 16 pixels, so the ribs meet at the left
            // and right edges.
            float rib = MathF.Sin(x / (float)S * MathF.PI * 2 * 16);
            float n = Noise.Fbm(x / (float)S, y / (float)S, 8, 3, 121);
            var sheet = Rgba.Hex(0xC9CDD0).Scale(0.84f + 0.1f * rib + 0.1f * n);
            // Weighting by height keeps rust near the bottom: at y = 64 the noise would have to
            // exceed 1.8 to pass the 0.45 threshold used next.
            float rust = Noise.Fbm(x / (float)S, y / (float)S, 16, 3, 122) * (y / (float)S);
            sheet = Rgba.Lerp(sheet, Rgba.Hex(0x8A5A3A), MathF.Max(0, rust - 0.45f) * 1.5f);
            if (y < 6 || (x % 128) < 3) return Rgba.Hex(0x5A5F63);
            // x % 128 repeats the same panel twice per tile. The strip is 100 pixels wide, and lx
            // % 25 < 3 puts a bar before each of its four 22 pixel panes.
            if (y >= 24 && y < 78 && (x % 128) >= 14 && (x % 128) < 114)
            {
                int lx = x % 128 - 14;
                if (lx % 25 < 3 || y < 27 || y > 74) return Rgba.Hex(0x4A4F54);
                return Rgba.Lerp(Rgba.Hex(0x9DB8C8), Rgba.Hex(0x52687A), (y - 24) / 54f);
            }
            return sheet;
        });
    }

    static Canvas Container()
    {
        // A white base so each container takes its own paint from the material colour.
        return Paint(S, S, (x, y) =>
        {
            // Ten whole waves, so the corrugation also joins at the tile's sides.
            float rib = MathF.Sin(x / (float)S * MathF.PI * 2 * 10);
            float n = Noise.Fbm(x / (float)S, y / (float)S, 8, 3, 131);
            var c = Rgba.Hex(0xF2F2F2).Scale(0.8f + 0.14f * rib + 0.08f * n);
            if (y < 10 || y > S - 10) c = Rgba.Hex(0xB8B8B8).Scale(0.8f + 0.1f * n);
            // Noise below 0.55 adds no dirt, and the height factor fades it out towards the top;
            // the blend uses at most 0.6 of the result.
            float dirt = Shapes.Smooth(0.55f, 0.8f, Noise.Fbm(x / (float)S, y / (float)S, 4, 3, 132)) * (y / (float)S);
            return Rgba.Lerp(c, Rgba.Hex(0x6B5A4A), dirt * 0.6f);
        });
    }

    static Canvas Hazard()
    {
        return Paint(S, S, (x, y) =>
        {
            // Diagonal stripes 64 pixels wide along x. The 256 pixel side holds four, two of each
            // colour, so the pattern continues across tile edges both ways.
            bool yellow = ((x + y) / 64) % 2 == 0;
            float n = Noise.Fbm(x / (float)S, y / (float)S, 8, 3, 141);
            var c = yellow ? Rgba.Hex(0xE8B923) : Rgba.Hex(0x1E1E1E);
            return c.Scale(0.8f + 0.25f * n);
        });
    }

    static Canvas Roof()
    {
        return Paint(S, S, (x, y) =>
        {
            float n = Noise.Fbm(x / (float)S, y / (float)S, 16, 4, 151);
            // One value per pixel drives two kinds of speckle: above 0.9 lightens by 0.15, below
            // 0.08 darkens by 0.12, and the rest is left alone.
            float grit = Noise.Hash01(x, y, 152);
            var c = Rgba.Hex(0x6E6A64).Scale(0.8f + 0.25f * n + (grit > 0.9f ? 0.15f : grit < 0.08f ? -0.12f : 0));
            return c;
        });
    }
}
