/*
 * Measures one engine frame with 64 audio sources, one looping music and 63 speakers, each routed
 * to a mixer group. Setup builds the scene and then warms it by calling the measured method
 * itself, so the frame counter that staggers the shots carries on into the benchmark.
 */
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>A frame of 64 sources through a mixer: a looping music source and one-shots fired every few frames.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    HeadlessHost host = null!;
    readonly List<AudioSource> sources = new();
    AudioClip shot = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        var mixer = AudioMixer.CreateDefault();
        var sfx = mixer.FindGroup("SFX");
        shot = AudioClip.Create("shot", 4000, 1, 22050);
        var music = host.World.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Create("music", 22050 * 5, 2, 22050);
        music.Loop = true;
        music.OutputAudioMixerGroup = mixer.FindGroup("Music");
        music.Play();
        for (int i = 0; i < 63; i++)
        {
            var s = host.World.CreateObject("Speaker " + i).AddComponent<AudioSource>();
            s.OutputAudioMixerGroup = sfx;
            s.SpatialBlend = i % 2;
            sources.Add(s);
        }
        host.World.CreateObject("Ears").AddComponent<AudioListener>();
        for (int i = 0; i < 240; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        // Each speaker fires once in four frames: of the 63, a remainder of 1 starts 1, 5 … 61 (16
        // shots) and a remainder of 3 starts 3, 7 … 59 (15 shots).
        for (int i = frame % 4; i < sources.Count; i += 4) sources[i].PlayOneShot(shot, 0.8f);
        host.Step();
        return sources[0].ActiveVoices;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
