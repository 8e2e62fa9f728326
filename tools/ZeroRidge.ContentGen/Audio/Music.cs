/*
 * Renders two pieces of music sample by sample and hands them out as WAV bytes. A song method
 * creates a Loop sized in whole bars, calls the instrument methods to add notes at positions
 * counted in sixteenths, then runs Echo and finally Master, whose result goes to ToWav. That order
 * matters: Echo reads the send bus the notes have filled, and Master copies the mix as it stands,
 * so anything added later would not be heard. The instruments keep oscillator and filter state in
 * locals, so the Loop is what they share.
 */
using static ZeroRidge.ContentGen.Audio.Synth;

namespace ZeroRidge.ContentGen.Audio;

/// <summary>
/// The two music loops. Every note is written into a circular buffer, so tails that run past the end come
/// back in at the start and the loop point is seamless; the echo runs around the loop until it settles.
/// </summary>
public static class Music
{
    /// <summary>
    /// Listing the tracks renders nothing; a song is synthesised when its Make delegate is invoked,
    /// and again on a further call. Noise seeds are fixed, so repeated renders match.
    /// </summary>
    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Music/menus.wav", () => ToWav(Menus(), 0.85f));
        yield return ("Music/gameplay.wav", () => ToWav(Gameplay(), 0.85f));
    }

    private sealed class Loop
    {
        /// <summary>
        /// Mix holds the dry sum of the notes; Send holds the share of them that feeds Echo. Both
        /// have the same length, so one wrapped index serves both.
        /// </summary>
        public readonly float[] Mix, Send;
        public readonly int Step;       // samples per sixteenth note
        public Loop(float bpm, int bars)
        {
            // Rounded to a whole sample so that bars repeat exactly: 96 BPM gives 6890.625, stored
            // as 6891, while 140 BPM gives exactly 4725. Tempo is therefore very slightly off when
            // the division is not even.
            Step = (int)MathF.Round(Rate * 60f / bpm / 4f);
            Mix = new float[Step * 16 * bars];
            Send = new float[Mix.Length];
        }

        public int Length => Mix.Length;
        public int At(float sixteenth) => (int)MathF.Round(sixteenth * Step);

        public void Add(int index, float v, float send = 0)
        {
            // The remainder takes the sign of the index in C#, so a negative position needs the
            // correction below. A note longer than the loop simply wraps more than once.
            int i = index % Mix.Length;
            if (i < 0) i += Mix.Length;
            Mix[i] += v;
            if (send != 0) Send[i] += v * send;
        }

        /// <summary>Feedback echo of the send bus, computed around the loop until its tail has died away.</summary>
        public void Echo(int delay, float feedback, float level)
        {
            var wet = new float[Length];
            // In the first pass the samples before the delay read the end of wet while it is still
            // zero. Later passes reread it once filled, which carries the echo across the seam.
            // Samples are assigned, not added, so repeating a pass refines the result instead of
            // making it louder.
            for (int pass = 0; pass < 6; pass++)
                for (int i = 0; i < Length; i++)
                {
                    int j = (i - delay) % Length;
                    if (j < 0) j += Length;
                    wet[i] = Send[j] + wet[j] * feedback;
                }
            for (int i = 0; i < Length; i++) Mix[i] += wet[i] * level;
        }

        public float[] Master(float drive)
        {
            var o = new float[Length];
            // Clipping comes before the mean is taken, because the curve can itself shift the
            // average. ToWav sets the final peak, so drive changes the amount of saturation rather
            // than the loudness of the file.
            for (int i = 0; i < Length; i++) o[i] = SoftClip(Mix[i] * drive);
            // Removing the mean keeps the loop centred without a filter that would break the seam.
            double mean = 0;
            foreach (var v in o) mean += v;
            mean /= o.Length;
            for (int i = 0; i < Length; i++) o[i] -= (float)mean;
            return o;
        }
    }

    // ---- instruments -------------------------------------------------------------------------

    private static void Kick(Loop l, float pos, float level)
    {
        int start = l.At(pos);
        float phase = 0;
        for (int i = 0; i < Samples(0.4f); i++)
        {
            float t = i * Dt;
            // Pitch drops from 166 Hz towards 46 Hz with a 30 ms time constant. Phase is
            // accumulated step by step so that the moving frequency causes no jumps in the wave.
            phase = Wrap(phase + (46 + 120 * Decay(t, 0.03f)) * Dt);
            // The attack tick lasts 60 samples, about 1.4 ms, and fades linearly to nothing so
            // that it ends without a step of its own.
            float click = i < 60 ? MathF.Sin(i * 0.45f) * 0.3f * (1 - i / 60f) : 0;
            l.Add(start + i, (Sine(phase) * Decay(t, 0.16f) + click) * level);
        }
    }

    private static void Snare(Loop l, float pos, float level, uint seed)
    {
        int start = l.At(pos);
        var n = new NoiseSource(seed);
        Svf f = default;
        float phase = 0;
        for (int i = 0; i < Samples(0.3f); i++)
        {
            float t = i * Dt;
            f.Process(n.Next(), 2200, 0.8f);
            phase = Wrap(phase + 190 * Dt);
            // Filtered noise makes the rattle and a shorter 190 Hz sine the body. A small fixed
            // share goes to the echo, whereas Kick, Hat and Bass send none.
            l.Add(start + i, (f.Band * 1.6f * Decay(t, 0.09f) + Sine(phase) * 0.5f * Decay(t, 0.04f)) * level, 0.15f);
        }
    }

    private static void Hat(Loop l, float pos, float level, float tau, uint seed)
    {
        int start = l.At(pos);
        var n = new NoiseSource(seed);
        Svf f = default;
        // Five time constants bring the level down to about 0.7 percent, so the cut at the end is
        // hardly audible. The length follows tau, which is how one method gives both closed and
        // open hats.
        for (int i = 0; i < Samples(tau * 5); i++)
        {
            float t = i * Dt;
            f.Process(n.Next(), 7500, 0.9f);
            l.Add(start + i, f.High * Decay(t, tau) * level);
        }
    }

    private static void Bass(Loop l, float pos, float length16, int note, float level, float bright = 900)
    {
        int start = l.At(pos);
        // Converts sixteenths to seconds using the rounded Step, so note lengths stay in line with
        // the grid: 3 sixteenths at 96 BPM last about 0.47 s.
        float hold = length16 * l.Step * Dt;
        float freq = Midi(note), dt = freq * Dt, phase = 0, sub = 0;
        Svf f = default;
        // The extra 0.08 s leaves room for the 0.06 s release; shortening it below the release
        // would cut the note off with a click.
        for (int i = 0; i < Samples(hold + 0.08f); i++)
        {
            float t = i * Dt;
            phase = Wrap(phase + dt);
            sub = Wrap(sub + dt * 0.5f);
            float env = Adsr(t, 0.004f, 0.08f, 0.75f, 0.06f, hold);
            float v = f.Process(Saw(phase, dt) * 0.7f + Square(phase, dt) * 0.3f, 180 + bright * Decay(t, 0.09f), 1.1f);
            // The sine an octave below is added after the filter, so the low end stays steady
            // while the cutoff closes.
            l.Add(start + i, (v + Sine(sub) * 0.35f) * env * level);
        }
    }

    private static void Pad(Loop l, float pos, float length16, int[] notes, float level, float cutoff = 1600)
    {
        int start = l.At(pos);
        float hold = length16 * l.Step * Dt;
        foreach (int note in notes)
        {
            float freq = Midi(note);
            // Different starting phases keep the three saws from jumping together at the onset.
            // The detuning of 0.6 percent, about 10 cents either way, then makes them drift
            // against each other.
            float p1 = 0, p2 = 0.3f, p3 = 0.6f;
            Svf f = default;
            for (int i = 0; i < Samples(hold + 0.5f); i++)
            {
                float t = i * Dt;
                float d1 = freq * Dt, d2 = freq * 1.006f * Dt, d3 = freq * 0.994f * Dt;
                p1 = Wrap(p1 + d1);
                p2 = Wrap(p2 + d2);
                p3 = Wrap(p3 + d3);
                float v = (Saw(p1, d1) + Saw(p2, d2) + Saw(p3, d3)) / 3f;
                v = f.Process(v, cutoff);
                // Dividing by the number of notes keeps chords of different sizes at a similar
                // level. With a hold shorter than the 0.25 s attack, as in the gameplay stabs at
                // about 0.13 s, the envelope releases from roughly half height.
                l.Add(start + i, v * Adsr(t, 0.25f, 0.3f, 0.8f, 0.45f, hold) * level / notes.Length, 0.2f);
            }
        }
    }

    private static void Pluck(Loop l, float pos, int note, float level, float send, float width = 0.3f, float tau = 0.18f)
    {
        int start = l.At(pos);
        float freq = Midi(note), dt = freq * Dt, phase = 0;
        Svf f = default;
        for (int i = 0; i < Samples(tau * 5); i++)
        {
            float t = i * Dt;
            phase = Wrap(phase + dt);
            // The cutoff falls from 4200 Hz to 400 Hz faster than the volume does, so the note
            // dulls before it fades.
            float v = f.Process(Square(phase, dt, width), 400 + 3800 * Decay(t, tau * 0.6f));
            // The 3 ms ramp starts the note from zero; without it the pulse would begin with a
            // step.
            l.Add(start + i, v * Decay(t, tau) * MathF.Min(1, t / 0.003f) * level, send);
        }
    }

    private static void Bell(Loop l, float pos, float length16, int note, float level, float send)
    {
        int start = l.At(pos);
        float freq = Midi(note);
        float hold = length16 * l.Step * Dt;
        float[] ratios = { 1f, 2f, 3.01f, 4.2f };
        float[] amps = { 1f, 0.35f, 0.15f, 0.08f };
        for (int i = 0; i < Samples(hold + 0.9f); i++)
        {
            float t = i * Dt;
            float vib = 1 + 0.003f * MathF.Sin(t * 2 * MathF.PI * 5) * MathF.Min(1, t / 0.4f);
            float v = 0;
            // Higher partials die sooner, with time constants of 0.9, 0.45, 0.3 and 0.225 s, so
            // the tone starts bright and settles to its fundamental.
            for (int p = 0; p < ratios.Length; p++) v += Sine(Wrap(freq * ratios[p] * vib * t)) * amps[p] * Decay(t, 0.9f / (1 + p));
            float env = Adsr(t, 0.01f, 0.3f, 0.55f, 0.35f, hold);
            l.Add(start + i, v * env * level, send);
        }
    }

    private static void Lead(Loop l, float pos, float length16, int note, float level, float send)
    {
        int start = l.At(pos);
        float hold = length16 * l.Step * Dt;
        float freq = Midi(note), phase = 0, phase2 = 0;
        Svf f = default;
        for (int i = 0; i < Samples(hold + 0.25f); i++)
        {
            float t = i * Dt;
            float vib = 1 + 0.006f * MathF.Sin(t * 2 * MathF.PI * 5.5f) * MathF.Min(1, t / 0.25f);
            // Vibrato is applied to the phase increment, and the same value goes to the
            // oscillators so that their edge correction matches the current pitch.
            float dt = freq * vib * Dt;
            phase = Wrap(phase + dt);
            phase2 = Wrap(phase2 + dt * 1.005f);
            float env = Adsr(t, 0.01f, 0.12f, 0.7f, 0.15f, hold);
            // The envelope also drives the cutoff, from 900 Hz up to 3500 Hz, so louder moments
            // are brighter. The second oscillator gets its own detuned step size.
            float v = f.Process((Saw(phase, dt) + Square(phase2, dt * 1.005f, 0.4f)) * 0.5f, 900 + 2600 * env);
            l.Add(start + i, v * env * level, send);
        }
    }

    // ---- songs -------------------------------------------------------------------------------

    /// <summary>Calm menu loop in A minor at 96 BPM, eight bars (20 s).</summary>
    private static float[] Menus()
    {
        var l = new Loop(96, 8);
        int[][] chords =
        {
            new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 55, 59, 62 },
            new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 }, new[] { 56, 59, 64 },
        };
        int[] roots = { 45, 41, 48, 43, 45, 41, 43, 40 };
        for (int bar = 0; bar < 8; bar++)
        {
            float b = bar * 16;
            Pad(l, b, 16, chords[bar], 0.5f);
            // Bass: root on the beats, octave on the last off-beat.
            Bass(l, b + 0, 3, roots[bar], 0.45f, 600);
            Bass(l, b + 4, 3, roots[bar], 0.4f, 600);
            Bass(l, b + 8, 3, roots[bar], 0.45f, 600);
            Bass(l, b + 12, 2, roots[bar], 0.4f, 600);
            Bass(l, b + 14, 2, roots[bar] + 12, 0.35f, 600);
            // Arpeggio of the chord an octave up, sixteenths, into the echo.
            int[] arp = { 0, 1, 2, 1 };
            for (int s = 0; s < 16; s++)
            {
                int idx = arp[s % 4];
                // Steps 6 and 14 jump another octave, and both land on the top chord tone: in bar
                // 0 that is 64 + 12 + 12 = 88.
                int note = chords[bar][idx] + 12 + (s % 8 == 6 ? 12 : 0);
                Pluck(l, b + s, note, s % 4 == 0 ? 0.16f : 0.11f, 0.5f);
            }
            Kick(l, b, 0.7f);
            Kick(l, b + 8, 0.7f);
            if (bar % 2 == 1) Kick(l, b + 10, 0.45f);
            Snare(l, b + 4, 0.32f, (uint)(20 + bar));
            Snare(l, b + 12, 0.32f, (uint)(40 + bar));
            // Seeds built from bar and step give these hits different noise, so they do not sound
            // like one repeated sample.
            for (int s = 0; s < 16; s += 2) Hat(l, b + s, s % 4 == 2 ? 0.16f : 0.1f, 0.025f, (uint)(60 + bar * 16 + s));
            if (bar % 4 == 3) Hat(l, b + 14, 0.16f, 0.12f, (uint)(300 + bar));
        }

        // Melody: (bar, sixteenth, length in sixteenths, note).
        (int Bar, int Pos, int Len, int Note)[] tune =
        {
            (0, 0, 4, 76), (0, 4, 2, 72), (0, 6, 2, 74), (0, 8, 4, 76), (0, 12, 4, 81),
            (1, 0, 6, 79), (1, 6, 2, 77), (1, 8, 4, 76), (1, 12, 4, 72),
            (2, 0, 4, 76), (2, 4, 4, 79), (2, 8, 8, 84),
            (3, 0, 4, 83), (3, 4, 2, 81), (3, 6, 2, 79), (3, 8, 8, 74),
            (4, 0, 4, 76), (4, 4, 2, 72), (4, 6, 2, 74), (4, 8, 4, 76), (4, 12, 4, 81),
            (5, 0, 6, 84), (5, 6, 2, 83), (5, 8, 4, 81), (5, 12, 4, 77),
            (6, 0, 4, 79), (6, 4, 4, 83), (6, 8, 4, 86), (6, 12, 4, 83),
            (7, 0, 8, 80), (7, 8, 8, 76),
        };
        foreach (var n in tune) Bell(l, n.Bar * 16 + n.Pos, n.Len, n.Note, 0.3f, 0.35f);

        // Three sixteenths is a dotted eighth, about 0.47 s here. Successive repeats come back at
        // 0.45, 0.17 and 0.065 of the sent signal.
        l.Echo(l.Step * 3, 0.38f, 0.45f);
        return l.Master(1.1f);
    }

    /// <summary>Driving gameplay loop in D minor at 140 BPM, sixteen bars (about 27 s).</summary>
    private static float[] Gameplay()
    {
        var l = new Loop(140, 16);
        // D minor, B flat, C, A; then B flat, C, D minor, A to turn back to the top.
        int[] roots = { 38, 34, 36, 33, 38, 34, 36, 33, 34, 36, 38, 38, 34, 36, 33, 33 };
        int[][] triads =
        {
            new[] { 62, 65, 69 }, new[] { 62, 65, 70 }, new[] { 60, 64, 67 }, new[] { 61, 64, 69 },
        };
        // Maps a bass root to its index in triads. The default arm is meant for root 33, so a new
        // root needs its own arm or it will play over the A chord.
        int ChordOf(int root) => root switch { 38 => 0, 34 => 1, 36 => 2, _ => 3 };

        for (int bar = 0; bar < 16; bar++)
        {
            float b = bar * 16;
            int root = roots[bar];
            var triad = triads[ChordOf(root)];
            bool second = bar >= 8;

            // Four on the floor, snare on two and four, a fill at the end of each half.
            for (int beat = 0; beat < 4; beat++) Kick(l, b + beat * 4, 0.85f);
            Snare(l, b + 4, 0.45f, (uint)(100 + bar));
            Snare(l, b + 12, 0.45f, (uint)(200 + bar));
            // Bars 7 and 15 add three snare hits that rise in level: 0.22, 0.28, 0.34.
            if (bar % 8 == 7)
                for (int s = 13; s < 16; s++) Snare(l, b + s, 0.22f + 0.06f * (s - 13), (uint)(400 + bar * 4 + s));
            for (int s = 0; s < 16; s++)
                Hat(l, b + s, s % 4 == 2 ? 0.2f : s % 2 == 0 ? 0.12f : 0.07f, s % 4 == 2 ? 0.06f : 0.02f, (uint)(600 + bar * 16 + s));

            // Off-beat driving bass: root, with the octave on every third sixteenth pair.
            for (int s = 0; s < 16; s += 2)
                Bass(l, b + s, 1.6f, root + (s % 6 == 4 ? 12 : 0), 0.42f, 1400);

            // The stabs stack root, fifth and octave with no third, so they follow the bass root
            // directly and do not need triad.
            if (!second)
            {
                // Power-chord stabs on the off-beats.
                for (int beat = 0; beat < 4; beat++)
                    Pad(l, b + beat * 4 + 2, 1.2f, new[] { root + 24, root + 31, root + 36 }, 0.35f, 2600);
            }
            else
            {
                Pad(l, b, 16, triad, 0.45f, 2000);
            }

            if (bar >= 4)
            {
                // Arpeggiated sixteenths in the echo.
                int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
                // Enters at bar 4, over the stabs first and the sustained pad from bar 8, so the
                // arrangement builds up in steps.
                for (int s = 0; s < 16; s++)
                    Pluck(l, b + s, triad[pattern[s % 8]] + 12, s % 4 == 0 ? 0.13f : 0.08f, 0.35f, 0.25f, 0.08f);
            }
        }

        // Lead hook over the second half.
        (int Bar, int Pos, int Len, int Note)[] hook =
        {
            (8, 0, 3, 74), (8, 3, 3, 77), (8, 6, 2, 79), (8, 8, 6, 77), (8, 14, 2, 74),
            (9, 0, 4, 76), (9, 4, 4, 72), (9, 8, 8, 67),
            (10, 0, 3, 74), (10, 3, 3, 77), (10, 6, 2, 81), (10, 8, 6, 79), (10, 14, 2, 77),
            (11, 0, 12, 74),
            (12, 0, 3, 77), (12, 3, 3, 79), (12, 6, 2, 81), (12, 8, 6, 82), (12, 14, 2, 81),
            (13, 0, 4, 79), (13, 4, 4, 76), (13, 8, 8, 72),
            (14, 0, 4, 73), (14, 4, 4, 76), (14, 8, 4, 79), (14, 12, 4, 81),
            (15, 0, 8, 85), (15, 8, 8, 81),
        };
        foreach (var n in hook) Lead(l, n.Bar * 16 + n.Pos, n.Len, n.Note, 0.24f, 0.3f);

        // Here the dotted-eighth delay is 14175 samples, about 0.32 s, with lower feedback than
        // the menu loop to keep the faster music clear.
        l.Echo(l.Step * 3, 0.3f, 0.35f);
        return l.Master(1.05f);
    }
}
