/*
 * Checks audio playback, mixing and clip loading without a sound device, by stepping a headless
 * host a set number of frames and reading the sources afterwards. Most tests build
 * silent-until-told sources with a shared helper, start them, then compare play time, voice count
 * or effective volume with hand-worked figures. The recording output takes the device's place
 * where the calls made to it matter. Listener volume and pause are set on the listener type
 * itself, so they act on sources in general rather than on one object.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests;

public class AudioTests
{
    /// <summary>Records what the engine asks of an audio device.</summary>
    sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Starts, seeks and stops in the order they came. Volume updates are kept out, so a test
        /// can compare the whole list after stepping frames.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, float> Volume = new();
        /// <summary>
        /// When set, a start fails before it is logged or given a number, so a refused voice leaves
        /// no trace here.
        /// </summary>
        public bool Throw;
        /// <summary>
        /// Raised before it is returned, so the first voice is 1; the device test relies on that
        /// for its volume lookup and its "stop 1".
        /// </summary>
        int next;
        public int StartVoice(AudioClip clip, double startTime, bool loop) { if (Throw) throw new InvalidOperationException("device lost"); Calls.Add($"start {clip.Name} {loop}"); return ++next; }
        public void UpdateVoice(int voice, float volume, float pitch, float pan, bool paused, bool loop) => Volume[voice] = volume;
        public void SeekVoice(int voice, double time) => Calls.Add($"seek {voice} {time:0.0}");
        /// <summary>
        /// Dropping the entry means a voice's volume has to be read before the voice is stopped.
        /// </summary>
        public void StopVoice(int voice) { Calls.Add($"stop {voice}"); Volume.Remove(voice); }
        public void Update() { }
    }

    /// <summary>
    /// Play on awake is turned off so that nothing sounds until the test starts it, which keeps the
    /// time and voice counts exact.
    /// </summary>
    static AudioSource Source(HeadlessHost host, string name = "Speaker")
    {
        var s = host.World.CreateObject(name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    [Fact]
    public void MixerParametersReachTheGroupsAndTheSourcesInThem()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        var music = Source(host, "Music");
        music.OutputAudioMixerGroup = mixer.FindMatchingGroups("Music")[0];
        music.Volume = 0.8f;
        var sfx = Source(host, "Effects");
        sfx.OutputAudioMixerGroup = mixer.FindGroup("SFX");

        Assert.True(mixer.SetFloat("MusicVolume", 0.25f));
        Assert.True(mixer.SetFloat("SFXVolume", 0.5f));
        Assert.Equal(0.8f * 0.25f, music.EffectiveVolume, 5);
        Assert.Equal(0.5f, sfx.EffectiveVolume, 5);

        // The master multiplies on top of the group: 0.8 * 0.25 * 0.5 = 0.1.
        mixer.SetFloat("MasterVolume", 0.5f);
        Assert.Equal(0.8f * 0.25f * 0.5f, music.EffectiveVolume, 5);
        Assert.True(mixer.GetFloat("MusicVolume", out float v));
        Assert.Equal(0.25f, v);

        // Clearing puts the parameter back to 1 but does not remove it, so reading it still
        // succeeds.
        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.True(mixer.GetFloat("MusicVolume", out v));
        Assert.Equal(1f, v);
        Assert.Equal(0.8f * 0.5f, music.EffectiveVolume, 5);

        // The 0.25 expected next is master 0.5 times listener 0.5, not the music value cleared
        // above.
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.8f * 0.25f, music.EffectiveVolume, 5);
        music.IgnoreListenerVolume = true;
        Assert.Equal(0.8f * 0.5f, music.EffectiveVolume, 5);
        music.Mute = true;
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// Values are held to 0..1, and NaN is stored as 0 so it cannot spread through the volume
    /// products. The master is left alone, so the group's effective volume equals the stored value.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void MixerValuesStayOnTheLinearScale(float set, float stored)
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SFXVolume", set);
        mixer.GetFloat("SFXVolume", out float v);
        Assert.Equal(stored, v, 5);
        Assert.Equal(stored, mixer.FindGroup("SFX")!.EffectiveVolume, 5);
    }

    [Fact]
    public void UnknownParametersAreRefusedWithOneWarning()
    {
        using var host = new HeadlessHost();
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("Volume", 0.5f));
        Assert.False(mixer.SetFloat("Volume", 0.6f));
        Assert.False(mixer.GetFloat("Volume", out _));
        // Three refused calls, two writes and a read, share one warning because they name the same
        // parameter.
        Assert.Single(host.Log.Lines);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwnTimeHeadless()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var s = Source(host);
        var shot = TestMedia.Clip(0.5f);
        s.PlayOneShot(shot);
        host.Step(4); // started between frames: 0.2 s played
        // A second one-shot adds a voice beside the first instead of restarting it.
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.ActiveVoices);
        host.Step(8); // the first ran out at 0.5 s, the second is at 0.4 s
        Assert.Equal(1, s.ActiveVoices);
        // Three more frames take the second shot from 0.4 s to 0.55 s, past its 0.5 s end, and the
        // module then counts no active source.
        host.Step(3);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, host.World.GetModule<AudioModule>().ActiveSources);
    }

    [Fact]
    public void MainClipLoopsOrEndsAndPitchAndPauseMoveItsTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(host);
        s.Clip = TestMedia.Clip(1f);
        s.Loop = true;
        s.Play();
        host.Step(1);
        Assert.Equal(0.1f, s.Time, 3);
        host.Step(13);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 3); // 1.4 s into a 1 s loop

        // Pausing reports not playing but keeps the position, whereas Stop below returns it to 0.
        s.Pause();
        host.Step(5);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 3);
        s.UnPause();
        // At double pitch two 0.1 s frames advance the clip by 0.4 s, from 0.4 to 0.8.
        s.Pitch = 2f;
        host.Step(2);
        Assert.Equal(0.8f, s.Time, 3);

        // Turning the loop off affects the play already under way: the next frame adds 0.2 s,
        // reaches the 1 s end and resets the time.
        s.Loop = false;
        host.Step(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        s.Time = 0.25f;
        Assert.Equal(0.25f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceButThoseThatIgnoreIt()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var game = Source(host, "Game");
        var menu = Source(host, "Menu");
        menu.IgnoreListenerPause = true;
        game.Clip = menu.Clip = TestMedia.Clip(5f);
        game.Play();
        menu.Play();
        host.Step(1);
        AudioListener.Pause = true;
        host.Step(10);
        Assert.Equal(0.1f, game.Time, 3);
        Assert.Equal(1.1f, menu.Time, 3);
        // A listener pause freezes the time but the source still counts as playing, unlike its own
        // Pause.
        Assert.True(game.IsPlaying);
        AudioListener.Pause = false;
        host.Step(5);
        Assert.Equal(0.6f, game.Time, 3);
    }

    [Fact]
    public void DisablingASourceSilencesIt()
    {
        using var host = new HeadlessHost();
        var s = Source(host);
        s.Clip = TestMedia.Clip(2f);
        s.Play();
        host.Step(3);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Play on a disabled source does nothing, and disabling takes effect at once, without a
        // frame in between.
        s.Play();
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.PlayOneShot(s.Clip);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceSoundIsSilentAfterOneLogLine()
    {
        using var host = new HeadlessHost();
        var s = Source(host);
        var clip = TestMedia.Clip(0.1f);
        for (int i = 0; i < 20; i++) { s.PlayOneShot(clip); host.Step(3); }
        Assert.Single(host.Log.Lines);
        Assert.Contains("silently", host.Log.Lines[0].Message);
    }

    [Fact]
    public void TheDeviceGetsVoicesWithTheirMixedVolumeAndAFailingDeviceFallsSilentOnce()
    {
        using var host = new HeadlessHost();
        var output = new RecordingOutput();
        var module = host.World.GetModule<AudioModule>();
        module.Output = output;
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("SFXVolume", 0.5f);
        var s = Source(host);
        s.OutputAudioMixerGroup = mixer.FindGroup("SFX");
        var clip = TestMedia.Clip(0.2f);
        clip.Name = "click";
        s.PlayOneShot(clip, 0.5f);
        host.Step(1);
        Assert.Equal(new[] { "start click False" }, output.Calls);
        // The device gets the finished product: one-shot scale 0.5 times group 0.5.
        Assert.Equal(0.25f, output.Volume[1], 5);
        host.RunFor(0.3f);
        Assert.Contains("stop 1", output.Calls);
        Assert.Empty(host.Log.Lines);

        // The first refused start makes the module drop its output, so the second shot does not
        // reach the device and adds no log line. The source still counts as playing, only
        // silently.
        output.Throw = true;
        s.PlayOneShot(clip);
        host.Step(3);
        s.PlayOneShot(clip);
        host.Step(3);
        Assert.Null(module.Output);
        Assert.Single(host.Log.Lines);
        Assert.Contains("device lost", host.Log.Lines[0].Message);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void SpatialSourcesFadeWithDistanceFromTheListener()
    {
        using var host = new HeadlessHost();
        var ears = host.World.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        var s = Source(host);
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.Transform.Position = new Vector3(0, 0, 1);
        Assert.Equal(1f, s.EffectiveVolume, 5);
        // Inside the minimum distance the volume is full; beyond it, it falls as minimum over
        // distance, here 2 / 8 = 0.25.
        s.Transform.Position = new Vector3(8, 0, 0);
        Assert.Equal(0.25f, s.EffectiveVolume, 5);
        // Half blend averages the flat and the spatial volume: 0.5 * 1 + 0.5 * 0.25 = 0.625.
        s.SpatialBlend = 0.5f;
        Assert.Equal(0.625f, s.EffectiveVolume, 5);
    }

    [Fact]
    public void ClipsLoadFromWavBytesAndResourcesAndBadFilesFailOnce()
    {
        using var content = new TestMedia.TempDir();
        content.Write("Sounds/beep.wav", TestMedia.Wav(0.25f, 8000, 2));
        content.Write("Sounds/bad.wav", "RIFF....WAVEjunk"u8.ToArray());
        using var host = new HeadlessHost(contentRoot: content.Path);
        var clip = host.World.Resources.Load<AudioClip>("Sounds/beep");
        Assert.NotNull(clip);
        // Samples are counted per channel: 0.25 s at 8000 Hz gives 2000, though the clip is
        // stereo.
        Assert.Equal((8000, 2, 2000, 0.25f), (clip!.Frequency, clip.Channels, clip.Samples, clip.Length));
        var data = new float[4];
        Assert.True(clip.GetData(data, 100));
        Assert.Contains(data, x => x != 0f);
        Assert.Null(host.World.Resources.Load<AudioClip>("Sounds/bad"));
        Assert.Null(AudioClip.Load(new byte[] { 1, 2, 3 }, "junk"));
        // One line for each of the two clips that failed to load; both came back as null instead
        // of throwing.
        Assert.Equal(2, host.Log.Lines.Count);

        var made = AudioClip.Create("tone", 100, 1, 1000);
        // Two samples at offset 98 fill the last places, 98 and 99, of a 100-sample clip; from 99
        // they would run past the end, so that write is refused.
        Assert.True(made.SetData(new float[] { 0.5f, -0.5f }, 98));
        Assert.False(made.SetData(new float[] { 0.5f, -0.5f }, 99));
        Assert.Equal(0.1f, made.Length, 5);
    }
}
