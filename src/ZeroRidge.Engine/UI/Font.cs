using System.Buffers.Binary;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// One TrueType face's metrics, read in managed code so text can be measured and laid out without a window.
/// The file's bytes are kept for the window host, which rasterises glyphs from them.
/// </summary>
public sealed class FontFace
{
    readonly ushort[] bmpAdvance = new ushort[0x10000]; // font units; 0 = not in the font
    readonly Dictionary<int, ushort> otherAdvance = new();
    readonly ushort missingAdvance;

    public string Name { get; }
    public bool Bold { get; }
    /// <summary>The TrueType file (empty for the built-in fallback metrics).</summary>
    public byte[] Bytes { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>The renderer's cache of rasterised sizes; only the window host reads or writes it.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Height of a line (ascender to descender plus gap) as a fraction of the em.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;
    public float AscenderEm => Ascender / (float)UnitsPerEm;
    public float DescenderEm => Descender / (float)UnitsPerEm;

    FontFace(string name, bool bold, byte[] bytes, int upem, int asc, int desc, int gap, ushort missing)
    {
        Name = name; Bold = bold; Bytes = bytes; UnitsPerEm = upem; Ascender = asc; Descender = desc; LineGap = gap; missingAdvance = missing;
    }

    /// <summary>Whether the font has a glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint)
        => codepoint is >= 0 and < 0x10000 ? bmpAdvance[codepoint] != 0 || codepoint == 0x200B : otherAdvance.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a codepoint as a fraction of the em (the missing-glyph box when absent).</summary>
    public float AdvanceEm(int codepoint)
    {
        ushort a;
        if (codepoint is >= 0 and < 0x10000) a = bmpAdvance[codepoint];
        else otherAdvance.TryGetValue(codepoint, out a);
        return (a == 0 ? missingAdvance : a) / (float)UnitsPerEm;
    }

    /// <summary>Reads a TrueType file; throws <see cref="FormatException"/> when it is not one we can read.</summary>
    public static FontFace Parse(string name, byte[] data, bool bold = false)
    {
        var s = data.AsSpan();
        if (s.Length < 12) throw new FormatException("Font file is too short.");
        int numTables = U16(s, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, hmtxLen = 0, cmapLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > s.Length) throw new FormatException("Font table directory is cut short.");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(s.Slice(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(s.Slice(rec + 12));
            if (off < 0 || len < 0 || (long)off + len > s.Length) throw new FormatException("Font table lies outside the file.");
            switch (tag)
            {
                case 0x68656164: head = off; break;                 // head
                case 0x68686561: hhea = off; break;                 // hhea
                case 0x686D7478: hmtx = off; hmtxLen = len; break;  // hmtx
                case 0x636D6170: cmap = off; cmapLen = len; break;  // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("Font lacks a head, hhea, hmtx or cmap table.");
        int upem = U16(s, head + 18);
        if (upem < 16 || upem > 16384) throw new FormatException("Font has an implausible em size.");
        int asc = I16(s, hhea + 4), desc = I16(s, hhea + 6), gap = I16(s, hhea + 8);
        int numMetrics = U16(s, hhea + 34);
        if (numMetrics == 0 || numMetrics * 4 > hmtxLen) throw new FormatException("Font's horizontal metrics are cut short.");

        var m = new Metrics(hmtx, numMetrics);
        var face = new FontFace(name, bold, data, upem, asc, desc, gap, m.Advance(s, 0));
        // Pick the best Unicode subtable: full repertoire (format 12) first, then the BMP (format 4).
        int best4 = -1, best12 = -1;
        int n = U16(s, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > cmap + cmapLen) break;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s.Slice(rec + 4));
            if (sub + 4 > s.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(s, sub);
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) ReadFormat12(s, best12, face, m);
        else if (best4 >= 0) ReadFormat4(s, best4, face, m);
        else throw new FormatException("Font has no Unicode character map.");
        return face;
    }

    readonly record struct Metrics(int Hmtx, int Count)
    {
        public ushort Advance(ReadOnlySpan<byte> s, int glyph) => (ushort)U16(s, Hmtx + Math.Min(glyph, Count - 1) * 4);
    }

    static void ReadFormat4(ReadOnlySpan<byte> s, int sub, FontFace face, Metrics adv)
    {
        int segX2 = U16(s, sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        if (ranges + segX2 > s.Length) throw new FormatException("Font character map is cut short.");
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            int delta = I16(s, deltas + i * 2), rangeOff = U16(s, ranges + i * 2);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + i * 2 + rangeOff + (c - start) * 2;
                    if (at + 2 > s.Length) break;
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) face.bmpAdvance[c] = Math.Max((ushort)1, adv.Advance(s, glyph));
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> s, int sub, FontFace face, Metrics adv)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(sub + 12));
        if (sub + 16 + groups * 12 > s.Length) throw new FormatException("Font character map is cut short.");
        for (int i = 0; i < groups; i++)
        {
            int g = sub + 16 + i * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(g));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(g + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s.Slice(g + 8));
            if (end < start || end > 0x10FFFF || end - start > 0x10000) continue;
            for (uint c = start; c <= end; c++, glyph++)
            {
                if (glyph == 0) continue;
                var a = Math.Max((ushort)1, adv.Advance(s, (int)glyph));
                if (c < 0x10000) face.bmpAdvance[c] = a; else face.otherAdvance[(int)c] = a;
            }
        }
    }

