using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Game;

/// <summary>What a house-ad file must be for the cache to keep it.</summary>
public enum LumenMediaKind { Image, Video }

/// <summary>
/// The house ads' media cache: a folder of its own under the data folder, one sub-folder per promoted project.
/// The backend's links only choose what is downloaded, never where it lands: a file's name is a digest of its
/// link and an extension for its kind, so no link can write or read outside the folder. A file is written only
/// whole and only when its bytes are an image or a video the engine plays, and it is reused for a week.
/// </summary>
public sealed class LumenCache
{
    public const string FolderName = "LumenAds";
    /// <summary>A cached file is reused while it is younger than this.</summary>
    public const double FreshHours = 168;
    /// <summary>Enough for a few dozen promoted projects; past it the oldest files go first.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;
    /// <summary>Links longer than this are not real media paths.</summary>
    public const int MaxLinkLength = 256;

    public string Root { get; }
    public long MaxBytes { get; set; } = DefaultMaxBytes;
    /// <summary>The clock files are aged by; tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public LumenCache(string dataPath)
    {
        Root = Path.GetFullPath(Path.Combine(dataPath, FolderName));
    }

    static readonly string[] deviceNames = { "CON", "PRN", "AUX", "NUL", "CLOCK$", "CONIN$", "CONOUT$" };

