using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>How a surface looks: a colour, optionally a texture with tiling and offset, lit or unlit.</summary>
public sealed class Material
{
    Color color = Color.White;
    Texture? texture;
    Vector2 tiling = Vector2.One, offset;
    bool unlit;

    public string Name { get; set; }
    public Color Color { get => color; set { if (color != value) { color = value; Version++; } } }
    public Texture? Texture { get => texture; set { if (texture != value) { texture = value; Version++; } } }
    /// <summary>Texture repeats across the mesh's UV range (1 = once; 4 = four times each way).</summary>
    public Vector2 Tiling { get => tiling; set { if (tiling != value) { tiling = value; Version++; } } }
    public Vector2 Offset { get => offset; set { if (offset != value) { offset = value; Version++; } } }
    /// <summary>Drawn at its own colour, without the light (screens, effects, text).</summary>
    public bool Unlit { get => unlit; set { if (unlit != value) { unlit = value; Version++; } } }
    /// <summary>Blended over what is behind it and drawn after the opaque scene, far to near.</summary>
    public bool Transparent => color.A < 0.999f;
    /// <summary>Bumped on every change; drawing regroups batches by it.</summary>
    public int Version { get; private set; }

    // Batch grouping cache, owned by the draw list that last looked at this material.
    internal object? batchOwner;
    internal int batchId = -1, batchVersion = -1, batchGeneration;

    public Material(string name = "Material") { Name = name; }
    public Material(Color color, string name = "Material") { Name = name; this.color = color; }
    public Material(Material source)
    {
        Name = source.Name; color = source.color; texture = source.texture; tiling = source.tiling; offset = source.offset; unlit = source.unlit;
    }
}
