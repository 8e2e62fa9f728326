using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine;

public enum AudioClipLoadType { DecompressOnLoad, Streaming }

/// <summary>
/// A sound: PCM samples in memory (WAV files and generated sounds) or an encoded Ogg Vorbis file that the audio
/// device decodes as it plays. Length, sample rate and channels are known either way, so playback time runs headless.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips longer than this stream from memory on the device instead of being held decoded.</summary>
    public const float StreamAboveSeconds = 10f;

    float[]? pcm;
    byte[]? encoded;

    public string Name { get; set; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;
    public AudioClipLoadType LoadType { get; set; }
    /// <summary>The encoded file's extension (".ogg") when the device decodes it; null for PCM clips.</summary>
    public string? EncodedFormat { get; }
    /// <summary>Bumped by <see cref="SetData"/> so the device reloads the clip.</summary>
    public int Version { get; private set; }
    /// <summary>The audio device's copy; only the output reads or writes it.</summary>
    public object? DeviceData { get; set; }

    AudioClip(string name, int frequency, int channels, int samples, float[]? pcm, byte[]? encoded, string? format)
    {
        Name = name; Frequency = frequency; Channels = channels; Samples = samples; this.pcm = pcm; this.encoded = encoded; EncodedFormat = format;
        LoadType = Length > StreamAboveSeconds || encoded != null ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;
    }

    /// <summary>Interleaved samples in -1..1 (empty for encoded clips).</summary>
    public ReadOnlySpan<float> Pcm => pcm;
    /// <summary>The encoded file bytes (empty for PCM clips).</summary>
    public ReadOnlySpan<byte> EncodedBytes => encoded;

    /// <summary>A silent clip to fill with <see cref="SetData"/> (generated tones and effects).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 8 || frequency is < 1 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "Clip length, channels or frequency out of range.");
        if ((long)lengthSamples * channels > 256L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "Clip is too long.");
        return new AudioClip(name, frequency, channels, lengthSamples, new float[lengthSamples * channels], null, null);
    }

    /// <summary>Writes interleaved samples starting at sample <paramref name="offsetSamples"/>; false for encoded clips or out of range.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (pcm == null || offsetSamples < 0) return false;
        long start = (long)offsetSamples * Channels;
        if (start + data.Length > pcm.Length) return false;
        data.CopyTo(pcm.AsSpan((int)start));
        Version++;
        return true;
    }

    /// <summary>Reads interleaved samples starting at sample <paramref name="offsetSamples"/>; false for encoded clips or out of range.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (pcm == null || offsetSamples < 0) return false;
        long start = (long)offsetSamples * Channels;
        if (start >= pcm.Length) return false;
        int n = (int)Math.Min(data.Length, pcm.Length - start);
        pcm.AsSpan((int)start, n).CopyTo(data);
        return true;
    }

    /// <summary>A clip from WAV or Ogg Vorbis bytes; null after one log line when they are neither or corrupt.</summary>
    public static AudioClip? Load(byte[]? bytes, string name, Logger? log = null)
    {
        try { return Decode(name, bytes ?? Array.Empty<byte>()); }
        catch (MediaFormatException e)
        {
            (log ?? World.CurrentOrNull?.Log)?.Warning($"Sound '{name}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes or throws <see cref="MediaFormatException"/> with a one-line reason.</summary>
    internal static AudioClip Decode(string path, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
        {
            if (!OggInfo.TryRead(bytes, out var info, out var oggError)) throw new MediaFormatException(oggError);
            if (info.TotalSamples <= 0 || info.TotalSamples > int.MaxValue) throw new MediaFormatException("Ogg stream has no samples");
            return new AudioClip(name, info.SampleRate, info.Channels, (int)info.TotalSamples, null, bytes, ".ogg");
        }
        if (!WavReader.TryRead(bytes, out var wav, out var error)) throw new MediaFormatException(error);
        if (wav.FrameCount <= 0) throw new MediaFormatException("WAV file has no samples");
        var samples = new float[wav.Samples.Length];
        wav.CopyToFloat(samples);
        return new AudioClip(name, wav.SampleRate, wav.Channels, wav.FrameCount, samples, null, null);
    }
}
