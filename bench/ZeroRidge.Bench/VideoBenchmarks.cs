/*
 * Times one host step while a video plays. Setup encodes 48 generated pictures as JPEGs, writes
 * them to an AVI in the temporary folder and waits for playback, so Frame starts with a running
 * player; Cleanup removes the file.
 */
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Bench;

/// <summary>A frame of a looping 320×180 video playing into a texture; frames are decoded ahead on the player's worker.</summary>
[MemoryDiagnoser]
public class VideoBenchmarks
{
    HeadlessHost host = null!;
    VideoPlayer player = null!;
    string path = "";

    [GlobalSetup]
    public void Setup()
    {
        const int w = 320, h = 180, frames = 48;
        var jpegs = new List<byte[]>();
        var px = new byte[w * h * 4];
        for (int f = 0; f < frames; f++)
        {
            // i / 4 is the pixel index, split into column and row. The byte casts wrap: column 319
            // of frame 47 gives 319 + 235 = 554, stored as 42.
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i / 4 % w + f * 5); px[i + 1] = (byte)(i / 4 / w); px[i + 2] = (byte)(f * 5); px[i + 3] = 255; }
            jpegs.Add(JpegEncoder.Encode(px, w, h, 80));
        }
        path = Path.Combine(Path.GetTempPath(), "zr-bench-video.avi");
        File.WriteAllBytes(path, MjpegAviWriter.Build(w, h, 24, jpegs));
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        player = host.World.CreateObject("Screen").AddComponent<VideoPlayer>();
        player.Source = VideoSource.Url;
        player.Url = path;
        player.IsLooping = true;
        // Without this check a video that failed to start would be timed as an idle frame.
        if (!host.RunUntil(() => player.IsPlaying, 10f)) throw new InvalidOperationException("The benchmark video did not start.");
        host.Step(240);
    }

    [Benchmark]
    public long Frame()
    {
        host.Step();
        return player.Frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, since Windows refuses to delete a file a player still holds open.
        host.Dispose();
        File.Delete(path);
    }
}
