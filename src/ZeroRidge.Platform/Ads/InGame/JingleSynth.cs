namespace ZeroRidge.Platform.Ads.InGame;

/// <summary>
/// Makes the test audio ad: a short bright jingle (a rising arpeggio and a held chord) as mono float samples,
/// the same every time.
/// </summary>
public static class JingleSynth
{
    public const int SampleRate = 22050;

    public static float[] Create(float seconds = 3f)
    {
        int n = (int)(SampleRate * Math.Clamp(seconds, 0.5f, 30f));
        var s = new float[n];
        // C5 E5 G5 C6, then a C major chord.
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        double step = 0.18;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double v = 0;
            int k = (int)(t / step);
            if (k < notes.Length)
            {
                double lt = t - k * step;
                v = Tone(notes[k], lt) * Envelope(lt, step);
            }
            else
            {
                double lt = t - notes.Length * step;
                double len = n / (double)SampleRate - notes.Length * step;
                double env = Envelope(lt, len);
                v = (Tone(523.25, lt) + Tone(659.25, lt) + Tone(783.99, lt)) / 3.0 * env;
            }
            s[i] = (float)(v * 0.5);
        }
        return s;
    }

    // A sine with a touch of its octave, for a bell-like colour.
    static double Tone(double f, double t) => Math.Sin(2 * Math.PI * f * t) * 0.8 + Math.Sin(4 * Math.PI * f * t) * 0.2;

    static double Envelope(double t, double length)
    {
        const double attack = 0.01;
        if (t < attack) return t / attack;
        double release = Math.Min(0.12, length * 0.4);
        if (t > length - release) return Math.Max(0, (length - t) / release);
        return 1.0 - 0.3 * (t / Math.Max(length, 1e-3));
    }
}
