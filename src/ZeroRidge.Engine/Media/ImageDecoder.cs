/*
 * Turns PNG or JPEG bytes, or a file holding them, into an RgbaImage. TryDecode is the core: it
 * checks the input length, reads format and size from the header, applies the size limits, and
 * only then picks a decoder. Sequential JPEGs that JpegDecoder supports go to it, while PNGs and
 * other JPEGs go to StbImageSharp through TryDecodeWithStb. The Try methods report failure as a
 * one-line text, and Decode and DecodeFile turn that text into a MediaFormatException.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace ZeroRidge.Engine.Media;

public enum ImageFormat
{
    Unknown = 0,
    Png = 1,
    Jpeg = 2,
}

/// <summary>
/// PNG and JPEG bytes to RGBA8 pixels at the image's own size. Sizes are checked from the header
/// before any pixel memory is taken, so a hostile file cannot ask for an enormous buffer.
/// </summary>
public static class ImageDecoder
{
    public const int MaxDimension = 8192;
    /// <summary>
    /// Applies together with MaxDimension: 8192x2048 just fits, while 8192x8192 passes the side
    /// limit but has four times too many pixels.
    /// </summary>
    public const int MaxPixels = 16_777_216;
    public const int MaxInputBytes = 64 * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static ImageFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        // The length test comes first so that the slice cannot throw on short input.
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ImageFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    /// <summary>Reads the size from the header only. False for anything that is not a PNG or JPEG with a readable header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height, out ImageFormat format)
    {
        // On failure the size stays 0 but format keeps what the signature showed, which TryDecode
        // uses to tell an unknown file from a damaged one.
        width = height = 0;
        format = DetectFormat(data);
        switch (format)
        {
            case ImageFormat.Png:
                // IHDR is always the first chunk: length(4) "IHDR" width(4) height(4), big-endian.
                if (data.Length < 24 || data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
                long w = ReadBigEndian32(data[16..]), h = ReadBigEndian32(data[20..]);
                // The values arrive as long, so a field of 0x80000000 is seen as 2147483648 and
                // rejected here rather than turning negative in the cast.
                if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return false;
                width = (int)w;
                height = (int)h;
                return true;
            case ImageFormat.Jpeg:
                if (!JpegDecoder.TryReadInfo(data, out var info)) return false;
                width = info.Width;
                height = info.Height;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="MediaFormatException"/> with a one-line reason when it cannot.</summary>
    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (!TryDecode(data, out var image, out var error)) throw new MediaFormatException(error);
        return image;
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out RgbaImage? image, out string error)
    {
        image = null;
        error = "";
        if (data.Length == 0)
        {
            error = "image data is empty";
            return false;
        }
        if (data.Length > MaxInputBytes)
        {
            error = $"image data is {data.Length} bytes, more than the {MaxInputBytes} allowed";
            return false;
        }
        if (!TryReadSize(data, out int w, out int h, out var format))
        {
            error = format == ImageFormat.Unknown ? "image is neither PNG nor JPEG" : $"{format} header is corrupt or truncated";
            return false;
        }
        // The product is taken as long because header sides can be large enough to overflow int.
        // Past this check w * h * 4 is at most 67,108,864, so the int arithmetic below holds.
        if (w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
        {
            error = $"image is {w}x{h}, larger than the {MaxDimension}x{MaxDimension} / {MaxPixels} pixels allowed";
            return false;
        }

        // A JPEG that takes this branch and fails is reported as an error; it is not retried with
        // StbImageSharp.
        if (format == ImageFormat.Jpeg && JpegDecoder.TryReadInfo(data, out var info) && info.IsSupportedByStreamingDecoder)
        {
            var pixels = new byte[w * h * 4];
            if (!new JpegDecoder().TryDecode(data, pixels, out _, out _, out var jpegError))
            {
                error = "JPEG image cannot be decoded: " + jpegError;
                return false;
            }
            image = new RgbaImage(w, h, pixels);
            return true;
        }
        return TryDecodeWithStb(data, format, w, h, out image, out error);
    }

    public static RgbaImage DecodeFile(string path)
    {
        if (!TryDecodeFile(path, out var image, out var error)) throw new MediaFormatException(error);
        return image;
    }

    public static bool TryDecodeFile(string path, [NotNullWhen(true)] out RgbaImage? image, out string error)
    {
        image = null;
        if (!MediaFile.TryReadAll(path, MaxInputBytes, out var bytes, out error)) return false;
        if (TryDecode(bytes, out image, out error)) return true;
        // Errors from decoding get the file name in front; errors from TryReadAll are returned as
        // they came.
        error = $"{Path.GetFileName(path)}: {error}";
        return false;
    }

    private static unsafe bool TryDecodeWithStb(ReadOnlySpan<byte> data, ImageFormat format, int w, int h,
        [NotNullWhen(true)] out RgbaImage? image, out string error)
    {
        image = null;
        error = "";
        try
        {
            ImageResult result;
            // The stream reads straight from the caller's memory, so the decode has to finish
            // inside this block while the span is pinned.
            fixed (byte* p = &MemoryMarshal.GetReference(data))
            {
                using var stream = new UnmanagedMemoryStream(p, data.Length);
                result = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            }
            // The limits were applied to the header size, so a result with any other size or byte
            // count is refused.
            if (result.Data == null || result.Width != w || result.Height != h || result.Data.Length != (long)w * h * 4)
            {
                error = $"{format} image cannot be decoded";
                return false;
            }
            image = new RgbaImage(w, h, result.Data);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = $"{format} image is corrupt or truncated ({ex.Message})";
            return false;
        }
    }

    /// <summary>
    /// Widening to long before shifting keeps the top byte from landing in a sign bit.
    /// </summary>
    private static long ReadBigEndian32(ReadOnlySpan<byte> b) => ((long)b[0] << 24) | ((long)b[1] << 16) | ((long)b[2] << 8) | b[3];
}
