using System.Buffers.Binary;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine.Tests.Media;

/// <summary>Paths to the generated content and small byte-level helpers for building hostile variants of it.</summary>
internal static class MediaFixtures
{
    public static string Content(string relative) => Path.Combine(AppContext.BaseDirectory, "content", relative);

    public static byte[] SampleVideoBytes() => File.ReadAllBytes(Content("Videos/sample.avi"));

    /// <summary>The repository checkout, for media that lives outside content/ (the backend's sample media).</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZeroRidge.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("repository root not found");
    }

    public static byte[][] SampleFrames(int count)
    {
        var reader = MjpegAviReader.Open(SampleVideoBytes());
        var frames = new byte[count][];
        for (int i = 0; i < count; i++) frames[i] = reader.GetFrameJpeg(i).ToArray();
        return frames;
    }

    /// <summary>Offset of a top-level RIFF chunk with the given id, or -1.</summary>
    public static int FindTopChunk(byte[] riff, string id)
    {
        int p = 12;
        while (p + 8 <= riff.Length)
        {
            if (riff[p] == id[0] && riff[p + 1] == id[1] && riff[p + 2] == id[2] && riff[p + 3] == id[3]) return p;
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(riff.AsSpan(p + 4));
            p += 8 + size + (size & 1);
        }
        return -1;
    }

    public static int IndexOf(byte[] data, string ascii, int from = 0)
    {
        var pattern = System.Text.Encoding.ASCII.GetBytes(ascii);
        return data.AsSpan(from).IndexOf(pattern) is var i and >= 0 ? i + from : -1;
    }

    /// <summary>Luma of every pixel of an RGBA buffer.</summary>
    public static int[] Luma(ReadOnlySpan<byte> rgba)
    {
        var y = new int[rgba.Length / 4];
        for (int i = 0; i < y.Length; i++) y[i] = (rgba[i * 4] * 77 + rgba[i * 4 + 1] * 150 + rgba[i * 4 + 2] * 29) >> 8;
        return y;
    }
}
