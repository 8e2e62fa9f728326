using System.Collections;
using System.Numerics;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>
/// Worlds with a fixed frame step: each real frame runs the whole logical frames real time has made due and draws
/// once, input reaches exactly one logical frame, and the same seed plays the same at any host frame rate.
/// </summary>
public class FixedFrameStepTests
{
    const float Step = 1f / 60f;

    static HeadlessHost FixedHost(float realFrame, int seed = 12345)
    {
        var host = new HeadlessHost(seed: seed, frameTime: realFrame);
        host.World.FixedFrameStep = Step;
        return host;
    }

    sealed class PhaseModule : EngineModule
    {
        public List<string>? Trace;
        protected internal override void OnFrameBegin() => Trace?.Add("module.begin");
        protected internal override void OnAnimate(float dt) => Trace?.Add("module.animate");
        protected internal override void OnAfterFrame() => Trace?.Add("module.after");
    }

    [Fact]
    public void A_real_frame_runs_every_phase_of_each_logical_frame_due_and_draws_once_after_the_last()
    {
        using var host = FixedHost(2 * Step);
        var w = host.World;
        var trace = new List<string>();
        var p = Probe.On(w.CreateObject("B"), trace);
        host.Step();
        w.GetModule<PhaseModule>().Trace = trace;
        w.Renderer = _ => trace.Add("render");
        IEnumerator EveryFrame() { while (true) { yield return null; trace.Add("routine"); } }
        IEnumerator EndOfFrame() { while (true) { yield return Wait.EndOfFrame; trace.Add("endOfFrame"); } }
        p.StartRoutine(EveryFrame());
        p.StartRoutine(EndOfFrame());
        host.Step();
        trace.Clear();
        w.Post(() => trace.Add("posted"));
        int before = w.Time.FrameCount;
        host.Step();
        Assert.Equal(before + 2, w.Time.FrameCount);
        string[] logical = { "module.begin", "B.Frame", "routine", "module.animate", "B.After", "module.after" };
        Assert.Equal(new[] { "posted" }.Concat(logical).Append("endOfFrame").Concat(logical).Append("render").Append("endOfFrame"), trace);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 8f)]
    public void Logical_frames_keep_pace_with_real_time_each_one_step_long(float realFrame)
    {
        using var host = FixedHost(realFrame);
        var w = host.World;
        int draws = 0;
        w.Renderer = _ => draws++;
        var seen = new List<float>();
        var o = w.CreateObject("Clock");
        Probe.On(o, new List<string>()).AtFrame = _ => seen.Add(w.Time.FrameDeltaTime);
        const int realFrames = 300;
        host.Step(realFrames);
        Assert.Equal(realFrames, draws); // drawn once a real frame, whether it ran none, one or several
        int expected = (int)Math.Floor(realFrames * (double)realFrame / Step + 1e-4);
        Assert.InRange(w.Time.FrameCount, expected - 1, expected);
        Assert.All(seen, dt => Assert.Equal(Step, dt));
        Assert.Equal(w.Time.FrameCount * (double)Step, w.Time.GameTime, 4);
        Assert.Equal(w.Time.GameTime, w.Time.UnscaledTime, 4);
        Assert.Equal(w.Time.UnscaledTime, w.Time.RealtimeSinceStartup, 4);
        Assert.InRange(w.FrameStepBlend, 0f, 1f);
    }

    [Theory]
    [InlineData(1f / 144f, true)]
    [InlineData(1f / 30f, true)]
    [InlineData(1f / 8f, true)]
    [InlineData(1f / 30f, false)]  // without a fixed step a real frame is a logical frame
    public void Running_to_a_logical_frame_stops_exactly_on_it(float realFrame, bool fixedStep)
    {
        using var host = FixedHost(realFrame);
        if (!fixedStep) host.World.FixedFrameStep = 0f;
        foreach (int frame in new[] { 1, 7, 100, 101 })
        {
            host.RunToFrame(frame);
            Assert.Equal(frame, host.World.Time.FrameCount);
        }
    }

    [Fact]
    public void Time_scale_slows_the_game_clock_but_not_the_number_of_logical_frames()
    {
        using var host = FixedHost(Step);
        var w = host.World;
        w.Time.TimeScale = 0.5f;
        host.Step(60);
        Assert.Equal(60, w.Time.FrameCount);
        Assert.Equal(0.5, w.Time.GameTime, 3);
        Assert.Equal(1.0, w.Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_of_logical_frames_and_drops_the_rest()
    {
        using var host = FixedHost(Step);
        var w = host.World;
        host.Step();
        int before = w.Time.FrameCount;
        w.Frame(5f);
        Assert.Equal(before + World.MaxFrameStepsPerFrame, w.Time.FrameCount);
        w.Frame(0f);
        Assert.Equal(before + World.MaxFrameStepsPerFrame, w.Time.FrameCount); // no backlog carried over
    }

    [Fact]
    public void Switching_the_step_off_gives_back_one_frame_per_real_frame_with_its_own_time()
    {
        using var host = FixedHost(1f / 144f);
        var w = host.World;
        host.Step(10);
        w.FixedFrameStep = 0f;
        int before = w.Time.FrameCount;
        w.Frame(0.01f);
        Assert.Equal(before + 1, w.Time.FrameCount);
        Assert.Equal(0.01f, w.Time.FrameDeltaTime, 5);
        Assert.Equal(1f, w.FrameStepBlend);
        foreach (var bad in new[] { -1f, float.NaN, float.PositiveInfinity })
        {
            w.FixedFrameStep = bad;
            Assert.Equal(0f, w.FixedFrameStep);
        }
    }

    /// <summary>What each logical frame saw of the input.</summary>
    sealed class InputLog : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnFrameStep()
        {
            var i = World.Input;
            var parts = new List<string>();
            if (i.GetKeyDown(Key.Space)) parts.Add("down");
            if (i.GetKey(Key.Space)) parts.Add("held");
            if (i.GetKeyUp(Key.Space)) parts.Add("up");
            if (i.GetMouseButtonDown(MouseButton.Left)) parts.Add("click");
            if (i.MouseDelta != Vector2.Zero) parts.Add($"dx{i.MouseDelta.X:0}");
            if (i.MouseWheel != 0) parts.Add($"wheel{i.MouseWheel:0}");
            if (i.TypedText.Length > 0) parts.Add("typed:" + i.TypedText.ToString());
            Seen.Add(string.Join(" ", parts));
        }
    }

    public static TheoryData<string, float, string[]> InputCases => new()
    {
        // Two logical frames in one real frame: the press and the movement reach the first one only.
        { "press", 2 * Step, new[] { "down held click dx5 wheel1 typed:a", "held" } },
        // A tap released again before the frame: down in one logical frame, up in the next, never twice.
        { "tap", 2 * Step, new[] { "down held", "up" } },
        // A real frame too short for a logical frame keeps what was fed for the next one.
        { "press", 0.4f * Step, new[] { "down held click dx5 wheel1 typed:a" } },
        { "tap", 0.4f * Step, new[] { "down held" } },
    };

    [Theory]
    [MemberData(nameof(InputCases))]
    public void Input_fed_in_a_real_frame_is_seen_by_exactly_one_logical_frame(string what, float realFrame, string[] expected)
    {
        using var host = FixedHost(realFrame);
        var w = host.World;
        var log = w.CreateObject("Log").AddComponent<InputLog>();
        host.Step(Math.Max(1, (int)MathF.Ceiling(3 * Step / realFrame)));  // started and settled
        log.Seen.Clear();
        if (what == "tap") { w.Input.Press(Key.Space); w.Input.Release(Key.Space); }
        else
        {
            w.Input.Press(Key.Space);
            w.Input.SetMouseButton(MouseButton.Left, true);
            w.Input.AddMouseDelta(new Vector2(5, 0));
            w.Input.AddWheel(1);
            w.Input.Type('a');
        }
        // Real frames until the fed input has had logical frames to show in.
        var seen = new List<string>();
        for (int i = 0; i < 8 && seen.Count < expected.Length; i++)
        {
            host.Step();
            seen.AddRange(log.Seen);
            log.Seen.Clear();
        }
        Assert.Equal(expected, seen.Take(expected.Length));
    }

    /// <summary>Wanders on the world's random stream, deciding with the frame's delta as bots do.</summary>
    sealed class Walker : Behaviour
    {
        float thinkIn;
        Vector3 heading = Vector3.UnitZ;
        protected override void OnFrameStep()
        {
            thinkIn -= Time.DeltaTime;
            if (thinkIn <= 0f)
            {
                thinkIn = World.Random.Range(0.05f, 0.4f);
                heading = new Vector3(World.Random.Range(-1f, 1f), 0, World.Random.Range(-1f, 1f));
                if (World.Random.Value < 0.3f) Invoke(nameof(Turn), World.Random.Range(0.01f, 0.2f));
            }
            Transform.Position += heading * Time.DeltaTime;
        }
        void Turn() => Transform.Rotation *= MathUtil.Euler(0, World.Random.Range(0f, 90f), 0);
    }

    static ulong PlayFor(float realFrame, float seconds)
    {
        using var host = FixedHost(realFrame, seed: 99);
        for (int i = 0; i < 6; i++) host.World.CreateObject("Walker" + i).AddComponent<Walker>();
        host.RunFor(seconds);
        // The same number of logical frames has run whatever the real frame: compare at a common one.
        while (host.World.Time.FrameCount < (int)Math.Round(seconds / Step)) host.World.Frame(Step);
        return host.World.ComputeStateHash();
    }

    [Fact]
    public void The_same_seed_plays_the_same_at_any_host_frame_rate_and_differs_without_the_fixed_step()
    {
        ulong at60 = PlayFor(1f / 60f, 10f);
        Assert.Equal(at60, PlayFor(1f / 30f, 10f));
        Assert.Equal(at60, PlayFor(1f / 144f, 10f));

        // The same walkers on plain frames drift apart with the frame rate: the check above can fail.
        static ulong Plain(float realFrame)
        {
            using var host = new HeadlessHost(seed: 99, frameTime: realFrame);
            for (int i = 0; i < 6; i++) host.World.CreateObject("Walker" + i).AddComponent<Walker>();
            host.RunFor(10f);
            return host.World.ComputeStateHash();
        }
        Assert.NotEqual(Plain(1f / 30f), Plain(1f / 144f));
    }
}

