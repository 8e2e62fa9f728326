/*
 * Builds test media from scratch so that tests know the exact contents. Solid makes the RGBA
 * buffers that go into Png or JpegEncoder; Png writes its own container through Chunk and Crc32,
 * while Avi and Wav hand their data to the engine's writers. The helpers keep no shared state;
 * only TempDir touches the disk and has to be disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine.Tests;

/// <summary>Small real media files made in memory: PNGs, JPEGs, Motion-JPEG AVIs and WAVs, plus temporary folders.</summary>
public static class TestMedia
{
    /// <summary>
    /// Returns tightly packed rows of 4 bytes per pixel, the layout Png slices by y * w * 4.
    /// </summary>
    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return px;
    }

    /// <summary>An RGBA PNG (one IDAT, filter 0 on every row).</summary>
    public static byte[] Png(int w, int h, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // the zlib checksum; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // The last three IHDR bytes stay zero: deflate compression, standard filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, but the checksum covers the type as well, so both are
    /// joined in body first. The len span is reused for the checksum once the length has been
    /// written.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(body));
        s.Write(len);
    }

    /// <summary>
    /// The CRC-32 that PNG uses: lowest bit first, starting from all ones and inverted at the end.
    /// For the empty IEND chunk it gives 0xAE426082.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Frame i is a solid colour that steps with i, so a frame can be told from its pixels.</summary>
    public static (byte R, byte G, byte B) FrameColour(int i) => ((byte)(20 + i * 17 % 220), (byte)(200 - i * 13 % 180), (byte)(i % 2 == 0 ? 40 : 220));

    public static byte[] Avi(int frames, int fps, int w = 32, int h = 24)
    {
        var jpegs = new List<byte[]>();
        for (int i = 0; i < frames; i++)
        {
            // Frame 1, for example, is (37, 187, 220): 20 + 17, 200 - 13, and 220 because 1 is
            // odd.
            var (r, g, b) = FrameColour(i);
            jpegs.Add(JpegEncoder.Encode(Solid(w, h, r, g, b), w, h, 90));
        }
        return MjpegAviWriter.Build(w, h, fps, jpegs);
    }

    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1)
    {
        // The cast drops a partial sample before multiplying by channels, so the array holds whole
        // interleaved frames: 0.5 s of stereo at 8000 Hz gives 8000 values.
        var samples = new short[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 8000);
        return WavWriter.Encode16(samples, rate, channels);
    }

    public static AudioClip Clip(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        return clip;
    }

    /// <summary>A folder deleted when disposed.</summary>
    public sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The Guid keeps tests that run in parallel apart. This property hides the Path class,
        /// hence the full System.IO.Path names.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zr-media-" + Guid.NewGuid().ToString("N"));
        public TempDir() { Directory.CreateDirectory(Path); }
        public string Write(string relative, byte[] bytes)
        {
            var full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return full;
        }
        /// <summary>
        /// A file still in use or a folder already gone raises IOException, which must not fail a
        /// test that has otherwise passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
