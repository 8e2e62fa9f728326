using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Plays clips: one main clip (play, pause, resume, stop, loop, seek) and any number of overlapping one-shots.
/// Playback time runs on real time scaled by pitch whether or not there is an audio device, so the game reads the
/// same state headless. Volume is the source's own × its mixer group's × the listener's.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const int MaxOneShots = 16;

    internal struct Voice
    {
        public AudioClip Clip;
        public double Time;
        public float Scale;
        public int Device;
        public int StartedFrame;
        public bool Active;
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f, spatialBlend, panStereo;
    bool paused;
    AudioModule? module;
    // Slot 0 is the main clip, the rest are one-shots.
    internal readonly Voice[] voices = new Voice[1 + MaxOneShots];

    /// <summary>The main clip; changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set { if (clip == value) return; StopVoice(0); clip = value; }
    }
    public float Volume { get => volume; set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed (and pitch) from 0.01 to 3.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays the clip when the source is first enabled (if it has one by then).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 plays flat (2D); 1 attenuates and pans by the listener's position (3D).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>-1 left … 1 right, for the flat part of the sound.</summary>
    public float PanStereo { get => panStereo; set => panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    /// <summary>Keeps playing while the listener is paused (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }

    public bool IsPaused => paused;
    /// <summary>The main clip or a one-shot is playing (and the source is not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            foreach (ref readonly var v in voices.AsSpan()) if (v.Active) return true;
            return false;
        }
    }

    /// <summary>Playback position of the main clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)voices[0].Time;
        set
        {
            if (clip == null) return;
            double t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MathF.Max(0f, clip.Length - 1e-4f));
            voices[0].Time = t;
            if (voices[0].Active) module?.Seek(ref voices[0], t);
        }
    }

    /// <summary>Playback position of the main clip in samples.</summary>
    public int TimeSamples
    {
        get => clip == null ? 0 : (int)(voices[0].Time * clip.Frequency);
        set { if (clip != null) Time = value / (float)clip.Frequency; }
    }

    /// <summary>Voices playing now (main clip and one-shots).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in voices.AsSpan()) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Gain the main clip plays at now: source × mute × mixer groups × listener × distance.</summary>
    public float EffectiveVolume => Gain(1f, out _);

    internal override void EnableInternal()
    {
        module = World.GetModule<AudioModule>();
        if (PlayOnAwake && clip != null) Play();
    }

    internal override void DisableInternal()
    {
        // A disabled source falls silent, like one whose object went away.
        Stop();
        module = null;
    }

    /// <summary>Plays the main clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled || module == null) { World.Log.Debug($"AudioSource on '{Name}' is disabled; Play ignored."); return; }
        StopVoice(0);
        paused = false;
        Start(0, clip, 1f);
    }

    /// <summary>Plays a clip over whatever is playing, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { World.Log.Debug($"AudioSource on '{Name}': PlayOneShot without a clip."); return; }
        if (!IsActiveAndEnabled || module == null) { World.Log.Debug($"AudioSource on '{Name}' is disabled; PlayOneShot ignored."); return; }
        int slot = -1;
        double oldest = -1;
        for (int i = 1; i < voices.Length; i++)
        {
            if (!voices[i].Active) { slot = i; break; }
            if (voices[i].Time > oldest) { oldest = voices[i].Time; slot = i; }
        }
        StopVoice(slot);
        paused = false;
        Start(slot, oneShot, MathF.Max(0f, volumeScale));
    }

    public void Pause() { if (ActiveVoices > 0) paused = true; }
    public void UnPause() => paused = false;
    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops the main clip and every one-shot; the main clip's time returns to 0.</summary>
    public void Stop()
    {
        for (int i = 0; i < voices.Length; i++) StopVoice(i);
        voices[0].Time = 0;
        paused = false;
    }

    void Start(int slot, AudioClip c, float scale)
    {
        voices[slot] = new Voice { Clip = c, Time = 0, Scale = scale, Device = 0, StartedFrame = World.Time.FrameCount, Active = true };
        module!.Activate(this);
    }

    void StopVoice(int slot)
    {
        ref var v = ref voices[slot];
        if (!v.Active) return;
        module?.Release(ref v);
        v.Active = false;
        v.Device = 0;
    }

    /// <summary>The voice's gain and pan from the source settings, mixer, listener and distance.</summary>
    internal float Gain(float scale, out float pan)
    {
        pan = panStereo;
        if (Mute) return 0f;
        float g = volume * scale;
        if (OutputAudioMixerGroup != null) g *= OutputAudioMixerGroup.EffectiveVolume;
        var m = module ?? (SceneObjectOrNull != null ? World.FindModule<AudioModule>() : null);
        if (m == null) return g;
        if (!IgnoreListenerVolume) g *= m.ListenerVolume;
        var listener = m.Listener;
        if (spatialBlend > 0f && listener != null)
        {
            var d = Transform.Position - listener.Transform.Position;
            float dist = d.Length();
            float min = MathF.Max(0.01f, MinDistance), max = MathF.Max(min, MaxDistance);
            float att = min / Math.Clamp(dist, min, max);
            g *= 1f + (att - 1f) * spatialBlend;
            if (dist > 1e-4f)
            {
                float side = Vector3.Dot(d / dist, listener.Transform.Right);
                pan = panStereo + (side - panStereo) * spatialBlend;
            }
        }
        return g;
    }

    /// <summary>Moves the voices' clocks on by one frame of real time; ends what ran out.</summary>
    internal void Advance(float dt, bool listenerPaused, int frame)
    {
        bool frozen = paused || (listenerPaused && !IgnoreListenerPause);
        if (frozen) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active || v.StartedFrame == frame) continue;
            v.Time += dt * pitch;
            double length = v.Clip.Length;
            if (v.Time < length) continue;
            if (i == 0 && Loop && length > 0) { v.Time %= length; continue; }
            StopVoice(i);
            v.Time = 0;
        }
    }

    internal bool Frozen(bool listenerPaused) => paused || (listenerPaused && !IgnoreListenerPause);
}
