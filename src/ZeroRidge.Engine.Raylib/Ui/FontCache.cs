using ZeroRidge.Engine.UI;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib.Ui;

/// <summary>One face rasterised at one size, with a codepoint-to-glyph lookup.</summary>
internal sealed class FontAtlas
{
    public RL.Font Font;
    /// <summary>Raylib's size (ascender to descender, in pixels) the glyphs were rasterised at.</summary>
    public int BaseSize;
    /// <summary>Pixels of one em and of the ascender at that size.</summary>
    public float EmPixels, AscentPixels;
    readonly short[] dense = new short[0x3000];
    readonly Dictionary<int, int> sparse = new();
    int fallback = -1;

    public unsafe void BuildIndex()
    {
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            int cp = Font.Glyphs[i].Value;
            if (cp >= 0 && cp < dense.Length) dense[cp] = (short)(i + 1); else sparse[cp] = i;
        }
        fallback = IndexOf('?');
    }

    public int IndexOf(int cp)
    {
        if (cp >= 0 && cp < dense.Length) { int d = dense[cp] - 1; return d >= 0 ? d : fallback; }
        return sparse.TryGetValue(cp, out int i) ? i : fallback;
    }
}

/// <summary>
/// Rasterises the shipped faces at a ladder of sizes on first use and hands out the nearest one at or above the
/// size on screen, so text stays crisp at any window size without scaling glyphs up.
/// </summary>
internal sealed class FontCache : IDisposable
{
    static readonly int[] ladder = { 12, 14, 16, 18, 20, 23, 26, 30, 34, 39, 45, 52, 60, 70, 81, 94, 110, 128, 150, 176 };
    static readonly int[] codepoints = BuildCodepoints();
    readonly Logger log;
    readonly List<FontAtlas> all = new();
    readonly Dictionary<FontFace, FontAtlas?[]> byFace = new();

    public FontCache(Logger log) { this.log = log; }

    static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c <= 126; c++) l.Add(c);
        for (int c = 160; c <= 383; c++) if (c != 0x134) l.Add(c); // Latin-1 and Latin Extended-A (Ĵ overflows small sizes)
        for (int c = 0x2010; c <= 0x2027; c++) l.Add(c);       // dashes, quotes, bullet, ellipsis
        for (int c = 0x2030; c <= 0x203A; c++) l.Add(c);
        l.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716 });
        return l.ToArray();
    }

    public FontAtlas? Get(FontFace face, float emPixels)
    {
        if (face.Bytes.Length == 0) return null;
        if (!byFace.TryGetValue(face, out var sizes)) { sizes = new FontAtlas?[ladder.Length]; byFace[face] = sizes; }
        // Raylib sizes a font by ascender-to-descender height, not by the em.
        float heightPx = emPixels * (face.Ascender - face.Descender) / face.UnitsPerEm;
        int slot = ladder.Length - 1;
        for (int i = 0; i < ladder.Length; i++) if (ladder[i] >= heightPx * 0.97f) { slot = i; break; }
        return sizes[slot] ??= Load(face, ladder[slot]);
    }

    FontAtlas? Load(FontFace face, int size)
    {
        var cps = new List<int>(codepoints.Length);
        foreach (var cp in codepoints) if (face.HasGlyph(cp)) cps.Add(cp);
        var arr = cps.ToArray();
        var font = RL.Raylib.LoadFontFromMemory(".ttf", face.Bytes, size, arr, arr.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            log.Warning($"Font '{face.Name}' could not be rasterised at {size} px; its text is not drawn at that size.");
            return null;
        }
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        float scale = size / (float)(face.Ascender - face.Descender);
        var atlas = new FontAtlas
        {
            Font = font, BaseSize = size,
            EmPixels = face.UnitsPerEm * scale,
            AscentPixels = MathF.Floor(face.Ascender * scale), // Raylib truncates the ascent the same way
        };
        atlas.BuildIndex();
        all.Add(atlas);
        return atlas;
    }

    public void Dispose()
    {
        foreach (var a in all) RL.Raylib.UnloadFont(a.Font);
        all.Clear();
        byFace.Clear();
    }
}
