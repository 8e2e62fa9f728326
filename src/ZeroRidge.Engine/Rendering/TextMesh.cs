using System.Numerics;

namespace ZeroRidge.Engine;

public enum TextAlignment { Left, Center, Right }
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// Text drawn in the world on its object's XY plane, readable by a viewer looking along the object's +Z (turn the
/// object with the camera to make a label face it). A line is <see cref="CharacterSize"/> × font size / 10 world
/// units tall, before the object's scale.
/// </summary>
public sealed class TextMesh : Behaviour
{
    string text = "";

    public string Text { get => text; set => text = value ?? ""; }
    /// <summary>Font size in points; 0 uses the font's own size (13).</summary>
    public int FontSize { get; set; }
    public float CharacterSize { get; set; } = 1f;
    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public FontStyle FontStyle { get; set; }
    public Color Color { get; set; } = Color.White;

    public const int DefaultFontSize = 13;

    /// <summary>Height of one line in the object's local units.</summary>
    public float LineHeight => CharacterSize * (FontSize > 0 ? FontSize : DefaultFontSize) * 0.1f;

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() => World.GetModule<RenderRegistry>().Remove(this);

    /// <summary>Lines and longest line in characters, counted without allocating.</summary>
    public (int Lines, int Columns) Measure()
    {
        int lines = 1, columns = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; current = 0; continue; }
            if (c == '\r') continue;
            current++;
            if (current > columns) columns = current;
        }
        return (lines, columns);
    }

    /// <summary>A world box that holds the text (glyphs taken as 0.6 of a line wide), for culling.</summary>
    public Bounds ApproximateBounds
    {
        get
        {
            var (lines, columns) = Measure();
            var s = Vector3.Abs(Transform.LossyScale);
            float h = LineHeight * LineSpacing * lines, w = LineHeight * 0.6f * columns;
            float r = MathF.Sqrt(w * w + h * h) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.Position, new Vector3(r * 2f));
        }
    }
}
