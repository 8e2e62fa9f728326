namespace ZeroRidge.Engine;

/// <summary>A built-in video (a Motion-JPEG AVI) held in memory; a <see cref="VideoPlayer"/> plays it.</summary>
public sealed class VideoClip
{
    public string Name { get; }
    /// <summary>Where it was loaded from (empty for clips made in memory).</summary>
    public string OriginalPath { get; }
    internal byte[] Bytes { get; }
    public long SizeInBytes => Bytes.LongLength;

    public VideoClip(string name, byte[] bytes, string originalPath = "")
    {
        Name = name; Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); OriginalPath = originalPath;
    }

    internal static VideoClip Decode(string path, byte[] bytes) => new(Path.GetFileNameWithoutExtension(path), bytes, path);
}
