namespace ZeroRidge.Backend;

/// <summary>
/// Relative media paths come from request lines and data files, so both are held to one strict shape before
/// they touch the file system, and the resolved file must still lie under the media folder.
/// </summary>
internal static class MediaPath
{
    public const int MaxLength = 260;

    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>Forward-slash segments of plain names: nothing rooted, no dot segments, drives, devices or escapes.</summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxLength) return false;
        foreach (var c in path)
        {
            if (c < ' ' || c == '\x7f') return false;
            switch (c)
            {
                case '\\': case ':': case '%': case '*': case '?': case '"': case '<': case '>': case '|':
                    return false;
            }
        }

        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            if (!IsSafeSegment(path.AsSpan(start, end - start))) return false;
            start = end + 1;
        }
        return true;
    }

    private static bool IsSafeSegment(ReadOnlySpan<char> segment)
    {
        // Empty segments are rooted or doubled slashes; a leading dot covers "..", "." and hidden files;
        // a trailing dot or space is silently dropped by some file systems and so could alias another name.
        if (segment.IsEmpty || segment[0] == '.' || segment[^1] == '.' || segment[^1] == ' ') return false;
        var dot = segment.IndexOf('.');
        var stem = (dot < 0 ? segment : segment[..dot]).TrimEnd(' ');
        foreach (var device in DeviceNames)
        {
            if (stem.Equals(device, StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of a safe relative path under <paramref name="root"/>, or null. Links anywhere below the root
    /// are refused, since they could point outside it.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsSafeRelative(relative)) return null;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        var current = full;
        while (current.Length > rootFull.Length)
        {
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget is not null) return null;
            current = Path.GetDirectoryName(current) ?? rootFull;
        }
        return full;
    }

    public static string? ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".avi" => "video/x-msvideo",
        ".mp4" => "video/mp4",
        _ => null,
    };
}