    /// <summary>
    /// True when a backend link is a plain relative path of safe characters ("101/icon.png"): nothing rooted, no
    /// "." or ".." segment, no backslash, drive, percent-encoding, control character or device name.
    /// </summary>
    public static bool IsSafeLink([NotNullWhen(true)] string? link, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(link)) { reason = "the link is empty"; return false; }
        if (link.Length > MaxLinkLength) { reason = $"the link is longer than {MaxLinkLength} characters"; return false; }
        foreach (char c in link)
        {
            bool plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '.' or '_' or '-';
            if (!plain) { reason = "the link holds a character that is not part of a plain path"; return false; }
        }
        if (link[0] == '/') { reason = "the link is rooted"; return false; }
        foreach (var segment in link.Split('/'))
        {
            if (segment.Length == 0) { reason = "the link has an empty folder"; return false; }
            if (segment.Trim('.').Length == 0) { reason = "the link climbs out of its folder"; return false; }
            var stem = segment.Split('.')[0].ToUpperInvariant();
            if (Array.IndexOf(deviceNames, stem) >= 0 || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3])))
            { reason = "the link names a device"; return false; }
        }
        return true;
    }

    /// <summary>The kind a file of a house-ad format must be: videos for formats 4 and 7, images otherwise.</summary>
    public static LumenMediaKind KindOf(int linkAdType) => linkAdType is (int)AdTypes.VIDEO or (int)AdTypes.INTERSTITIALVIDEO ? LumenMediaKind.Video : LumenMediaKind.Image;

    /// <summary>
    /// Where the cache keeps a project's file: the project's folder and a name made from a digest of the link,
    /// so two links never share a file and no link chooses a path. Null (with the reason) for an unsafe link.
    /// </summary>
    public string? PathFor(int project, string? link, LumenMediaKind kind, out string reason)
    {
        if (!IsSafeLink(link, out reason)) return null;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(link));
        var name = Convert.ToHexStringLower(digest.AsSpan(0, 12)) + (kind == LumenMediaKind.Video ? ".avi" : ".img");
        var path = Path.GetFullPath(Path.Combine(Root, ProjectFolderName(project), name));
        // Belt and braces: whatever the names are made of, the result must lie inside the cache folder.
        if (!path.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { reason = "the path leaves the cache"; return null; }
        return path;
    }

    public string ProjectFolder(int project) => Path.Combine(Root, ProjectFolderName(project));

    static string ProjectFolderName(int project) => project.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file exists and was written less than a week ago.</summary>
    public bool IsFresh(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && IsFileFresh((UtcNow() - info.LastWriteTimeUtc).TotalHours);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static bool IsFileFresh(double hours) => hours < FreshHours;

    /// <summary>
    /// Checks that <paramref name="bytes"/> are a whole file of the kind: an image that decodes (its pixels are
    /// returned), or a video whose index and first frame read. A cut download fails here.
    /// </summary>
    public static bool Validate(byte[] bytes, LumenMediaKind kind, out RgbaImage? image, out string error)
    {
        image = null;
        if (!IsWhole(bytes, kind, out error)) return false;
        if (kind == LumenMediaKind.Image) return ImageDecoder.TryDecode(bytes, out image, out error);
        try
        {
            if (!MjpegAviReader.TryOpen(bytes, out var reader, out error) || reader == null) return false;
            var frame = new byte[reader.FrameBufferSize];
            if (!reader.TryDecodeFrame(0, frame, out var frameError)) { error = "the first frame cannot be decoded: " + frameError; return false; }
            if (!reader.TryDecodeFrame(reader.FrameCount - 1, frame, out frameError)) { error = "the last frame cannot be decoded: " + frameError; return false; }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "the video cannot be read: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// True when the bytes end where their format says a file ends: a PNG with its closing chunk, a JPEG with its
    /// end marker, a video as long as its header declares. Decoders forgive a cut file; the cache does not.
    /// </summary>
    public static bool IsWhole(ReadOnlySpan<byte> bytes, LumenMediaKind kind, out string error)
    {
        error = "";
        if (kind == LumenMediaKind.Video)
        {
            if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("AVI "u8)) { error = "the file is not an AVI video"; return false; }
            long declared = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4, 4)) + 8L;
            if (declared > bytes.Length) { error = $"the video is cut short ({bytes.Length} of {declared} bytes)"; return false; }
            return true;
        }
        switch (ImageDecoder.DetectFormat(bytes))
        {
            case ImageFormat.Png:
                if (bytes.Length < 20 || !bytes[^12..].SequenceEqual(PngEnd)) { error = "the PNG image is cut short (no closing chunk)"; return false; }
                return true;
            case ImageFormat.Jpeg:
                var end = bytes.TrimEnd((byte)0);
                if (end.Length < 4 || end[^2] != 0xFF || end[^1] != 0xD9) { error = "the JPEG image is cut short (no end marker)"; return false; }
                return true;
            default:
                error = "the file is neither a PNG nor a JPEG image";
                return false;
        }
    }

    static ReadOnlySpan<byte> PngEnd => new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 };

    /// <summary>
    /// Writes a validated download: to a temporary file, flushed, then renamed over the old one, so a kill at any
    /// moment leaves either the old file or the new one whole. Safe off the frame loop.
    /// </summary>
    public void Store(string path, byte[] bytes, IFileSystem fs)
    {
        AtomicFile.WriteAllBytes(path, bytes, null, fs);
        Trim(path);
    }

    /// <summary>Deletes a file that turned out unreadable; false when even that failed.</summary>
    public static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// At start-up: removes the folders of projects no longer promoted (any numerically named folder not among
    /// <paramref name="projects"/>), files older than a week, and temporary files a kill left behind; then keeps
    /// the whole cache under its size bound. Returns how many files and folders went.
    /// </summary>
    public int Clean(IReadOnlyCollection<int> projects)
    {
        int removed = 0;
        if (!Directory.Exists(Root)) return 0;
        foreach (var dir in SafeEnumerate(() => Directory.EnumerateDirectories(Root)))
        {
            var name = Path.GetFileName(dir);
            if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && !projects.Contains(id))
            {
                try { Directory.Delete(dir, recursive: true); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
                continue;
            }
            foreach (var file in SafeEnumerate(() => Directory.EnumerateFiles(dir)))
            {
                bool temporary = file.EndsWith(".tmp", StringComparison.Ordinal);
                if ((temporary || !IsFresh(file)) && TryDelete(file)) removed++;
            }
        }
        return removed + Trim(null);
    }

    /// <summary>Deletes the oldest files until the cache fits its bound; <paramref name="keep"/> (just written) stays.</summary>
    public int Trim(string? keep)
    {
        var files = new List<FileInfo>();
        long total = 0;
        foreach (var file in SafeEnumerate(() => Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)))
        {
            try { var info = new FileInfo(file); total += info.Length; files.Add(info); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (total <= MaxBytes) return 0;
        files.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        int removed = 0;
        foreach (var info in files)
        {
            if (total <= MaxBytes) break;
            if (keep != null && string.Equals(info.FullName, keep, StringComparison.Ordinal)) continue;
            long length = info.Length;
            if (TryDelete(info.FullName)) { total -= length; removed++; }
        }
        return removed;
    }

    static List<string> SafeEnumerate(Func<IEnumerable<string>> list)
    {
        try { return list().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new List<string>(); }
    }
}
