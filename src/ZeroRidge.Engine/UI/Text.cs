using System.Numerics;

namespace ZeroRidge.Engine.UI;

[Flags]
public enum TextStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    /// <summary>Shown in capitals; the content keeps its case.</summary>
    UpperCase = 4,
}

/// <summary>One laid-out character: its codepoint, pen position on the baseline (text's own space) and advance.</summary>
public struct UiGlyph
{
    public int Codepoint;
    public float X, Y, Advance;
    /// <summary>Index of the character in the content.</summary>
    public int CharIndex;
    public int Line;
}

/// <summary>
/// A text in its rectangle: content, size (em in canvas units), colour, alignment, style and wrapping. Laid out
/// with the font's own metrics, so measuring works without a window; layout is redone only after a change.
/// </summary>
public sealed class Text : Graphic
{
    char[] chars = new char[16];
    int length;
    string content = "";
    bool contentStale;             // chars changed through SetCharacters; the string is made when asked for
    float fontSize = 24f, lineSpacing = 1f, minSize = 10f, maxSize = 40f;
    TextAnchor alignment = TextAnchor.UpperLeft;
    TextStyle style;
    bool wrap = true, autoSize;
    Font? font;

    UiGlyph[] glyphs = new UiGlyph[16];
    int glyphCount, lineCount;
    float laidSize;
    Vector2 laidExtent;
    int laidVersion = -1;
    Rect laidRect;
    internal int caretIndex = -1;  // set by a focused input field
    internal bool caretOn;
    float scrollX;                 // an input field slides its text left to keep the caret in view

    /// <summary>How far the text is slid left inside its rectangle (input fields set it).</summary>
    public float ScrollX { get => scrollX; internal set { if (scrollX != value) { scrollX = value; Changed(); } } }

    public Text() { RaycastTarget = false; }

    /// <summary>The text shown. Setting the same string again does nothing.</summary>
    public string Content
    {
        get
        {
            if (contentStale) { content = new string(chars, 0, length); contentStale = false; }
            return content;
        }
        set
        {
            value ??= "";
            if (!contentStale && ReferenceEquals(value, content)) return;
            if (!contentStale && value == content) return;
            content = value; contentStale = false;
            CopyIn(value);
            Changed();
        }
    }

    /// <summary>Replaces the content from characters without making a string (tweens write through this every frame).</summary>
    public void SetCharacters(ReadOnlySpan<char> text)
    {
        if (!contentStale ? text.SequenceEqual(content) : text.SequenceEqual(chars.AsSpan(0, length))) return;
        CopyIn(text);
        contentStale = true;
        Changed();
    }

    /// <summary>The characters as they are now, without making a string.</summary>
    public ReadOnlySpan<char> Characters => chars.AsSpan(0, length);
    public int Length => length;

    /// <summary>
    /// Makes room for <paramref name="characters"/> characters up front: a label whose longest text first shows
    /// mid-match (a kill feed line, a flag message) then lays it out without growing its buffers.
    /// </summary>
    public void Reserve(int characters)
    {
        if (characters > chars.Length) Array.Resize(ref chars, characters);
        if (characters + 1 > glyphs.Length) glyphs = new UiGlyph[characters + 1];
    }

