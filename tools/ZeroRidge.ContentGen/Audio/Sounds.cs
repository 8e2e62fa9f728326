/*
 * Synthesises the game's short sound effects, each as a float buffer of fixed length that ToWav
 * turns into a file. A recipe method allocates the buffer, fills it with its own loop or by
 * layering helpers such as Click, Pluck, Bell, Brass, Noise and Kick at start times in seconds,
 * and passes it through Fade before returning. The helpers add to what is already in the buffer,
 * so layers may overlap. They drop whatever runs past the end but do not check the start, so a
 * start time must not be negative.
 */
using static ZeroRidge.ContentGen.Audio.Synth;

namespace ZeroRidge.ContentGen.Audio;

/// <summary>One-shot effects: 16-bit mono WAV at 44.1 kHz.</summary>
public static class Sounds
{
    /// <summary>
    /// The delegates put off synthesis until a file is needed. Most effects use ToWav's default
    /// peak; the button and countdown are given lower ones so that they sit below the rest.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Sounds/gunshot.wav", () => ToWav(Gunshot()));
        yield return ("Sounds/pain.wav", () => ToWav(Pain()));
        yield return ("Sounds/reload.wav", () => ToWav(Reload()));
        yield return ("Sounds/flag_capture.wav", () => ToWav(FlagCapture()));
        yield return ("Sounds/flag_drop.wav", () => ToWav(FlagDrop()));
        yield return ("Sounds/hq_enter.wav", () => ToWav(HqEnter()));
        yield return ("Sounds/hq_captured.wav", () => ToWav(HqCaptured()));
        yield return ("Sounds/button.wav", () => ToWav(Button(), 0.7f));
        yield return ("Sounds/countdown.wav", () => ToWav(Countdown(), 0.75f));
        yield return ("Sounds/level_complete.wav", () => ToWav(LevelComplete()));
        yield return ("Sounds/level_failed.wav", () => ToWav(LevelFailed()));
        yield return ("Sounds/splash.wav", () => ToWav(Splash()));
        yield return ("Sounds/purchase.wav", () => ToWav(Purchase()));
        yield return ("Sounds/respawn.wav", () => ToWav(Respawn()));
    }

    private static float[] Gunshot()
    {
        var s = new float[Samples(0.55f)];
        var noise = new NoiseSource(1);
        Svf body = default, crack = default, tail = default;
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            // One noise value per sample feeds all three filters, so crack, body and room are
            // different colours of the same burst and stay aligned in time.
            float n = noise.Next();
            crack.Process(n, 3200, 0.9f);
            float c = crack.Band * Decay(t, 0.01f) * 2.2f;
            // The low-pass closes from 6300 Hz towards 300 Hz, so the blast begins bright and
            // turns into a dull boom.
            float b = body.Process(n, 300 + 6000 * Decay(t, 0.04f)) * Decay(t, 0.09f) * 1.6f;
            float f = 45 + 110 * Decay(t, 0.03f);
            phase = Wrap(phase + f * Dt);
            float thump = Sine(phase) * Decay(t, 0.08f) * 1.3f;
            float room = tail.Process(n, 900) * Decay(t, 0.22f) * 0.5f;
            // The layers add up to well over 1 at the start; the soft clip squashes that peak,
            // which makes the shot denser and raises its tail relative to the attack.
            s[i] = SoftClip((c + b + thump + room) * 1.6f);
        }
        // A fade-in of 0.5 ms, 22 samples, keeps the attack sharp where the default 2 ms would
        // blunt it.
        return Fade(s, 0.0005f, 0.05f);
    }

    private static float[] Pain()
    {
        var s = new float[Samples(0.5f)];
        var noise = new NoiseSource(2);
        Svf f1 = default, f2 = default, f3 = default, breath = default;
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            // A grunt: pitch falls from a strained 190 Hz, with a little vocal jitter.
            float f0 = 120 + 70 * Decay(t, 0.15f) + 4 * MathF.Sin(t * 2 * MathF.PI * 7);
            float dt = f0 * Dt;
            phase = Wrap(phase + dt);
            float glottal = Saw(phase, dt) + 0.3f * noise.Next();
            // Three resonant band-pass filters run in parallel on one source and act as the
            // formants of a voice. The lower two slide down over time, as if the mouth were
            // closing.
            f1.Process(glottal, 650 - 120 * t, 6);
            f2.Process(glottal, 1080 - 200 * t, 8);
            f3.Process(glottal, 2450, 10);
            // This takes a second value from the same generator in each sample, so adding or
            // removing a draw changes the noise in both the voice and the breath.
            breath.Process(noise.Next(), 1500, 1.2f);
            // Release starts at 0.2 s and ends at 0.45 s, inside the 0.5 s buffer.
            float env = Adsr(t, 0.02f, 0.12f, 0.6f, 0.25f, 0.2f);
            s[i] = (f1.Band * 1.0f + f2.Band * 0.6f + f3.Band * 0.25f + breath.Band * 0.15f) * env;
        }
        return Fade(s);
    }

    private static void Click(float[] s, float at, float tone, float level, uint seed, float thunk = 0)
    {
        var noise = new NoiseSource(seed);
        Svf bp = default;
        int start = Samples(at);
        // Ratios that are not whole numbers make the ring sound like struck metal rather than a
        // musical note.
        float[] partials = { 1f, 1.62f, 2.57f, 3.9f };
        for (int i = 0; i < Samples(0.12f) && start + i < s.Length; i++)
        {
            float t = i * Dt;
            bp.Process(noise.Next(), tone * 1.5f, 1.5f);
            float v = bp.Band * Decay(t, 0.006f) * 2f;
            // Partial p is both quieter and shorter by a factor of p + 1, so the fourth one starts
            // at a quarter of the first and decays in 7.5 ms. The phase comes straight from t,
            // which works because the pitch is constant.
            for (int p = 0; p < partials.Length; p++)
                v += Sine(Wrap(tone * partials[p] * t)) * Decay(t, 0.03f / (p + 1)) * 0.35f / (p + 1);
            // A thunk of 0 leaves this layer out; otherwise it is the frequency in Hz of a low
            // knock under the click.
            if (thunk > 0) v += Sine(Wrap(thunk * t)) * Decay(t, 0.04f) * 0.8f;
            s[start + i] += v * level;
        }
    }

    private static float[] Reload()
    {
        var s = new float[Samples(0.95f)];
        Click(s, 0.03f, 2100, 0.7f, 3);
        // Magazine sliding out and in: filtered noise that rises in pitch.
        var noise = new NoiseSource(4);
        Svf slide = default;
        int a = Samples(0.2f), b = Samples(0.46f);
        for (int i = a; i < b; i++)
        {
            float t = (i - a) / (float)(b - a);
            slide.Process(noise.Next(), 900 + 2200 * t, 2);
            // The half-sine envelope is zero at both ends of the slide, so the noise comes in and
            // leaves without a click.
            s[i] += slide.Band * MathF.Sin(t * MathF.PI) * 0.5f;
        }
        Click(s, 0.5f, 1300, 1f, 5, 170);
        Click(s, 0.74f, 2600, 0.8f, 6);
        Click(s, 0.79f, 1900, 0.9f, 7, 120);
        return Fade(s);
    }

    /// <summary>A bright plucked tone: pulse through a closing low-pass.</summary>
    private static void Pluck(float[] s, float at, float freq, float length, float level, float bright = 4000, float width = 0.35f)
    {
        int start = Samples(at);
        Svf f = default;
        float phase = 0, dt = freq * Dt;
        // The extra 0.3 s covers the 0.25 s release, so a pluck sounds beyond its nominal length
        // and the buffer must leave room for that.
        for (int i = 0; start + i < s.Length && i < Samples(length + 0.3f); i++)
        {
            float t = i * Dt;
            phase = Wrap(phase + dt);
            float v = Square(phase, dt, width) * 0.6f + Saw(phase, dt) * 0.4f;
            v = f.Process(v, 300 + bright * Decay(t, 0.12f));
            s[start + i] += v * Adsr(t, 0.004f, 0.1f, 0.6f, 0.25f, length) * level;
        }
    }

    private static void Bell(float[] s, float at, float freq, float tau, float level)
    {
        int start = Samples(at);
        float[] ratios = { 1f, 2f, 2.76f, 4.07f, 5.4f };
        float[] amps = { 1f, 0.5f, 0.35f, 0.2f, 0.12f };
        // Six time constants leave about 0.25 percent of the level, so stopping there is not
        // heard.
        for (int i = 0; start + i < s.Length && i < Samples(tau * 6); i++)
        {
            float t = i * Dt;
            float v = 0;
            // The partials are plain sines with no protection against aliasing, so freq times 5.4
            // has to stay below 22050 Hz. The highest note used here, 100, is about 2637 Hz and
            // reaches about 14240 Hz.
            for (int p = 0; p < ratios.Length; p++) v += Sine(Wrap(freq * ratios[p] * t)) * amps[p] * Decay(t, tau / (1 + p * 0.7f));
            s[start + i] += v * level * MathF.Min(1, t / 0.002f);
        }
    }

    private static void Brass(float[] s, float at, float freq, float length, float level, float vibrato = 0)
    {
        int start = Samples(at);
        Svf f = default;
        float phase = 0, phase2 = 0;
        for (int i = 0; start + i < s.Length && i < Samples(length + 0.35f); i++)
        {
            float t = i * Dt;
            // Vibrato grows over the first 0.3 s, so short notes stay almost straight and only
            // held ones waver. The default of 0 turns it off.
            float fm = freq * (1 + vibrato * MathF.Sin(t * 2 * MathF.PI * 5.5f) * MathF.Min(1, t / 0.3f));
            float dt = fm * Dt;
            phase = Wrap(phase + dt);
            phase2 = Wrap(phase2 + dt * 1.004f);
            float env = Adsr(t, 0.03f, 0.15f, 0.75f, 0.3f, length);
            float v = (Saw(phase, dt) + Saw(phase2, dt * 1.004f)) * 0.5f;
            // The filter opens with the envelope, from 500 Hz to 4000 Hz, so the tone brightens as
            // it swells and darkens as it dies.
            v = f.Process(v, 500 + 3500 * env, 0.9f);
            s[start + i] += v * env * level;
        }
    }

    private static void Noise(float[] s, float at, float length, float cutoff, float tau, float level, uint seed, bool high = false)
    {
        int start = Samples(at);
        var n = new NoiseSource(seed);
        Svf f = default;
        for (int i = 0; start + i < s.Length && i < Samples(length); i++)
        {
            float t = i * Dt;
            f.Process(n.Next(), cutoff);
            // A single Process call updates all the filter outputs; the flag only selects which is
            // heard, hiss above the cutoff or rumble below it.
            s[start + i] += (high ? f.High : f.Low) * Decay(t, tau) * level;
        }
    }

    private static void Kick(float[] s, float at, float level)
    {
        int start = Samples(at);
        float phase = 0;
        for (int i = 0; start + i < s.Length && i < Samples(0.5f); i++)
        {
            float t = i * Dt;
            // The pitch falls from 158 Hz to 48 Hz within a few tens of milliseconds, which gives
            // the thump its punch.
            phase = Wrap(phase + (48 + 110 * Decay(t, 0.035f)) * Dt);
            s[start + i] += Sine(phase) * Decay(t, 0.18f) * level;
        }
    }

    private static float[] FlagCapture()
    {
        var s = new float[Samples(1.5f)];
        int[] notes = { 72, 76, 79, 84 };
        // Four notes 0.09 s apart start at 0 to 0.27 s, so the chord at 0.36 s arrives exactly one
        // step later. Changing the spacing means moving the chord, bell and noise too.
        for (int i = 0; i < notes.Length; i++) Pluck(s, i * 0.09f, Midi(notes[i]), 0.12f, 0.5f, 5000);
        foreach (int n in new[] { 72, 76, 79, 84 }) Brass(s, 0.36f, Midi(n), 0.7f, 0.22f, 0.006f);
        Bell(s, 0.36f, Midi(96), 0.25f, 0.25f);
        Noise(s, 0.36f, 0.8f, 6000, 0.3f, 0.15f, 8, true);
        return Fade(s);
    }

    private static float[] FlagDrop()
    {
        var s = new float[Samples(1.0f)];
        int[] notes = { 67, 63, 60 };
        // The third note is held longer and starts at 0.28 s, together with the kick and the low
        // noise.
        for (int i = 0; i < notes.Length; i++) Pluck(s, i * 0.14f, Midi(notes[i]), i == 2 ? 0.35f : 0.12f, 0.5f, 2500, 0.5f);
        Kick(s, 0.28f, 0.6f);
        Noise(s, 0.28f, 0.3f, 500, 0.08f, 0.4f, 9);
        return Fade(s);
    }

    private static float[] HqEnter()
    {
        var s = new float[Samples(0.85f)];
        // Rising sweep under two alert beeps.
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            // Climbs from 300 Hz to 1400 Hz in 0.6 s and then stays there while the envelope
            // releases.
            float f = 300 + 1100 * MathF.Min(1, t / 0.6f);
            phase = Wrap(phase + f * Dt);
            s[i] += Triangle(phase) * 0.25f * Adsr(t, 0.05f, 0.1f, 0.8f, 0.2f, 0.55f);
        }
        Pluck(s, 0.0f, Midi(81), 0.14f, 0.4f, 3000, 0.5f);
        Pluck(s, 0.2f, Midi(88), 0.3f, 0.4f, 3000, 0.5f);
        return Fade(s);
    }

    private static float[] HqCaptured()
    {
        var s = new float[Samples(2.0f)];
        Kick(s, 0, 0.8f);
        Noise(s, 0, 1.5f, 5000, 0.5f, 0.25f, 10, true);
        foreach (int n in new[] { 60, 64, 67 }) Brass(s, 0, Midi(n), 0.22f, 0.25f);
        foreach (int n in new[] { 62, 67, 71 }) Brass(s, 0.25f, Midi(n), 0.22f, 0.25f);
        // The last of three rising chords, a quarter of a second apart, is the only one held and
        // given vibrato; the kick and bell below share its start time.
        foreach (int n in new[] { 64, 67, 72, 76 }) Brass(s, 0.5f, Midi(n), 0.9f, 0.24f, 0.007f);
        Kick(s, 0.5f, 0.8f);
        Bell(s, 0.5f, Midi(88), 0.3f, 0.2f);
        return Fade(s);
    }

    private static float[] Button()
    {
        var s = new float[Samples(0.09f)];
        float phase = 0;
        var n = new NoiseSource(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            phase = Wrap(phase + (900 + 700 * Decay(t, 0.01f)) * Dt);
            // A 2 ms noise tick gives the contact sound and the falling tone, 1600 Hz to 900 Hz,
            // gives it a pitch.
            s[i] = Sine(phase) * Decay(t, 0.018f) + n.Next() * Decay(t, 0.002f) * 0.4f;
        }
        return Fade(s, 0.0005f, 0.01f);
    }

    private static float[] Countdown()
    {
        var s = new float[Samples(0.22f)];
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            phase = Wrap(phase + 880 * Dt);
            // The quiet square adds odd harmonics to the 880 Hz sine, which helps the beep carry
            // on small speakers. The envelope reaches zero at 0.19 s, before the buffer ends.
            s[i] = (Sine(phase) * 0.8f + Square(phase, 880 * Dt) * 0.12f) * Adsr(t, 0.004f, 0.04f, 0.7f, 0.06f, 0.13f);
        }
        return Fade(s);
    }

    private static float[] LevelComplete()
    {
        var s = new float[Samples(2.8f)];
        // Triplet pick-up into a held high C over a major chord.
        int[] run = { 67, 72, 76 };
        for (int i = 0; i < run.Length; i++) Brass(s, i * 0.13f, Midi(run[i]), 0.1f, 0.35f);
        Brass(s, 0.4f, Midi(79), 0.25f, 0.35f);
        Brass(s, 0.7f, Midi(76), 0.12f, 0.35f);
        // The melody's high note, the chord, the kick and the noise all start at 0.85 s, so these
        // times must move together.
        Brass(s, 0.85f, Midi(84), 1.2f, 0.4f, 0.008f);
        foreach (int n in new[] { 48, 55, 60, 64, 67 }) Brass(s, 0.85f, Midi(n), 1.2f, 0.15f);
        Kick(s, 0.85f, 0.7f);
        Noise(s, 0.85f, 1.8f, 6000, 0.6f, 0.2f, 12, true);
        // Six bells 0.08 s apart climb through three pitches twice, over the held chord.
        for (int i = 0; i < 6; i++) Bell(s, 0.9f + i * 0.08f, Midi(84 + (i % 3) * 4), 0.2f, 0.12f);
        return Fade(s, 0.002f, 0.2f);
    }

    private static float[] LevelFailed()
    {
        var s = new float[Samples(2.8f)];
        // Four falling "wah" notes, the last one long and wobbling.
        int[] notes = { 67, 66, 65, 64 };
        float[] starts = { 0, 0.42f, 0.84f, 1.26f };
        float[] lengths = { 0.3f, 0.3f, 0.3f, 1.1f };
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Samples(starts[k]);
            Svf f = default;
            float phase = 0;
            // Notes start 0.42 s apart but sound for up to 0.55 s with their release, so they
            // overlap and have to be added. The last one is rendered until 2.66 s, within the 2.8
            // s buffer.
            for (int i = 0; start + i < s.Length && i < Samples(lengths[k] + 0.3f); i++)
            {
                float t = i * Dt;
                float vib = k == 3 ? 0.02f * MathF.Sin(t * 2 * MathF.PI * 6) * MathF.Min(1, t / 0.2f) : 0;
                // Plays an octave below the listed note and starts 2 percent flat, sliding up to
                // pitch with a 50 ms time constant.
                float freq = Midi(notes[k] - 12) * (1 + vib) * (1 - 0.02f * Decay(t, 0.05f));
                float dt = freq * Dt;
                phase = Wrap(phase + dt);
                float env = Adsr(t, 0.04f, 0.1f, 0.8f, 0.25f, lengths[k]);
                // The cutoff rises and falls once over the note's length, which is the "wah".
                // Capping the ratio at 1 holds the filter near 400 Hz during the release instead
                // of letting the sine go negative.
                float wah = 400 + 1400 * MathF.Sin(MathF.Min(1, t / lengths[k]) * MathF.PI) * env;
                s[start + i] += f.Process(Saw(phase, dt), wah, 2.5f) * env * 0.6f;
            }
        }
        return Fade(s, 0.002f, 0.2f);
    }

    private static float[] Splash()
    {
        var s = new float[Samples(2.8f)];
        // A whoosh that opens into a shimmering major-seventh chord.
        var n = new NoiseSource(13);
        Svf f = default;
        // This loop has no check against the buffer's length, so the buffer must stay longer than
        // 0.7 s.
        for (int i = 0; i < Samples(0.7f); i++)
        {
            float t = i * Dt;
            // Squaring the progress makes the filter open slowly and then rush: at half time it is
            // at 1450 Hz, at the end 5200 Hz.
            f.Process(n.Next(), 200 + 5000 * (t / 0.7f) * (t / 0.7f), 3);
            s[i] += f.Band * MathF.Sin(MathF.Min(1, t / 0.7f) * MathF.PI * 0.95f) * 0.6f;
        }
        foreach (int note in new[] { 60, 64, 67, 71, 76 }) Bell(s, 0.6f, Midi(note), 0.9f, 0.18f);
        foreach (int note in new[] { 48, 55 }) Brass(s, 0.6f, Midi(note), 1.4f, 0.15f);
        // Cheap room: a few decaying echoes of the whole mix.
        var dry = (float[])s.Clone();
        int[] delays = { Samples(0.043f), Samples(0.089f), Samples(0.137f), Samples(0.21f) };
        // Echoes are read from the untouched copy; reading from s would make them feed one another
        // and build up. Their levels fall as 0.35, 0.175, 0.117 and 0.0875.
        for (int d = 0; d < delays.Length; d++)
            for (int i = delays[d]; i < s.Length; i++) s[i] += dry[i - delays[d]] * 0.35f / (d + 1);
        return Fade(s, 0.002f, 0.3f);
    }

    private static float[] Purchase()
    {
        var s = new float[Samples(0.8f)];
        Noise(s, 0, 0.12f, 4000, 0.03f, 0.5f, 14, true);
        Bell(s, 0.02f, Midi(95), 0.12f, 0.45f);
        // The second bell is five semitones higher and rings about twice as long, so the sound
        // ends on an upward step.
        Bell(s, 0.12f, Midi(100), 0.25f, 0.5f);
        return Fade(s);
    }

    private static float[] Respawn()
    {
        var s = new float[Samples(1.3f)];
        float phase = 0;
        var n = new NoiseSource(15);
        Svf f = default;
        for (int i = 0; i < Samples(0.9f); i++)
        {
            float t = i * Dt;
            // The exponential sweep covers three octaves, 200 Hz to 1600 Hz, at an even musical
            // speed: halfway through it is at about 566 Hz.
            float freq = 200 * MathF.Pow(8, t / 0.9f);
            phase = Wrap(phase + freq * Dt);
            float trem = 0.7f + 0.3f * MathF.Sin(t * 2 * MathF.PI * 14);
            // The noise band follows an octave above the tone, so the two layers rise as one.
            f.Process(n.Next(), freq * 2, 2);
            s[i] += (Sine(phase) * 0.4f * trem + f.Band * 0.4f) * MathF.Sin(t / 0.9f * MathF.PI * 0.5f + 0.2f);
        }
        int[] sparkle = { 84, 88, 91, 96 };
        // The bells start at 0.7 s, before the sweep ends at 0.9 s, so the two parts overlap
        // without a gap.
        for (int i = 0; i < sparkle.Length; i++) Bell(s, 0.7f + i * 0.06f, Midi(sparkle[i]), 0.15f, 0.2f);
        return Fade(s, 0.002f, 0.15f);
    }
}
