/*
 * Plays engine audio clips on Raylib's device, either as aliases of a loaded sound or as streams
 * read from memory. Prepare turns a clip into a ClipData once per clip version, and StartVoice
 * picks the way to play it and returns a voice number. UpdateVoice, SeekVoice and StopVoice take
 * that number, while Update must run regularly to keep the streams filled. Dispose stops the
 * voices before it frees the clip memory they read from. A small helper class at the end silences
 * ALSA's error messages on Linux.
 */
using System.Runtime.InteropServices;
using ZeroRidge.Engine.Media;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Short PCM clips become one sound with an alias per overlapping voice;
/// looping, long, seeking and Ogg clips play as streams from memory, one per voice, fed once a frame.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Device-side data of one version of a clip. File is native memory that streams read while
    /// they play, so it must stay allocated until they are unloaded; Dispose frees it.
    /// </summary>
    sealed class ClipData
    {
        public int Version;
        public bool Failed;
        public RL.Sound Sound;
        public bool HasSound;
        public byte* File;
        public int FileLength;
        public sbyte[] FileType = Array.Empty<sbyte>();
        public readonly Stack<RL.Sound> FreeAliases = new();
    }

    /// <summary>
    /// Volume, Pitch and Pan hold the values last sent to the device, with Pan in Raylib's 0 to 1
    /// scale, so UpdateVoice can skip calls that change nothing.
    /// </summary>
    struct VoiceSlot
    {
        public bool Used, IsStream, Paused;
        public RL.Sound Sound;
        public RL.Music Music;
        public ClipData Clip;
        public float Volume, Pitch, Pan;
    }

    readonly Logger log;
    readonly List<ClipData> clips = new();
    VoiceSlot[] voices = new VoiceSlot[64];
    readonly Stack<int> freeSlots = new();
    /// <summary>
    /// Count of slots handed out so far, including those since returned to freeSlots. Indexes at or
    /// above it have not been used yet.
    /// </summary>
    int used;
    static readonly sbyte[] Wav = Ascii(".wav"), Ogg = Ascii(".ogg");

    public RaylibAudioOutput(Logger log) { this.log = log; }

    /// <summary>
    /// Leaves one extra zero element at the end, as Raylib expects a C string for the file type.
    /// </summary>
    static sbyte[] Ascii(string s)
    {
        var b = new sbyte[s.Length + 1];
        for (int i = 0; i < s.Length; i++) b[i] = (sbyte)s[i];
        return b;
    }

    /// <summary>
    /// Returns the cached data while the clip's version matches. A failure is cached as well, so a
    /// bad clip is logged once and not tried again until its version changes. Data of an older
    /// version stays in clips, because voices may still be playing from it.
    /// </summary>
    ClipData? Prepare(AudioClip clip)
    {
        if (clip.DeviceData is ClipData d && d.Version == clip.Version) return d.Failed ? null : d;
        d = new ClipData { Version = clip.Version };
        clip.DeviceData = d;
        clips.Add(d);
        try
        {
            if (clip.EncodedFormat != null)
            {
                CopyFile(d, clip.EncodedBytes, Ogg);
            }
            else
            {
                var pcm = clip.Pcm;
                var shorts = new short[pcm.Length];
                // Scales floats to 16 bits and clamps what is too loud: 1.0 becomes 32767, and 1.5
                // gives 49150, which is cut to 32767.
                for (int i = 0; i < pcm.Length; i++) shorts[i] = (short)Math.Clamp((int)(pcm[i] * 32767f), short.MinValue, short.MaxValue);
                if (clip.LoadType == AudioClipLoadType.DecompressOnLoad)
                {
                    fixed (short* p = shorts)
                    {
                        var wave = new RL.Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                        d.Sound = RL.Raylib.LoadSoundFromWave(wave);
                    }
                    d.HasSound = RL.Raylib.IsSoundValid(d.Sound);
                }
                // Loops and seeks need a stream; keep the clip as a WAV file in memory for those.
                CopyFile(d, WavWriter.Encode16(shorts, clip.Frequency, clip.Channels), Wav);
            }
        }
        catch (Exception e)
        {
            d.Failed = true;
            log.Warning($"Sound '{clip.Name}' cannot be played on the audio device: {e.Message}");
        }
        return d.Failed ? null : d;
    }

    static void CopyFile(ClipData d, ReadOnlySpan<byte> bytes, sbyte[] type)
    {
        // Allocates at least one byte, so an empty clip still gets a valid pointer to free later.
        d.File = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(d.File, bytes.Length));
        d.FileLength = bytes.Length;
        d.FileType = type;
    }

    /// <summary>
    /// Returns the slot index plus one, which leaves 0 free to mean that nothing was started.
    /// </summary>
    public int StartVoice(AudioClip clip, double startTime, bool loop)
    {
        var d = Prepare(clip);
        if (d == null) return 0;
        // Pan -2 lies outside the 0 to 1 range that UpdateVoice sends, and -1 is no usual volume
        // or pitch, so the first update sends the real values even to a reused alias.
        var v = new VoiceSlot { Used = true, Clip = d, Volume = -1, Pitch = -1, Pan = -2 };
        // A sound alias is played from its start and once, so a loop, a start later than a
        // millisecond or a clip without a loaded sound needs a stream.
        bool stream = !d.HasSound || loop || startTime > 0.001;
        if (stream)
        {
            fixed (sbyte* type = d.FileType) v.Music = RL.Raylib.LoadMusicStreamFromMemory(type, d.File, d.FileLength);
            if (!RL.Raylib.IsMusicValid(v.Music)) return 0;
            v.Music.Looping = loop;
            v.IsStream = true;
            RL.Raylib.PlayMusicStream(v.Music);
            if (startTime > 0.001) RL.Raylib.SeekMusicStream(v.Music, (float)startTime);
        }
        else
        {
            // An alias shares the sample data but has its own playback state, which lets one clip
            // overlap itself. Stopped voices leave their aliases here for reuse.
            v.Sound = d.FreeAliases.Count > 0 ? d.FreeAliases.Pop() : RL.Raylib.LoadSoundAlias(d.Sound);
            RL.Raylib.PlaySound(v.Sound);
        }
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            if (used == voices.Length) Array.Resize(ref voices, voices.Length * 2);
            slot = used++;
        }
        voices[slot] = v;
        return slot + 1;
    }

    public void UpdateVoice(int voice, float volume, float pitch, float pan, bool paused, bool loop)
    {
        // The unsigned comparison rejects both ends at once: voice 0 gives -1, which wraps to a
        // huge number and fails like one past the end.
        if ((uint)(voice - 1) >= (uint)used) return;
        ref var v = ref voices[voice - 1];
        if (!v.Used) return;
        // Maps the engine's pan to Raylib's scale: -1 becomes 0, 0 becomes 0.5 and 1 becomes 1.
        float rlPan = Math.Clamp(0.5f + pan * 0.5f, 0f, 1f);
        if (v.IsStream)
        {
            v.Music.Looping = loop;
            if (volume != v.Volume) RL.Raylib.SetMusicVolume(v.Music, volume);
            if (pitch != v.Pitch) RL.Raylib.SetMusicPitch(v.Music, pitch);
            if (rlPan != v.Pan) RL.Raylib.SetMusicPan(v.Music, rlPan);
            if (paused != v.Paused) { if (paused) RL.Raylib.PauseMusicStream(v.Music); else RL.Raylib.ResumeMusicStream(v.Music); }
        }
        else
        {
            if (volume != v.Volume) RL.Raylib.SetSoundVolume(v.Sound, volume);
            if (pitch != v.Pitch) RL.Raylib.SetSoundPitch(v.Sound, pitch);
            if (rlPan != v.Pan) RL.Raylib.SetSoundPan(v.Sound, rlPan);
            if (paused != v.Paused) { if (paused) RL.Raylib.PauseSound(v.Sound); else RL.Raylib.ResumeSound(v.Sound); }
        }
        v.Volume = volume; v.Pitch = pitch; v.Pan = rlPan; v.Paused = paused;
    }

    /// <summary>
    /// Moves streams only; a voice that plays a sound alias keeps its position.
    /// </summary>
    public void SeekVoice(int voice, double time)
    {
        if ((uint)(voice - 1) >= (uint)used) return;
        ref var v = ref voices[voice - 1];
        if (v.Used && v.IsStream) RL.Raylib.SeekMusicStream(v.Music, (float)time);
    }

    public void StopVoice(int voice)
    {
        if ((uint)(voice - 1) >= (uint)used) return;
        ref var v = ref voices[voice - 1];
        if (!v.Used) return;
        if (v.IsStream)
        {
            RL.Raylib.StopMusicStream(v.Music);
            RL.Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.Raylib.StopSound(v.Sound);
            v.Clip.FreeAliases.Push(v.Sound);
        }
        // Clearing the slot makes a second stop of the same number return early, so the slot is
        // not pushed twice. Once the slot is reused, the old number refers to the new voice.
        v = default;
        freeSlots.Push(voice - 1);
    }

    public void Update()
    {
        for (int i = 0; i < used; i++)
        {
            ref var v = ref voices[i];
            if (v.Used && v.IsStream) RL.Raylib.UpdateMusicStream(v.Music);
        }
    }

    public void Dispose()
    {
        // Order matters: stopping the voices unloads the streams that read File and returns the
        // aliases to their clips, and aliases go before the sound whose samples they share.
        for (int i = 0; i < used; i++) if (voices[i].Used) StopVoice(i + 1);
        foreach (var d in clips)
        {
            while (d.FreeAliases.Count > 0) RL.Raylib.UnloadSoundAlias(d.FreeAliases.Pop());
            if (d.HasSound) RL.Raylib.UnloadSound(d.Sound);
            if (d.File != null) NativeMemory.Free(d.File);
            d.File = null;
            d.HasSound = false;
        }
        clips.Clear();
    }
}

/// <summary>Keeps the sound library's own complaints (no sound card, missing configuration) off the console.</summary>
internal static unsafe class AudioLibraryNoise
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>
    /// The handler is a static unmanaged function, so no delegate has to be kept alive for native
    /// code. ALSA passes further variadic arguments, which cdecl leaves to the caller to clean up.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>
    /// Affects only messages raised after the call. A missing library or entry point is ignored, as
    /// then there is nothing to silence.
    /// </summary>
    public static void Quiet()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
