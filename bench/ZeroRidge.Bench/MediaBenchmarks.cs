/*
 * Decodes the sample video one frame per call, wrapping from the last frame to the first, so the
 * reported time averages over different frames.
 */
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Bench;

/// <summary>Decoding one Motion-JPEG frame of the sample video into a reused buffer.</summary>
[MemoryDiagnoser]
public class MediaBenchmarks
{
    MjpegAviReader reader = null!;
    byte[] rgba = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        reader = MjpegAviReader.Open(Path.Combine(ResourceStore.DefaultContentRoot, "Videos", "sample.avi"));
        // The reader must be open first, since it supplies the size.
        rgba = new byte[reader.FrameBufferSize];
    }

    [Benchmark]
    public void DecodeFrame()
    {
        reader.DecodeFrame(frame, rgba);
        frame = (frame + 1) % reader.FrameCount;
    }
}
