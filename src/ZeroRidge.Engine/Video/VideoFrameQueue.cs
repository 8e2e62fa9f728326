using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine;

/// <summary>
/// Decodes frames ahead of the playhead on a worker thread into a small ring of frame buffers. The frame loop takes
/// a decoded buffer by swapping it with the texture's pixels, so nothing is copied or allocated per frame. The worker
/// ends after a few idle seconds and comes back when frames are wanted again. A player that moves on to another clip
/// hands the queue the new reader (<see cref="Retarget"/>): its worker and buffers stay, so the next clip allocates nothing.
/// </summary>
internal sealed class VideoFrameQueue : IDisposable
{
    const int Free = 0, Decoding = 1, Ready = 2, Failed = 3;
    const long IdleExitMilliseconds = 3000;

    sealed class Slot
    {
        public byte[] Pixels;
        public int Frame = -1;
        public int State;
        public Slot(int size) { Pixels = new byte[size]; }
    }

    MjpegAviReader reader;
    readonly Slot[] slots;
    readonly object gate = new();
    readonly AutoResetEvent wake = new(false);
    Thread? worker;
    bool disposed;
    int want, next, generation;
    long lastTouch = Environment.TickCount64;
    string? error;
    BackgroundJob? errand;

    public VideoFrameQueue(MjpegAviReader reader, int depth = 4)
    {
        this.reader = reader;
        slots = new Slot[Math.Max(2, depth)];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(reader.FrameBufferSize);
    }

    /// <summary>
    /// Frames now come from <paramref name="next"/>, from its first frame; what was decoded from the earlier reader is
    /// dropped. Buffers are kept when the frame size is the same (clips of one rotation usually are).
    /// </summary>
    public void Retarget(MjpegAviReader next)
    {
        lock (gate)
        {
            generation++;
            reader = next;
            want = this.next = 0;
            foreach (var s in slots)
            {
                // A slot being decoded keeps its buffer until the worker hands it back (its generation is old by then).
                if (s.State != Decoding && s.Pixels.Length != next.FrameBufferSize) s.Pixels = new byte[next.FrameBufferSize];
                if (s.State != Decoding) s.State = Free;
            }
            lastTouch = Environment.TickCount64;
            EnsureWorker();
        }
        wake.Set();
    }

    /// <summary>
    /// Runs a started job (the next clip's opening) on this queue's worker while it is still there, so the frame loop
    /// hands it over with a signal instead of waking a pool thread (tens of microseconds of its time). False when the
    /// worker has left or the queue is closed: the caller starts the job as usual.
    /// </summary>
    public bool TryRunOnWorker(BackgroundJob job)
    {
        lock (gate)
        {
            if (worker == null || disposed || errand != null) return false;
            errand = job;
            lastTouch = Environment.TickCount64;
        }
        wake.Set();
        return true;
    }

    /// <summary>Frames are wanted from <paramref name="frame"/> on: drops what was decoded for elsewhere.</summary>
    public void Seek(int frame)
    {
        lock (gate)
        {
            generation++;
            want = next = Math.Clamp(frame, 0, reader.FrameCount - 1);
            foreach (var s in slots) if (s.State is Ready or Failed) s.State = Free;
            lastTouch = Environment.TickCount64;
            EnsureWorker();
        }
        wake.Set();
    }

    /// <summary>
    /// Puts the newest decoded frame at or before <paramref name="frame"/> into <paramref name="target"/>.
    /// False when none is ready yet; <paramref name="failure"/> is set once when a frame could not be decoded.
    /// </summary>
    public bool TryPresent(int frame, int shown, Texture target, out string? failure)
    {
        failure = null;
        Slot? best = null;
        lock (gate)
        {
            want = frame;
            if (next < frame) next = frame; // fell behind: skip ahead rather than show old frames late
            foreach (var s in slots)
                if (s.State == Ready && s.Frame <= frame && s.Frame > shown && (best == null || s.Frame > best.Frame)) best = s;
            int keepFrom = best?.Frame ?? frame;
            foreach (var s in slots)
            {
                if (s == best) continue;
                if (s.State == Failed && s.Frame <= frame) { failure = error; s.State = Free; }
                else if (s.State == Ready && s.Frame < keepFrom) s.State = Free;
            }
            if (best != null)
            {
                best.Pixels = target.SwapPixels(best.Pixels);
                best.State = Free;
            }
            lastTouch = Environment.TickCount64;
            EnsureWorker();
        }
        wake.Set();
        return best != null;
    }

    void EnsureWorker()
    {
        if (worker != null || disposed) return;
        worker = new Thread(Run) { IsBackground = true, Name = "Video frames" };
        worker.Start();
    }

    void Run()
    {
        while (true)
        {
            Slot? slot = null;
            MjpegAviReader source;
            int frame = 0, gen = 0;
            BackgroundJob? job;
            lock (gate) { job = errand; errand = null; }
            // Handed over while this worker was there, so it runs even when the queue is closing.
            job?.Run();
            lock (gate)
            {
                if (disposed) { worker = null; return; }
                source = reader;
                if (next < reader.FrameCount && next < want + slots.Length)
                {
                    foreach (var s in slots) if (s.State == Free) { slot = s; break; }
                    if (slot != null) { slot.State = Decoding; frame = next++; gen = generation; }
                }
                if (slot == null && Environment.TickCount64 - lastTouch > IdleExitMilliseconds) { worker = null; return; }
            }
            if (slot == null) { wake.WaitOne(50); continue; }
            bool ok = source.TryDecodeFrame(frame, slot.Pixels, out var err);
            lock (gate)
            {
                if (gen != generation)
                {
                    if (slot.Pixels.Length != reader.FrameBufferSize) slot.Pixels = new byte[reader.FrameBufferSize];
                    slot.State = Free;
                    continue;
                }
                slot.Frame = frame;
                slot.State = ok ? Ready : Failed;
                if (!ok) error = $"frame {frame} cannot be decoded: {err}";
            }
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate) { disposed = true; t = worker; }
        wake.Set();
        t?.Join(2000);
    }
}
