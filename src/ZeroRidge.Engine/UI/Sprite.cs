using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>A region of a texture drawn by an <see cref="Image"/>, with optional nine-slice borders.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public Rect Region { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public string Name { get; set; }

    public Sprite(Texture texture, Rect? region = null, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    /// <summary>UV of the region's corners: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public Vector4 UV
    {
        get
        {
            float w = Math.Max(1, Texture.Width), h = Math.Max(1, Texture.Height);
            return new Vector4(Region.X / w, Region.Y / h, Region.XMax / w, Region.YMax / h);
        }
    }

    public Vector2 Size => Region.Size;
}
