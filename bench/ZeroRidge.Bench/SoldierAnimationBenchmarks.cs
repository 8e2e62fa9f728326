using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>
/// One frame of 16 of the game's soldiers, every pose written (no camera, so none is thinned): the gait blend tree
/// driven on "Forward" and "Turn", the upper body aiming and lowering the rifle, hand IK after. The soldier's clips
/// move its bones through property curves and its pose bones, unlike the box figures of
/// <see cref="AnimationBenchmarks"/>, so this is the cost a match pays per posed bot.
/// </summary>
[MemoryDiagnoser]
public class SoldierAnimationBenchmarks
{
    HeadlessHost host = null!;

    sealed class Driver : Behaviour
    {
        public float Phase;
        Animator animator = null!;
        protected override void OnCreated() => animator = GetComponent<Animator>()!;
        protected override void OnFrameStep()
        {
            float t = (float)World.Time.GameTime + Phase;
            float dt = World.Time.DeltaTime;
            animator.SetFloat(SoldierAnimation.Forward, 0.5f + 0.5f * MathF.Sin(t * 0.7f), 0.2f, dt);
            animator.SetFloat(SoldierAnimation.Turn, MathF.Sin(t * 0.31f), 0.2f, dt);
            animator.SetBool(SoldierAnimation.LookAtTarget, MathF.Sin(t * 0.9f) > 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        for (int i = 0; i < 16; i++)
        {
            var root = host.World.CreateObject("Soldier " + i);
            root.Transform.Position = new Vector3(i % 4 * 3f, 0, i / 4 * 3f);
            SoldierTemplates.BuildBot(root, SoldierBuild.Rifleman, SoldierLooks.Enemy);
            root.GetComponent<RigidBody>()!.IsKinematic = true;
            var a = root.GetComponent<Animator>()!;
            a.ApplyRootMotion = false;
            a.SetLayerWeight(SoldierAnimation.UpperBodyLayer, 1f);
            root.AddComponent<Driver>().Phase = i * 0.37f;
        }
        host.Step(600); // warm up: every clip and state seen
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1);

    /// <summary>
    /// `-- soldiers [rounds]`: many short rounds of 100 frames timed in the frame thread's processor time, the least
    /// and the median round printed. On a shared machine others only ever slow a round down, so the least round is the
    /// steadiest figure to compare two builds by.
    /// </summary>
    public static void Quick(int rounds)
    {
        var b = new SoldierAnimationBenchmarks();
        b.Setup();
        var per = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long t0 = ThreadClock.Now();
            b.host.Step(100);
            per[r] = (ThreadClock.Now() - t0) / 1e3 / 100;
        }
        b.Cleanup();
        Array.Sort(per);
        Console.WriteLine(FormattableString.Invariant($"16 soldiers, a frame: least {per[0]:0.0} us, median {per[rounds / 2]:0.0} us ({rounds} rounds of 100 frames)"));
    }
}
