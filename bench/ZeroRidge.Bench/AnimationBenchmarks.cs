using BenchmarkDotNet.Attributes;
using ZeroRidge.App.Sandboxes;
using ZeroRidge.Engine;

namespace ZeroRidge.Bench;

/// <summary>
/// One frame of 16 humanoid figures, each on a 2D locomotion blend tree of seven clips with root motion and an
/// upper-body layer masked to the spine that fires every half second; their parameters change every frame. The
/// same scene with the animators switched off is the reference: the difference is what animation costs.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    HeadlessHost host = null!;

    [Params(true, false)]
    public bool Animated { get; set; }

    sealed class Driver : Behaviour
    {
        public float Phase;
        Animator animator = null!;
        float nextShot;
        protected override void OnCreated() => animator = GetComponent<Animator>()!;
        protected override void OnFrameStep()
        {
            float t = (float)World.Time.GameTime + Phase;
            float dt = World.Time.DeltaTime;
            animator.SetFloat("Forward", 0.5f + 0.5f * MathF.Sin(t * 0.7f), 0.2f, dt);
            animator.SetFloat("Turn", MathF.Sin(t * 0.31f), 0.2f, dt);
            if (t >= nextShot) { animator.SetTrigger("Fire"); nextShot = t + 0.5f; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        for (int i = 0; i < 16; i++)
        {
            var a = BoxFigure.Build(host.World, "Soldier " + i, new Color(0.3f, 0.4f, 0.8f));
            a.Transform.Position = new System.Numerics.Vector3(i % 4 * 3f, 0, i / 4 * 3f);
            a.SetLayerWeight(BoxFigure.UpperBodyLayer, 1f);
            a.SceneObject.AddComponent<Driver>().Phase = i * 0.37f;
            a.Enabled = Animated;
        }
        host.Step(600); // warm up: every clip, both upper-body states and every bone slot seen
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step(1);
}