    void CopyIn(ReadOnlySpan<char> text)
    {
        if (text.Length > chars.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        text.CopyTo(chars);
        length = text.Length;
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get => fontSize; set { value = Math.Clamp(value, 1f, 1000f); if (fontSize != value) { fontSize = value; Changed(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; Changed(); } } }
    public TextStyle Style { get => style; set { if (style != value) { style = value; Changed(); } } }
    /// <summary>Break lines at the rectangle's width (words first, then characters).</summary>
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; Changed(); } } }
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Changed(); } } }
    /// <summary>Pick the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool AutoSize { get => autoSize; set { if (autoSize != value) { autoSize = value; Changed(); } } }
    public float MinSize { get => minSize; set { if (minSize != value) { minSize = value; Changed(); } } }
    public float MaxSize { get => maxSize; set { if (maxSize != value) { maxSize = value; Changed(); } } }
    /// <summary>The family (null: the shipped font).</summary>
    public Font? Font { get => font; set { if (font != value) { font = value; Changed(); } } }

    public Font EffectiveFont => font ?? Font.Default;
    public FontFace Face => EffectiveFont.Face((style & TextStyle.Bold) != 0);

    /// <summary>The size used in the last layout (differs from <see cref="FontSize"/> with auto size).</summary>
    public float LaidOutSize { get { EnsureLaidOut(); return laidSize; } }
    /// <summary>Glyphs of the last layout, in the text's own space (the rectangle's, pivot at the origin).</summary>
    public ReadOnlySpan<UiGlyph> Glyphs { get { EnsureLaidOut(); return glyphs.AsSpan(0, glyphCount); } }
    public int LineCount { get { EnsureLaidOut(); return lineCount; } }
    /// <summary>Width of the widest line and height of the block, as laid out.</summary>
    public Vector2 TextExtent { get { EnsureLaidOut(); return laidExtent; } }

    /// <summary>Size of the content on one line (no wrapping) at the font size.</summary>
    public Vector2 PreferredSize => Measure(Characters, Face, fontSize, lineSpacing, (style & TextStyle.UpperCase) != 0);

    /// <summary>Width and height of a text at a size, line breaks honoured, no wrapping.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, FontFace face, float size, float lineSpacing = 1f, bool upperCase = false)
    {
        float widest = 0, x = 0; int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i, upperCase);
            if (cp == '\n') { widest = MathF.Max(widest, x); x = 0; lines++; continue; }
            x += face.AdvanceEm(cp) * size;
        }
        widest = MathF.Max(widest, x);
        float lineH = face.LineHeightEm * size * lineSpacing;
        return new Vector2(widest, (lines - 1) * lineH + (face.AscenderEm - face.DescenderEm) * size);
    }

    internal override void BuildMesh(MeshBuilder mb, Rect r) { }

    internal override void Emit(UiDrawList list, UiRect r, float alpha)
    {
        EnsureLaidOut();
        var tint = Color * stateTint;
        tint.A *= alpha;
        if (tint.A <= 0f) return;
        if (glyphCount > 0) list.AddText(this, Face, laidSize, (style & TextStyle.Italic) != 0, tint, r.toCanvas);
        if (caretIndex >= 0 && caretOn) EmitCaret(list, r, tint);
    }

    void EmitCaret(UiDrawList list, UiRect r, Color tint)
    {
        var face = Face;
        var p = CaretPosition(caretIndex);
        float asc = face.AscenderEm * laidSize, desc = face.DescenderEm * laidSize;
        float w = MathF.Max(1.5f, laidSize * 0.07f);
        var mb = MeshBuilder.Shared;
        mb.Begin(r.toCanvas);
        mb.Quad(new Vector2(p.X - w * 0.5f, p.Y + desc), new Vector2(p.X + w * 0.5f, p.Y + asc), Vector2.Zero, Vector2.One, Color.White);
        caretMesh ??= new UiVertex[6];
        mb.CopyTo(ref caretMesh, out int n);
        list.AddTriangles(this, null, caretMesh.AsSpan(0, n), tint);
    }
    UiVertex[]? caretMesh;

    /// <summary>Pen position (baseline) before the character at <paramref name="index"/> (or after the last one).</summary>
    public Vector2 CaretPosition(int index)
    {
        EnsureLaidOut();
        if (glyphCount == 0) return EmptyCaret();
        for (int i = 0; i < glyphCount; i++)
            if (glyphs[i].CharIndex >= index) return new Vector2(glyphs[i].X, glyphs[i].Y);
        var g = glyphs[glyphCount - 1];
        if (g.Codepoint == '\n')
        {
            // After a final line break the caret sits at the start of the next line.
            float lh = Face.LineHeightEm * laidSize * lineSpacing;
            return new Vector2(LineStartX(0f), g.Y - lh);
        }
        return new Vector2(g.X + g.Advance, g.Y);
    }

    /// <summary>The character index nearest to a point in the text's own space (for clicks into a field).</summary>
    public int CharIndexAt(Vector2 local)
    {
        EnsureLaidOut();
        if (glyphCount == 0) return 0;
        float lh = Face.LineHeightEm * laidSize * lineSpacing;
        int best = length; float bestD = float.MaxValue;
        for (int i = 0; i < glyphCount; i++)
        {
            var g = glyphs[i];
            float dy = MathF.Abs(local.Y - (g.Y + lh * 0.3f));
            float left = MathF.Abs(local.X - g.X) + dy * 4f;
            float right = MathF.Abs(local.X - (g.X + g.Advance)) + dy * 4f;
            if (left < bestD) { bestD = left; best = g.CharIndex; }
            if (right < bestD && g.Codepoint != '\n') { bestD = right; best = g.CharIndex + 1; }
        }
        return Math.Clamp(best, 0, length);
    }

    Vector2 EmptyCaret()
    {
        var face = Face;
        float size = laidSize > 0 ? laidSize : fontSize;
        float blockH = (face.AscenderEm - face.DescenderEm) * size;
        float top = BlockTop(laidRect, blockH);
        return new Vector2(LineStartX(0f), top - face.AscenderEm * size);
    }

    float LineStartX(float lineWidth)
    {
        int col = (int)alignment % 3;
        return col switch
        {
            0 => laidRect.XMin,
            1 => laidRect.XMin + (laidRect.Width - lineWidth) * 0.5f,
            _ => laidRect.XMax - lineWidth,
        };
    }

    float BlockTop(Rect r, float blockH)
    {
        int row = (int)alignment / 3;
        return row switch
        {
            0 => r.YMax,
            1 => r.YMin + (r.Height + blockH) * 0.5f,
            _ => r.YMin + blockH,
        };
    }

    void EnsureLaidOut()
    {
        var r = Rect.rect;
        if (Owner != null && Rect.dirty) { World.GetModule<UiSystem>().UpdateLayout(); r = Rect.rect; }
        if (laidVersion == version && laidRect == r) return;
        laidVersion = version; laidRect = r;
        float size = fontSize;
        if (autoSize)
        {
            float lo = MathF.Max(1f, MathF.Min(minSize, maxSize)), hi = MathF.Max(lo, maxSize);
            if (Fits(hi, r)) size = hi;
            else
            {
                for (int it = 0; it < 10; it++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(mid, r)) lo = mid; else hi = mid;
                }
                size = lo;
            }
        }
        LayOut(size, r);
    }

    bool Fits(float size, Rect r)
    {
        LayOut(size, r);
        return laidExtent.Y <= r.Height + 0.01f && laidExtent.X <= r.Width + 0.01f;
    }

    /// <summary>Breaks the content into lines and places every character.</summary>
    void LayOut(float size, Rect r)
    {
        laidSize = size;
        var face = Face;
        bool upper = (style & TextStyle.UpperCase) != 0;
        float maxW = wrap ? MathF.Max(0f, r.Width) : float.MaxValue;
        if (glyphs.Length < length + 1) glyphs = new UiGlyph[Math.Max(length + 1, glyphs.Length * 2)];
        var text = chars.AsSpan(0, length);

        // Pass 1: codepoints, advances and line numbers, x relative to the line start.
        int n = 0, line = 0, lineStart = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int index = i;
            int cp = CodepointAt(text, ref i, upper);
            float adv = cp == '\n' ? 0f : face.AdvanceEm(cp) * size;
            ref var g = ref glyphs[n];
            g.Codepoint = cp; g.CharIndex = index; g.Advance = adv; g.Line = line; g.X = x;
            n++;
            if (cp == '\n') { line++; lineStart = n; lastBreak = -1; x = 0f; continue; }
            if (cp == ' ') { lastBreak = n - 1; x += adv; continue; }
            if (x + adv > maxW && n - 1 > lineStart)
            {
                // Move the current word to a new line when there is a space to break at, else break here.
                int from = lastBreak >= lineStart ? lastBreak + 1 : n - 1;
                line++;
                float shift = glyphs[from].X;
                for (int k = from; k < n; k++) { glyphs[k].Line = line; glyphs[k].X -= shift; }
                lineStart = from; lastBreak = -1;
                x = glyphs[n - 1].X + adv;
                continue;
            }
            x += adv;
        }
        glyphCount = n;
        lineCount = n == 0 ? 0 : glyphs[n - 1].Line + 1;
        if (n > 0 && glyphs[n - 1].Codepoint == '\n') lineCount++;

        // Pass 2: place lines by alignment; trailing spaces do not count towards a line's width.
        float lineH = face.LineHeightEm * size * lineSpacing;
        float blockH = lineCount == 0 ? 0f : (lineCount - 1) * lineH + (face.AscenderEm - face.DescenderEm) * size;
        float top = BlockTop(r, blockH);
        float widest = 0f;
        int start = 0;
        while (start < n)
        {
            int ln = glyphs[start].Line, end = start;
            while (end < n && glyphs[end].Line == ln) end++;
            float w = 0f;
            for (int k = end - 1; k >= start; k--)
            {
                var cp = glyphs[k].Codepoint;
                if (cp == ' ' || cp == '\n') continue;
                w = glyphs[k].X + glyphs[k].Advance;
                break;
            }
            widest = MathF.Max(widest, w);
            float x0 = LineStartX(w);
            float baseline = top - face.AscenderEm * size - ln * lineH;
            for (int k = start; k < end; k++) { glyphs[k].X += x0 - scrollX; glyphs[k].Y = baseline; }
            start = end;
        }
        laidExtent = new Vector2(widest, blockH);
    }

    static int CodepointAt(ReadOnlySpan<char> text, ref int i, bool upper)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        if (c == '\r') return ' ';
        if (c == '\t') return ' ';
        return upper ? char.ToUpperInvariant(c) : c;
    }
}
