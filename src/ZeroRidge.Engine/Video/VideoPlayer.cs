using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine;

public enum VideoSource { VideoClip, Url }

/// <summary>
/// Plays a Motion-JPEG AVI into a texture: its <see cref="TargetTexture"/> when set (resized to the video), else a
/// texture of its own. <see cref="Prepare"/> opens the file on a worker thread and raises <see cref="PrepareCompleted"/>,
/// or <see cref="ErrorReceived"/> with one log line; <see cref="Play"/> prepares first when needed. Time runs on real
/// time (a paused game does not stop a video). Frames are decoded ahead on a worker thread; events come between frames.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    VideoSource source = VideoSource.VideoClip;
    string url = "";
    VideoClip? clip;
    MjpegAviReader? reader;
    VideoFrameQueue? queue;
    Texture? output;
    bool ownOutput, preparing, prepared, playing, paused, playWhenPrepared, awake, showingLast, waiting, announcing;
    int prepareToken, shownFrame = -1;
    PrepareJob? job;
    double time;
    VideoModule? module;

    public VideoSource Source { get => source; set { if (source != value) { source = value; Unprepare(); } } }
    /// <summary>A file path, or a file:// URL; other schemes are refused when preparing.</summary>
    public string Url { get => url; set { value ??= ""; if (url != value) { url = value; Unprepare(); } } }
    public VideoClip? Clip { get => clip; set { if (clip != value) { clip = value; Unprepare(); } } }
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    /// <summary>Speed of playback, 0 … 10.</summary>
    public float PlaybackSpeed { get; set; } = 1f;
    /// <summary>Where frames go; null gives the player a texture of its own (<see cref="Texture"/>).</summary>
    public Texture? TargetTexture { get; set; }
    /// <summary>The texture being played into (null until prepared).</summary>
    public Texture? Texture => output;

    public bool IsPrepared => prepared;
    public bool IsPreparing => preparing;
    public bool IsPlaying => playing;
    public bool IsPaused => paused;
    public int Width => reader?.Width ?? 0;
    public int Height => reader?.Height ?? 0;
    public ulong FrameCount => (ulong)(reader?.FrameCount ?? 0);
    public float FrameRate => (float)(reader?.FramesPerSecond ?? 0);
    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => reader?.LengthSeconds ?? 0;
    /// <summary>The frame the clock is at.</summary>
    public long Frame
    {
        get => reader == null ? -1 : reader.FrameIndexAt(time);
        set { if (reader != null && reader.FramesPerSecond > 0) Time = value / reader.FramesPerSecond; }
    }
    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => time;
        set
        {
            time = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, Math.Max(0, Length));
            if (reader != null) { queue?.Seek(reader.FrameIndexAt(time)); shownFrame = -1; }
        }
    }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;
    /// <summary>The end was reached (each loop when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    internal override void EnableInternal()
    {
        module = World.GetModule<VideoModule>();
        module.Add(this);
    }

    internal override void DisableInternal()
    {
        module?.Remove(this);
        module = null;
        Waiting(false);
        if (playing) { playing = false; paused = true; }
        queue?.Dispose();
        queue = null;
    }

    /// <summary>
    /// Opens the video in the background; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows
    /// between frames. Asking a prepared player again raises <see cref="PrepareCompleted"/> again, so a caller that
    /// subscribes after asking (an ad rebuilt with the video it already holds) still hears that it is ready.
    /// </summary>
    public void Prepare()
    {
        if (preparing) return;
        if (prepared) { AnnounceAgain(); return; }
        preparing = true;
        int token = ++prepareToken;
        if (!TryGetInput(out var path, out var bytes, out var problem)) { PostFailure(token, problem); return; }
        // One job, reused: a rotation moving from clip to clip prepares without allocating on the frame loop. A
        // job still out for a clip given up on keeps running and is dropped by its token; this one is then new.
        if (job == null || job.IsRunning) job = new PrepareJob(this, job?.TakeBuffer());
        job.Begin(token, path, bytes);
        // Moving on to the next clip, the frame queue's worker is usually still there: it opens the clip.
        if (!job.Claim(World)) return;
        if (queue == null || !queue.TryRunOnWorker(job)) ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    // Methods of their own, so their closures are made only on their paths and not on every call of Prepare.
    void AnnounceAgain()
    {
        if (announcing) return;
        announcing = true;
        int current = prepareToken;
        World.Post(() =>
        {
            announcing = false;
            if (current == prepareToken && prepared && !IsDestroyed) Raise(PrepareCompleted);
        });
    }

    // Reported between frames like any other outcome of preparing.
    void PostFailure(int token, string problem) => World.Post(() => Prepared(token, null, null, problem));

    /// <summary>Opens a video and decodes its first frame on a worker, into a buffer kept from the clip before.</summary>
    sealed class PrepareJob : BackgroundJob
    {
        readonly VideoPlayer player;
        int token;
        string? path;
        byte[]? bytes, buffer;
        MjpegAviReader? opened;
        string error = "";

        public PrepareJob(VideoPlayer player, byte[]? buffer) { this.player = player; this.buffer = buffer; }

        public void Begin(int token, string? path, byte[]? bytes) { this.token = token; this.path = path; this.bytes = bytes; opened = null; error = ""; }

        /// <summary>The first-frame buffer, for the player to keep when it does not keep this job.</summary>
        public byte[]? TakeBuffer() { var b = IsRunning ? null : buffer; if (b != null) buffer = null; return b; }

        protected override void Work()
        {
            opened = null;
            bool ok = bytes != null ? MjpegAviReader.TryOpen(bytes, out opened, out error) : MjpegAviReader.TryOpen(path!, out opened, out error);
            if (!ok || opened == null) { opened = null; return; }
            if (buffer == null || buffer.Length != opened.FrameBufferSize) buffer = new byte[opened.FrameBufferSize];
            if (!opened.TryDecodeFrame(0, buffer, out var frameError)) { error = "first frame cannot be decoded: " + frameError; opened = null; }
        }

        protected override void Finish()
        {
            if (Failure != null) { opened = null; error = Failure.Message; }
            var reader = opened;
            opened = null;
            bytes = null;
            // The buffer becomes the texture's pixels; the job keeps what the player hands back for the next clip.
            buffer = player.Prepared(token, reader, buffer, error);
        }
    }

    /// <summary>Plays from where it is (preparing first when needed).</summary>
    public void Play()
    {
        awake = true;
        if (!prepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (playing) return;
        if (time >= Length) time = 0;
        playing = true;
        showingLast = false;
        paused = false;
        queue ??= new VideoFrameQueue(reader!);
        queue.Seek(reader!.FrameIndexAt(time));
        Raise(Started);
    }

    public void Pause()
    {
        playWhenPrepared = false;
        Waiting(false);
        if (!playing) return;
        playing = false;
        paused = true;
    }

    /// <summary>Stops and goes back to the start; stays prepared.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        playing = false;
        paused = false;
        showingLast = false;
        Waiting(false);
        time = 0;
        shownFrame = -1;
        queue?.Seek(0);
    }

    /// <summary>Lets go of the texture's device copy (it comes back if frames are played into it again).</summary>
    public void ReleaseTarget() => output?.Release();

    bool TryGetInput(out string? path, out byte[]? bytes, out string problem)
    {
        path = null; bytes = null; problem = "";
        if (source == VideoSource.VideoClip)
        {
            if (clip == null) { problem = "no video clip is set"; return false; }
            bytes = clip.Bytes;
            return true;
        }
        return TryResolveUrl(url, World.Resources.ContentRoot, out path, out problem);
    }

    /// <summary>A local file for a path or file:// URL; web and other addresses are refused.</summary>
    public static bool TryResolveUrl(string? url, string contentRoot, out string? path, out string problem)
    {
        path = null; problem = "";
        if (string.IsNullOrWhiteSpace(url)) { problem = "no URL is set"; return false; }
        string p = url.Trim();
        if (!Path.IsPathRooted(p) && Uri.TryCreate(p, UriKind.Absolute, out var uri))
        {
            if (!uri.IsFile) { problem = $"only local files can be played, not '{uri.Scheme}' addresses"; return false; }
            p = uri.LocalPath;
        }
        if (!Path.IsPathRooted(p) && !File.Exists(p)) p = Path.Combine(contentRoot, p);
        path = Path.GetFullPath(p);
        return true;
    }

    /// <summary>
    /// The outcome of preparing. Returns the buffer the job keeps for its next first frame: the one it gave when that
    /// stays the job's, the texture's earlier pixels when the first frame was swapped in, none when a new texture took it.
    /// </summary>
    byte[]? Prepared(int token, MjpegAviReader? opened, byte[]? first, string error)
    {
        if (token != prepareToken || IsDestroyed) return first;
        preparing = false;
        if (opened == null || first == null) { Fail(error); return first; }
        reader = opened;
        byte[]? keep = first;
        if (TargetTexture != null || (ownOutput && output != null))
        {
            // The texture is kept from clip to clip, resized only when the size changes. The first frame is swapped
            // in rather than copied (a frame is hundreds of kilobytes, a copy costs the frame loop a tenth of a
            // millisecond); a first frame that does not fit is copied.
            if (TargetTexture != null) { output = TargetTexture; ownOutput = false; }
            output!.Resize(opened.Width, opened.Height);
            if (first.Length == output.Pixels.Length) keep = output.SwapPixels(first);
            else
            {
                first.AsSpan(0, opened.FrameBufferSize).CopyTo(output.Pixels);
                output.MarkChanged();
            }
        }
        else
        {
            output = new Texture(opened.Width, opened.Height, first, "Video " + Name);
            ownOutput = true;
            keep = null;
        }
        // The frame queue goes on with the new clip, keeping its worker and buffers.
        queue?.Retarget(opened);
        shownFrame = 0;
        time = 0;
        prepared = true;
        Raise(PrepareCompleted);
        if (playWhenPrepared && IsActiveAndEnabled) { playWhenPrepared = false; Play(); }
        return keep;
    }

    void Fail(string reason)
    {
        preparing = false;
        playWhenPrepared = false;
        string what = source == VideoSource.VideoClip ? clip?.Name ?? "(no clip)" : url;
        World.Log.Warning($"Video '{what}' on '{Name}' cannot be played: {reason}");
        if (ErrorReceived == null) return;
        try { ErrorReceived(this, reason); }
        catch (Exception e) { World.Log.Error($"VideoPlayer error handler on '{Name}' failed: {e.Message}"); }
    }

    void Unprepare()
    {
        prepareToken++;
        preparing = prepared = playing = paused = showingLast = false;
        if (SceneObjectOrNull != null) Waiting(false);
        // The queue stays for the next clip (its buffers are reused); it is told the new reader once prepared.
        reader = null;
        time = 0;
        shownFrame = -1;
    }

    void Raise(Action<VideoPlayer>? handler)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { World.Log.Error($"VideoPlayer handler on '{Name}' failed: {e.Message}"); }
    }

    /// <summary>One frame of playback, from the video module.</summary>
    internal void Tick(float dt)
    {
        if (!awake)
        {
            awake = true;
            if (PlayOnAwake && !playing && (source == VideoSource.Url ? url.Length > 0 : clip != null)) Play();
        }
        if (reader == null || queue == null) return;
        if (showingLast)
        {
            // Ended: keep asking for the last frame until the worker has it.
            Present(reader.FrameCount - 1);
            showingLast = shownFrame != reader.FrameCount - 1 && !playing;
            if (!showingLast) Waiting(false);
            return;
        }
        if (!playing) return;
        double length = reader.LengthSeconds;
        time += dt * Math.Clamp(PlaybackSpeed, 0f, 10f);
        if (time >= length)
        {
            if (IsLooping && length > 0)
            {
                time %= length;
                queue.Seek(reader.FrameIndexAt(time));
                shownFrame = -1;
                Raise(LoopPointReached);
                // The handler may have moved the player on to another clip, which is not prepared yet.
                if (reader == null || queue == null) return;
            }
            else
            {
                time = length;
                playing = false;
                Present(reader.FrameCount - 1);
                showingLast = shownFrame != reader.FrameCount - 1;
                Raise(LoopPointReached);
                return;
            }
        }
        Present(reader.FrameIndexAt(time));
    }

    void Present(int frame)
    {
        if (frame == shownFrame || output == null || queue == null || reader == null) { Waiting(false); return; }
        if (output.Width != reader.Width || output.Height != reader.Height) output.Resize(reader.Width, reader.Height);
        int shown = frame < shownFrame ? -1 : shownFrame;
        bool presented = queue.TryPresent(frame, shown, output, out var failure);
        if (presented) shownFrame = frame;
        if (failure != null) World.Log.Debug($"Video on '{Name}': {failure}");
        Waiting(!presented && failure == null);
    }

    /// <summary>A frame the clock reached but the worker has not decoded yet counts as outstanding work, so a headless host gives it time.</summary>
    void Waiting(bool value)
    {
        if (value == waiting) return;
        waiting = value;
        if (value) World.BeginWorkerWait(); else World.EndWorkerWait();
    }

    internal override void OnDetachedInternal() => Shutdown();

    void Shutdown()
    {
        if (waiting) { waiting = false; SceneObjectOrNull?.World.EndWorkerWait(); }
        queue?.Dispose();
        queue = null;
        if (ownOutput) output?.Release();
    }
}

/// <summary>Moves playing videos on by real time once a frame, after the frame's updates.</summary>
public sealed class VideoModule : EngineModule
{
    readonly List<VideoPlayer> players = new();
    VideoPlayer[] scratch = new VideoPlayer[8];

    public int Count => players.Count;

    internal void Add(VideoPlayer p) { if (!players.Contains(p)) players.Add(p); }
    internal void Remove(VideoPlayer p) => players.Remove(p);

    protected internal override void OnAfterFrame()
    {
        int n = players.Count;
        if (n == 0) return;
        if (scratch.Length < n) scratch = new VideoPlayer[Math.Max(n, scratch.Length * 2)];
        players.CopyTo(scratch);
        float dt = MathF.Min(World.Time.UnscaledDeltaTime, World.Time.MaximumDeltaTime);
        for (int i = 0; i < n; i++)
        {
            var p = scratch[i];
            scratch[i] = null!;
            if (p.IsDestroyed) continue;
            try { p.Tick(dt); }
            catch (Exception e) { World.Log.Error($"VideoPlayer on '{p.Name}' failed: {e.Message}"); }
        }
    }
}
