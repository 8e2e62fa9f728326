using ZeroRidge.Engine.Media;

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
    /// <summary>Filtered smoothly when magnified (false: hard pixels).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeats outside 0..1 (tiled surfaces); materials with tiling repeat regardless.</summary>
    public bool Repeat { get; set; }
    /// <summary>The device keeps smaller copies for distant surfaces (images; not for video frames).</summary>
    public bool Mipmaps { get; set; }
    /// <summary>The device's copy; only the window host reads or writes it.</summary>
    public object? DeviceData { get; set; }
    /// <summary>The device copy was let go; new pixels bring the texture back.</summary>
    public bool IsReleased { get; private set; }

    public Texture(int width, int height, string name = "Texture")
    {
        CheckSize(width, height);
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width; Height = height; Pixels = rgba; Name = name;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
    }

    /// <summary>Marks the pixels as changed after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() { IsReleased = false; Version++; }

    /// <summary>Same as <see cref="MarkChanged"/>: uploads the pixels on the next draw.</summary>
    public void Apply() => MarkChanged();

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        CheckSize(width, height);
        Width = width; Height = height; Pixels = new byte[width * height * 4]; MarkChanged();
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        MarkChanged();
    }

    /// <summary>Pixel (x, y) with y from the top row; out-of-range coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel; call <see cref="Apply"/> when done writing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    int Index(int x, int y) => (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;

    /// <summary>
    /// Replaces the pixels with a decoded PNG or JPEG, taking the image's own size. Corrupt or unsupported bytes
    /// leave the texture as it was, write one log line and return false.
    /// </summary>
    public bool LoadImage(byte[]? bytes)
    {
        if (!ImageDecoder.TryDecode(bytes ?? Array.Empty<byte>(), out var image, out var error))
        {
            World.CurrentOrNull?.Log.Warning($"Image for texture '{Name}' cannot be loaded: {error}");
            return false;
        }
        Width = image.Width; Height = image.Height; Pixels = image.Pixels;
        Mipmaps = true;
        MarkChanged();
        return true;
    }

    /// <summary>Puts a same-sized buffer in place of the pixels and hands back the old one (video frames, no copy).</summary>
    internal byte[] SwapPixels(byte[] replacement)
    {
        if (replacement.Length != Pixels.Length) throw new ArgumentException("Replacement buffer does not match the size.", nameof(replacement));
        var old = Pixels;
        Pixels = replacement;
        MarkChanged();
        return old;
    }

    /// <summary>
    /// Takes <paramref name="rgba"/> as the pixels at a new size and hands back the old buffer: a texture shown again
    /// with other content (a rotating ad) keeps its object instead of a new one being made each time.
    /// </summary>
    public byte[] Replace(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        var old = Pixels;
        Width = width; Height = height; Pixels = rgba;
        MarkChanged();
        return old;
    }

    /// <summary>Lets go of the device copy; it is not drawn until its pixels change again.</summary>
    public void Release() { IsReleased = true; Version++; }
}
