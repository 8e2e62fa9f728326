/*
 * Provides the building blocks the effects and music are made from: oscillators, envelopes, a
 * filter, noise and WAV output. Oscillators are pure functions of a phase from 0 up to 1; the
 * caller keeps the phase, advances it by frequency times Dt and wraps it. Svf and NoiseSource do
 * carry state, so a voice needs its own instance and must call it once per sample in order.
 */
using ZeroRidge.Engine.Media;

namespace ZeroRidge.ContentGen.Audio;

/// <summary>Oscillators, envelopes and filters for the synthesised sounds. Everything is mono float at <see cref="Rate"/>.</summary>
public static class Synth
{
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps double it, so 81 gives 880 Hz.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    // Band-limited step correction, so saws and squares do not alias into hiss.
    private static float PolyBlep(float t, float dt)
    {
        // Only the samples within one step of the jump are corrected. At phase 0 the result is -1,
        // which puts Saw at 0, halfway through its jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        // Shifts the phase so the falling edge at width lands on 0, where the same correction can
        // be used with opposite sign.
        float p2 = phase - width;
        if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v - (2f * width - 1f);   // a pulse's mean is not zero; keep the output centred
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Attack, decay to sustain, release after <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float a, float d, float s, float r, float hold)
    {
        if (t < 0) return 0;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * (t - a) / d;
        else level = s;
        if (t > hold)
        {
            // Release starts from the level reached at hold, so a note let go during its attack
            // does not jump to the sustain level.
            float held = hold < a ? hold / a : hold < a + d ? 1f - (1f - s) * (hold - a) / d : s;
            level = held * MathF.Max(0, 1f - (t - hold) / r);
        }
        return level;
    }

    public static float Decay(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    public static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Peak-normalises to <paramref name="peak"/> and writes 16-bit mono WAV.</summary>
    public static byte[] ToWav(float[] s, float peak = 0.89f)
    {
        // The tiny floor avoids dividing by zero when the buffer is silent or empty.
        float max = 1e-9f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(s[i] * k * 32767f), -32767f, 32767f);
        return WavWriter.Encode16(pcm, Rate, 1);
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public static float[] Fade(float[] s, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Samples(inSeconds), b = Samples(outSeconds);
        // Works in place and returns the same array. A zero length skips the loop, so there is no
        // division by zero.
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }
}

/// <summary>State-variable filter (trapezoidal), stable under per-sample cutoff changes.</summary>
public struct Svf
{
    /// <summary>
    /// Integrator memory. A default value starts from silence, and copying the struct forks this
    /// state.
    /// </summary>
    private float _ic1, _ic2;

    public float Low, Band, High;

    public float Process(float x, float cutoff, float q = 0.707f)
    {
        // The tangent below grows without bound at half the sample rate, so the cutoff stops at
        // 19845 Hz.
        cutoff = Math.Clamp(cutoff, 10f, Synth.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * cutoff / Synth.Rate);
        float k = 1f / q;
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
        return v2;
    }
}

/// <summary>Deterministic white noise.</summary>
public sealed class NoiseSource
{
    private uint _s;

    /// <summary>
    /// Multiplying by an odd number is one-to-one in 32 bits, so different seeds start from
    /// different states.
    /// </summary>
    public NoiseSource(uint seed) => _s = seed * 2654435761u + 12345u;

    public float Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        // The low 24 bits fit a float exactly and map to -1 up to just under 1.
        return (_s & 0xFFFFFF) / 8388608f - 1f;
    }
}