/// <summary>What a window draws between fixed logical frames: poses part of the way to the next, jumps as they land.</summary>
public class FixedFrameStepDrawingTests
{
    const float Step = 1f / 60f;

    sealed class Mover : Behaviour
    {
        public float PerFrame = 0.1f;
        protected override void OnFrameStep() => Transform.Position += new Vector3(PerFrame, 0, 0);
    }

    /// <summary>Steps real frames and gives where the renderer and the camera were drawn at each.</summary>
    static (List<float> Mesh, List<float> Eye) Drawn(float realFrame, int frames, bool fixedStep, Action<World, int>? before = null)
    {
        using var host = new HeadlessHost(frameTime: realFrame);
        var w = host.World;
        if (fixedStep) w.FixedFrameStep = Step;
        var body = w.CreateObject("Body");
        body.AddComponent<Mover>();
        var mesh = body.AddComponent<MeshRenderer>();
        var eye = w.CreateObject("Eye");
        eye.AddComponent<Mover>();
        var cam = eye.AddComponent<Camera>();
        var meshAt = new List<float>();
        var eyeAt = new List<float>();
        w.Renderer = _ =>
        {
            meshAt.Add(mesh.DrawMatrix.Translation.X);
            cam.GetDrawPose(out var p, out Quaternion _);
            eyeAt.Add(p.X);
        };
        host.Step(4);
        meshAt.Clear(); eyeAt.Clear();
        for (int i = 0; i < frames; i++) { before?.Invoke(w, i); host.Step(); }
        return (meshAt, eyeAt);
    }

