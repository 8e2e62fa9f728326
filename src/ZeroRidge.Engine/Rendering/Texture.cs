namespace ZeroRidge.Engine;

/// <summary>An RGBA8 image in memory; the window host uploads it to the GPU when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Rows top to bottom, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped whenever the pixels change.</summary>
    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;
    public bool Repeat { get; set; }
    /// <summary>The device's copy; only the window host reads or writes it.</summary>
    public object? DeviceData { get; set; }
    public bool IsReleased { get; private set; }

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width; Height = height; Pixels = rgba; Name = name;
    }

    /// <summary>Marks the pixels as changed after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width; Height = height; Pixels = new byte[width * height * 4]; Version++;
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Version++;
    }

    /// <summary>Lets go of the device copy; the texture can no longer be drawn.</summary>
    public void Release() { IsReleased = true; Version++; }
}
