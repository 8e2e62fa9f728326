using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>One corner of a UI triangle in canvas space; UV (0,0) is the texture's top-left.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;
    public UiVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

public enum UiDrawKind
{
    /// <summary>Triangles from the list's vertices, textured (or plain when the texture is null).</summary>
    Triangles,
    /// <summary>A text's laid-out glyphs, placed by <see cref="UiDrawCommand.Transform"/>.</summary>
    Text,
}

/// <summary>One step of drawing a canvas.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture? Texture;
    public int VertexStart, VertexCount;
    /// <summary>For text: the source of the glyphs, its face, and the colour with group alpha applied.</summary>
    public Text? Text;
    public FontFace? Face;
    public float FontSize;
    public bool Italic;
    public Color Color;
    /// <summary>For text: the text's own space to canvas space.</summary>
    public Matrix3x2 Transform;
    /// <summary>The graphic that made this step.</summary>
    public Graphic Source;
    /// <summary>When set, draw only inside <see cref="Clip"/> (window pixels, origin top-left, y down).</summary>
    public bool Clipped;
    public Rect Clip;
}

/// <summary>
/// A canvas's drawing for one frame: triangles and text runs in draw order, in canvas units. Rebuilt each layout
/// pass into the same arrays; they only grow.
/// </summary>
public sealed class UiDrawList
{
    UiVertex[] vertices = new UiVertex[256];
    UiDrawCommand[] commands = new UiDrawCommand[64];
    int vertexCount, commandCount;
    bool clipped;
    Rect clip;

    /// <summary>The clip of the steps added next (masks).</summary>
    internal void SetClip(bool on, Rect r) { clipped = on; clip = on ? r : default; }

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, commandCount);
    public int VertexCount => vertexCount;
    public int CommandCount => commandCount;

    internal void Clear() { vertexCount = 0; commandCount = 0; clipped = false; clip = default; }

    /// <summary>Appends triangles, multiplying each vertex colour by <paramref name="tint"/>; joins the previous step when it uses the same texture.</summary>
    internal void AddTriangles(Graphic source, Texture? texture, ReadOnlySpan<UiVertex> verts, Color tint)
    {
        if (verts.Length == 0) return;
        EnsureVertices(vertexCount + verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.Color = v.Color * tint;
            vertices[vertexCount + i] = v;
        }
        if (commandCount > 0)
        {
            ref var last = ref commands[commandCount - 1];
            if (last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Texture, texture) && last.VertexStart + last.VertexCount == vertexCount
                && last.Clipped == clipped && last.Clip == clip)
            {
                last.VertexCount += verts.Length;
                vertexCount += verts.Length;
                return;
            }
        }
        ref var c = ref NewCommand();
        c.Kind = UiDrawKind.Triangles; c.Texture = texture; c.VertexStart = vertexCount; c.VertexCount = verts.Length;
        c.Source = source;
        vertexCount += verts.Length;
    }

    internal void AddText(Text text, FontFace face, float size, bool italic, Color color, Matrix3x2 transform)
    {
        ref var c = ref NewCommand();
        c.Kind = UiDrawKind.Text; c.Text = text; c.Face = face; c.FontSize = size; c.Italic = italic;
        c.Color = color; c.Transform = transform; c.Source = text;
    }

    ref UiDrawCommand NewCommand()
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c = default;
        c.Clipped = clipped;
        c.Clip = clip;
        return ref c;
    }

    void EnsureVertices(int n)
    {
        if (n <= vertices.Length) return;
        int size = vertices.Length;
        while (size < n) size *= 2;
        Array.Resize(ref vertices, size);
    }
}
