using System.Buffers.Binary;

namespace ZeroRidge.Backend.Admin;

/// <summary>
/// What an uploaded file really is, read from its bytes: a PNG or JPEG picture, or an AVI or MP4 video. A file is
/// accepted only when its bytes, its name and the record it is for all agree.
/// </summary>
internal static class MediaCheck
{
    public const long MaxBytes = 32 * 1024 * 1024;
    public const int MaxPictureSide = 8192;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static string? Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[..8].SequenceEqual(PngSignature) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
            return w is > 0 and <= MaxPictureSide && h is > 0 and <= MaxPictureSide ? ".png" : null;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF && b[^2] == 0xFF && b[^1] == 0xD9) return ".jpg";
        if (b.Length >= 16 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("AVI "u8))
        {
            // The RIFF size counts everything after the first eight bytes; a cut-off upload fails here.
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(4, 4));
            return size + 8L <= b.Length ? ".avi" : null;
        }
        if (b.Length >= 12 && b.Slice(4, 4).SequenceEqual("ftyp"u8)) return ".mp4";
        return null;
    }

    public static bool IsPicture(string extension) => extension is ".png" or ".jpg";

    /// <summary>The problem with an upload, in words for the publisher; null when it may be stored.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, string? fileName, int adType, out string extension)
    {
        extension = "";
        if (bytes.Length == 0) return "The file is empty.";
        var claimed = Path.GetExtension(fileName ?? "").ToLowerInvariant();
        if (claimed == ".jpeg") claimed = ".jpg";
        if (claimed is not (".png" or ".jpg" or ".avi" or ".mp4")) return "Only .png and .jpg pictures and .avi and .mp4 videos are taken.";
        var real = Detect(bytes);
        if (real is null) return $"The file is not a well-formed {claimed[1..].ToUpperInvariant()} file.";
        if (real != claimed) return $"The file is named {claimed} but is a {real[1..].ToUpperInvariant()} file.";
        var wantsPicture = adType is 1 or 2;
        if (wantsPicture != IsPicture(real)) return wantsPicture ? "Icons and interstitial pictures (ad types 1 and 2) must be pictures." : "Videos (ad types 4 and 7) must be videos.";
        extension = real;
        return null;
    }
}