    static float[] Moves(List<float> at) => at.Zip(at.Skip(1), (a, b) => MathF.Round(b - a, 4)).ToArray();

    [Theory]
    [InlineData(0.5f)]   // 120 frames a second: half a logical frame a draw
    [InlineData(0.25f)]  // 240
    public void Real_frames_inside_a_logical_frame_draw_motion_evenly(float realPerStep)
    {
        var (mesh, eye) = Drawn(Step * realPerStep, 16, fixedStep: true);
        float even = 0.1f * realPerStep;
        Assert.All(Moves(mesh), d => Assert.Equal(even, d, 3));
        Assert.All(Moves(eye), d => Assert.Equal(even, d, 3));
    }

    [Fact]
    public void Without_a_fixed_step_the_pose_is_drawn_as_it_stands()
    {
        var (mesh, eye) = Drawn(Step * 0.5f, 8, fixedStep: false);
        Assert.All(Moves(mesh), d => Assert.Equal(0.1f, d, 3));
        Assert.All(Moves(eye), d => Assert.Equal(0.1f, d, 3));
    }

    [Fact]
    public void A_jump_is_drawn_where_it_lands_not_on_the_way()
    {
        // At the fourth real frame everything moved is thrown 50 m along; the draw just after it shows it there.
        var (mesh, eye) = Drawn(Step * 0.5f, 8, fixedStep: true, (w, i) =>
        {
            if (i != 4) return;
            foreach (var m in w.FindObjectsOfType<Mover>()) m.PerFrame = 50f;
        });
        var meshMoves = Moves(mesh);
        var eyeMoves = Moves(eye);
        Assert.Contains(meshMoves, d => d > 40f);
        Assert.Contains(eyeMoves, d => d > 40f);
        Assert.DoesNotContain(meshMoves, d => d is > 1f and < 40f); // never a frame drawn part-way along the jump
    }
}