    static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at)) : throw new FormatException("Font data is cut short.");
    static int I16(ReadOnlySpan<byte> s, int at) => (short)U16(s, at);

    /// <summary>Approximate metrics of a sans-serif face, used when no font file can be read.</summary>
    internal static FontFace Fallback(bool bold)
    {
        var f = new FontFace(bold ? "Fallback Bold" : "Fallback", bold, Array.Empty<byte>(), 1000, 928, -236, 0, 600);
        float k = bold ? 1.08f : 1f;
        for (int c = 32; c < 0x10000; c++)
        {
            float w = c switch
            {
                ' ' => 318, 'i' or 'j' or 'l' or '!' or '\'' or '|' or '.' or ',' or ':' or ';' => 278,
                'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 390,
                'm' or 'w' or 'M' or 'W' => 900, >= '0' and <= '9' => 636,
                >= 'A' and <= 'Z' => 700, >= 'a' and <= 'z' => 600, _ => 640,
            };
            f.bmpAdvance[c] = (ushort)(w * k);
        }
        return f;
    }
}

/// <summary>A type family as the UI uses it: a regular and a bold face (italic is slanted when drawn).</summary>
public sealed class Font
{
    public string Name { get; }
    public FontFace Regular { get; }
    public FontFace BoldFace { get; }

    public Font(string name, FontFace regular, FontFace? bold = null)
    {
        Name = name; Regular = regular; BoldFace = bold ?? regular;
    }

    public FontFace Face(bool bold) => bold ? BoldFace : Regular;

    static readonly Lazy<Font> defaultFont = new(() => LoadShipped(ResourceStore.DefaultContentRoot, null), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font we ship (DejaVu Sans and Sans Bold), read once per process; fixed data, so every world shares it.</summary>
    public static Font Default => defaultFont.Value;

    /// <summary>Reads "Fonts/DejaVuSans.ttf" and "Fonts/DejaVuSans-Bold.ttf" under a content folder; falls back to built-in metrics (one log line) when they are missing or unreadable.</summary>
    public static Font LoadShipped(string contentRoot, Logger? log)
    {
        var dir = Path.Combine(contentRoot, "Fonts");
        var regular = TryLoad(Path.Combine(dir, "DejaVuSans.ttf"), false, log) ?? FontFace.Fallback(false);
        var bold = TryLoad(Path.Combine(dir, "DejaVuSans-Bold.ttf"), true, log) ?? FontFace.Fallback(true);
        return new Font("DejaVu Sans", regular, bold);
    }

#pragma warning disable CA2255 // the engine registers its own resource kinds when it loads
    /// <summary>Teaches resources to load ".ttf" files as fonts: <c>Resources.Load&lt;Font&gt;("Fonts/DejaVuSans")</c> (a "-Bold" file beside it is its bold face).</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterResourceLoader()
        => ResourceStore.RegisterLoader<Font>(new[] { ".ttf" }, (path, bytes) =>
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var regular = FontFace.Parse(name, bytes);
            var boldPath = Path.Combine(Path.GetDirectoryName(path) ?? "", name + "-Bold.ttf");
            var bold = File.Exists(boldPath) ? TryLoad(boldPath, true, null) : null;
            return new Font(name, regular, bold);
        });
#pragma warning restore CA2255

    /// <summary>Reads one TrueType face from a file; null (with one log line, or to standard error without a log) when it cannot.</summary>
    public static FontFace? TryLoad(string path, bool bold, Logger? log)
    {
        try { return FontFace.Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), bold); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            var line = $"Font '{Path.GetFileName(path)}' could not be read ({e.Message}); text uses approximate metrics.";
            if (log != null) log.Warning(line); else Console.Error.WriteLine(line);
            return null;
        }
    }
}
