/*
 * Checks WavReader from three sides: a round trip through WavWriter, small files assembled byte by
 * byte, and the wav files in the content folder. Wav builds the handmade files, with switches for
 * an extensible header, a leading odd-sized chunk and a data size that disagrees with the bytes
 * present. Unreadable supplies broken inputs to a theory that expects TryRead to return false and
 * Read to throw. GeneratedSounds lists what is on disk, so a wav added directly under Sounds or
 * Music is tested without a code change.
 */
using System.Buffers.Binary;
using System.Text;
using ZeroRidge.Engine.Media;
using static ZeroRidge.Engine.Tests.Media.MediaFixtures;

namespace ZeroRidge.Engine.Tests.Media;

public class WavReaderTests
{
    [Fact]
    public void Sixteen_bit_stereo_round_trips_with_its_facts()
    {
        const int rate = 32000, frames = 1234;
        var samples = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // The left channel is a sine and the right jumps between the two 16-bit extremes, so
            // swapped channels or a clamped extreme would break the comparison.
            samples[i * 2] = (short)(Math.Sin(i * 0.05) * 30000);
            samples[i * 2 + 1] = (short)(i % 2 == 0 ? short.MinValue : short.MaxValue);
        }

        var sound = WavReader.Read(WavWriter.Encode16(samples, rate, 2));

        Assert.Equal(rate, sound.SampleRate);
        Assert.Equal(2, sound.Channels);
        Assert.Equal(16, sound.Info.BitsPerSample);
        Assert.Equal(frames, sound.FrameCount);
        Assert.Equal(frames / (double)rate, sound.LengthSeconds, 9);
        Assert.Equal(samples, sound.Samples);
        var f = sound.ToFloat();
        // Index 1 is the right sample of frame 0, short.MinValue, and -32768 / 32768 is exactly
        // -1.
        Assert.Equal(-1f, f[1]);
        Assert.Equal(samples[200] / 32768f, f[200]);
    }

    /// <summary>
    /// Assembles a wav in memory. Format, depth and channel count are written unchecked, so callers
    /// can produce invalid headers; declaredDataSize changes only the size field, not the bytes
    /// that follow.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, int? declaredDataSize = null, bool junkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, patched once the total length is known.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (junkFirst)
        {
            // An odd-sized chunk before the format: readers must skip its pad byte.
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // The extensible header adds a 2-byte length and 22 bytes of extension to the basic 16,
        // which makes 40.
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            // The format code fills the first two bytes of the 16-byte sub-format field and the
            // other fourteen stay zero, so a reader that compared the whole field would not
            // recognise it.
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        var b = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, hence 8 less than the total.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    [Fact]
    public void Eight_bit_stereo_is_widened_to_sixteen_bit()
    {
        var sound = WavReader.Read(Wav(1, 2, 11025, 8, new byte[] { 0, 128, 255, 64 }, junkFirst: true));

        Assert.Equal(11025, sound.SampleRate);
        Assert.Equal(2, sound.Channels);
        Assert.Equal(2, sound.FrameCount);
        // Unsigned 8-bit samples centre on 128, so each becomes (b - 128) * 256: 255 gives 127 *
        // 256 = 32512 and 64 gives -16384.
        Assert.Equal(new short[] { -32768, 0, 32512, -16384 }, sound.Samples);
    }

    [Fact]
    public void Extensible_header_with_pcm_inside_is_read()
    {
        var pcm = new byte[] { 0x10, 0x00, 0xF0, 0xFF };
        var sound = WavReader.Read(Wav(1, 1, 48000, 16, pcm, extensible: true));
        Assert.Equal(new short[] { 16, -16 }, sound.Samples);
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_the_whole_frames_that_arrived()
    {
        var data = new byte[7];                                  // three and a half 16-bit mono frames
        var info = WavReader.ReadInfo(Wav(1, 1, 22050, 16, data, declaredDataSize: 1000));
        // The header promises 500 frames, but 7 bytes at 2 a frame give 3, and the odd byte is
        // dropped.
        Assert.Equal(3, info.FrameCount);
    }

    /// <summary>
    /// The last row keeps 36 bytes: 12 of RIFF header and 24 of format chunk, ending just before
    /// the data tag.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable() => new()
    {
        { "not RIFF", "OggS and more bytes here"u8.ToArray() },
        { "compressed format", Wav(2, 1, 22050, 4, new byte[64]) },
        { "no channels", Wav(1, 0, 22050, 16, new byte[64]) },
        { "odd depth", Wav(1, 1, 22050, 12, new byte[64]) },
        { "no data chunk", Wav(1, 1, 22050, 16, new byte[64]).AsSpan(0, 36).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Files_that_are_not_pcm_wav_fail_with_a_message(string name, byte[] bytes)
    {
        Assert.False(WavReader.TryRead(bytes, out var sound, out var error), name);
        Assert.Null(sound);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Throws<MediaFormatException>(() => WavReader.Read(bytes));
    }

    public static TheoryData<string> GeneratedSounds() => new(
        Directory.GetFiles(Content("Sounds"), "*.wav").Concat(Directory.GetFiles(Content("Music"), "*.wav"))
            .Select(p => Path.GetRelativePath(Content(""), p)).OrderBy(p => p, StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(GeneratedSounds))]
    public void Every_generated_sound_is_audible_16_bit_mono(string relative)
    {
        var sound = WavReader.ReadFile(Content(relative));

        Assert.Equal(1, sound.Channels);
        Assert.Equal(16, sound.Info.BitsPerSample);
        Assert.Contains(sound.SampleRate, new[] { 22050, 44100 });
        double rms = Math.Sqrt(sound.Samples.Average(s => (double)s * s)) / 32768;
        Assert.True(rms > 0.01, $"{relative} is nearly silent (rms {rms:F4})");
        // Widening to int matters: Math.Abs on a short of -32768 throws an overflow exception.
        Assert.True(sound.Samples.Max(s => Math.Abs((int)s)) < 32767, $"{relative} clips");
        if (relative.StartsWith("Music", StringComparison.Ordinal))
        {
            Assert.InRange(sound.LengthSeconds, 15, 30);
            // Seamless: stepping from the last sample back to the first is no bigger a jump than the loop makes inside.
            var s = sound.Samples;
            int maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            // The seam may be at most half the largest inner step, in integer division: a step of
            // 401 inside allows 200 here.
            Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep / 2, $"{relative} jumps at its loop point");
        }
    }

    /// <summary>
    /// The theory above sees only files that exist, so a missing sound would go unnoticed there;
    /// this list catches it.
    /// </summary>
    [Fact]
    public void The_kit_sounds_are_all_there()
    {
        string[] expected =
        {
            "gunshot", "pain", "reload", "flag_capture", "flag_drop", "hq_enter", "hq_captured", "button", "countdown",
            "level_complete", "level_failed", "splash", "purchase", "respawn",
        };
        foreach (var name in expected) Assert.True(File.Exists(Content($"Sounds/{name}.wav")), name);
        Assert.True(File.Exists(Content("Music/menus.wav")));
        Assert.True(File.Exists(Content("Music/gameplay.wav")));
    }
}
