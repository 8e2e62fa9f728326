namespace ZeroRidge.Engine;

/// <summary>
/// The sound device as the engine sees it: voices started, updated each frame and stopped. The window host
/// plugs one in; without one the engine plays silently. Handles are positive; 0 means the voice cannot play.
/// </summary>
public interface IAudioOutput
{
    int StartVoice(AudioClip clip, double startTime, bool loop);
    void UpdateVoice(int voice, float volume, float pitch, float pan, bool paused, bool loop);
    void SeekVoice(int voice, double time);
    void StopVoice(int voice);
    /// <summary>Once a frame after the voices were updated (streams are fed here).</summary>
    void Update();
}

/// <summary>Runs the sources' clocks and hands their voices to the audio output after every frame's updates.</summary>
public sealed class AudioModule : EngineModule
{
    readonly List<AudioSource> active = new();
    IAudioOutput? output;
    bool silenceReported;
    float listenerVolume = 1f;

    public AudioListener? Listener { get; internal set; }
    public bool ListenerPaused { get; set; }
    public float ListenerVolume { get => listenerVolume; set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Sources with a voice playing or paused.</summary>
    public int ActiveSources => active.Count;

    /// <summary>The device sounds go to; null plays silently.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set { output = value; if (value != null) silenceReported = true; }
    }

    public override int Order => 100;

    /// <summary>Says once that there is no sound (no device, or it failed); nothing else is logged about it.</summary>
    public void ReportNoOutput(string reason)
    {
        output = null;
        if (silenceReported) return;
        silenceReported = true;
        World.Log.Info($"Audio: {reason}; sound plays silently.");
    }

    internal void Activate(AudioSource s) { if (!active.Contains(s)) active.Add(s); }

    internal void Release(ref AudioSource.Voice v)
    {
        if (v.Device > 0 && output != null)
        {
            try { output.StopVoice(v.Device); } catch (Exception e) { Fail(e); }
        }
        v.Device = 0;
    }

    internal void Seek(ref AudioSource.Voice v, double t)
    {
        if (v.Device > 0 && output != null)
        {
            try { output.SeekVoice(v.Device, t); } catch (Exception e) { Fail(e); }
        }
    }

    void Fail(Exception e)
    {
        output = null;
        silenceReported = false;
        ReportNoOutput($"the audio device failed ({e.Message})");
    }

    protected internal override void OnAfterFrame()
    {
        float dt = MathF.Min(World.Time.UnscaledDeltaTime, 1f);
        int frame = World.Time.FrameCount;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            s.Advance(dt, ListenerPaused, frame);
            if (s.ActiveVoices == 0 || s.IsDestroyed) { active.RemoveAt(i); continue; }
            Sync(s);
        }
        if (output == null)
        {
            if (active.Count > 0 && !silenceReported) ReportNoOutput("no audio device");
            return;
        }
        try { output.Update(); } catch (Exception e) { Fail(e); }
    }

    void Sync(AudioSource s)
    {
        if (output == null) return;
        bool frozen = s.Frozen(ListenerPaused);
        var voices = s.voices;
        try
        {
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (!v.Active || v.Device < 0) continue;
                bool loop = i == 0 && s.Loop;
                if (v.Device == 0)
                {
                    int handle = output.StartVoice(v.Clip, v.Time, loop);
                    v.Device = handle > 0 ? handle : -1;
                    if (handle <= 0) continue;
                }
                float gain = s.Gain(v.Scale, out float pan);
                output.UpdateVoice(v.Device, gain, s.Pitch, pan, frozen, loop);
            }
        }
        catch (Exception e) { Fail(e); }
    }
}
