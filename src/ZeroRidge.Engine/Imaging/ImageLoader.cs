using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine;

/// <summary>PNG and JPEG bytes into textures at the image's own size, with or without a window.</summary>
public static class ImageLoader
{
    /// <summary>A texture holding the decoded image, or null after one log line when the bytes are not a usable image.</summary>
    public static Texture? LoadTexture(byte[]? bytes, string name = "Image", Logger? log = null)
    {
        if (!ImageDecoder.TryDecode(bytes ?? Array.Empty<byte>(), out var image, out var error))
        {
            (log ?? World.CurrentOrNull?.Log)?.Warning($"Image '{name}' cannot be loaded: {error}");
            return null;
        }
        return FromImage(image, name);
    }

    /// <summary>Reads and decodes an image file; null after one log line when it is missing or not an image.</summary>
    public static Texture? LoadTextureFile(string path, Logger? log = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!ImageDecoder.TryDecodeFile(path, out var image, out var error))
        {
            (log ?? World.CurrentOrNull?.Log)?.Warning($"Image '{name}' cannot be loaded: {error}");
            return null;
        }
        return FromImage(image, name);
    }

    static Texture FromImage(RgbaImage image, string name) => new(image.Width, image.Height, image.Pixels, name) { Mipmaps = true };

    /// <summary>Decodes or throws <see cref="MediaFormatException"/> with a one-line reason (resource loading reports it).</summary>
    internal static Texture Decode(string path, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (!ImageDecoder.TryDecode(bytes, out var image, out var error)) throw new MediaFormatException(error);
        // Built-in textures are surfaces: they tile.
        var t = FromImage(image, name);
        t.Repeat = true;
        return t;
    }
}
