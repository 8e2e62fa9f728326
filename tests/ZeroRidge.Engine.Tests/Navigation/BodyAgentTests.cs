/*
 * Runs nav agents in a headless world at 60 frames a second and checks where they end up. In the
 * first test Walker steers a physics body by root motion, with the agent only advising; in the
 * second a bare agent starts off the mesh and has to find its way back on. Both put up their boxes
 * before BakeWorld reads the world, and set the baked mesh on NavigationWorld before the agent is
 * added.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>The way bots move: an agent plans, a behaviour turns its desired velocity into locomotion parameters,
/// the animator's root motion drives a dynamic body, and the agent follows the body.</summary>
public class BodyAgentTests
{
    sealed class Walker : Behaviour
    {
        public Vector3 Target;
        NavAgent agent = null!;
        Animator animator = null!;
        RigidBody body = null!;

        protected override void OnStarted()
        {
            // The three components must already be on the object when Walker starts; the
            // null-forgiving marks only silence the compiler.
            agent = GetComponent<NavAgent>()!;
            animator = GetComponent<Animator>()!;
            body = GetComponent<RigidBody>()!;
            // OnFrameStep turns the transform itself, so the agent must not turn it too.
            agent.UpdateRotation = false;
        }

        protected override void OnFrameStep()
        {
            float dt = World.Time.DeltaTime;
            agent.SetDestination(Target);
            // Inside the stopping distance the move is zero, which makes turn and forward zero as
            // well, since Atan2(0, 0) is 0.
            var move = agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero;
            // Only longer moves are cut to length 1; slower ones keep their size.
            if (move.Length() > 1f) move = Vector3.Normalize(move);
            var local = Transform.InverseTransformDirection(move);
            // Angle from straight ahead, in radians: 0 in front, about 1.57 directly to the right,
            // negative to the left.
            float turn = MathF.Atan2(local.X, local.Z);
            float forward = local.Z;
            // The turn rate grows from 180 to 360 times the angle as forward goes from 0 to 1. A
            // target directly to the right gives 1.57 * 180 = 283 a second, or about 4.7 in one
            // frame. The clamp stops a target behind from lowering the rate below 180.
            Transform.Rotate(new Vector3(0, turn * (180f + 180f * MathUtil.Clamp01(forward)) * dt, 0));
            animator.SetFloat("Forward", forward, 0.1f, dt);
            animator.SetFloat("Turn", turn, 0.1f, dt);
        }

        protected override void OnRootMotion()
        {
            float dt = World.Time.DeltaTime;
            // A frame of zero length would make the division below yield infinite or NaN velocity.
            if (dt <= 0f) return;
            var v = animator.DeltaPosition / dt;
            // Root motion decides only the horizontal speed; the body keeps its own vertical
            // speed, so falling is not cancelled.
            v.Y = body.Velocity.Y;
            body.Velocity = v;
        }
    }

    [Fact]
    public void A_root_motion_body_led_by_its_agent_walks_around_a_wall_to_its_destination()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var w = host.World;
        Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The wall covers z from -10 to 10 on ground reaching 20 each way, so the straight line at
        // z = 2 is blocked and both ends are open.
        Box(w, "Wall", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 20));
        w.GetModule<NavigationWorld>().Mesh = NavMeshBuilder.BakeWorld(w, new NavBakeSettings { AgentRadius = 0.5f });

        var bot = new SceneObject(w, "Bot");
        bot.Transform.Position = new Vector3(-4, 0, 2);
        var body = bot.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        var capsule = bot.AddComponent<CapsuleCollider>();
        // A centre at half the height puts the capsule's foot at the object's origin, which is why
        // Y is expected to be 0 at the end.
        capsule.Center = new Vector3(0, 0.9f, 0); capsule.Height = 1.8f; capsule.Radius = 0.3f;
        var agent = bot.AddComponent<NavAgent>();
        agent.Speed = 1f;
        agent.StoppingDistance = 1f;
        var animator = bot.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddFloat("Forward").AddFloat("Turn");
        animator.ApplyRootMotion = true;
        animator.Controller.BaseLayer.AddState("Grounded", new AnimationClip("Locomotion", 1f, loop: true));
        var walker = bot.AddComponent<Walker>();
        walker.Target = new Vector3(4, 0, 2);

        // Near and slow must hold together, so merely passing the target does not count. The 1.3
        // leaves 0.3 beyond the stopping distance.
        Assert.True(host.RunUntil(() => Vector3.Distance(bot.Transform.Position, walker.Target) < 1.3f && body.Velocity.Length() < 0.2f, 40f),
            $"ended at {bot.Transform.Position}");
        Assert.Equal(0f, bot.Transform.Position.Y, 1);
        Assert.True(Vector3.Distance(agent.NextPosition, bot.Transform.Position) < 0.2f, "the agent follows the body");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    /// <summary>A body pushed against a wall stands beyond the mesh's eroded edge; the agent must still take the
    /// nearest mesh cell as its own and plan from it, on every side of the wall (the nearest point then lies on a
    /// cell's lower or upper border).</summary>
    [Theory]
    [InlineData(1.8f, 0.3f)]
    [InlineData(-1.8f, 0.3f)]
    [InlineData(0.3f, 1.8f)]
    [InlineData(0.3f, -1.8f)]
    public void An_agent_pressed_against_a_wall_beside_the_mesh_stays_on_it_and_plans(float x, float z)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var w = host.World;
        Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(w, "Pillar", new Vector3(0, 1.5f, 0), new Vector3(2f, 3, 2f));
        var mesh = NavMeshBuilder.BakeWorld(w, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
        w.GetModule<NavigationWorld>().Mesh = mesh;
        var start = new Vector3(x, 0, z);
        // A negative result means no span was found. Without this check a changed bake could put
        // the start on the mesh, and the test would pass without trying its case.
        Assert.True(mesh.SpanAt(start, 0.5f, 0.5f, NavAreas.AllAreas) < 0, "the start should lie off the eroded mesh");

        var bot = new SceneObject(w, "Bot");
        bot.Transform.Position = start;
        var agent = bot.AddComponent<NavAgent>();
        host.Step();
        Assert.True(agent.IsOnNavMesh, $"off the mesh at {agent.NextPosition}");
        Assert.True(Vector3.Distance(agent.NextPosition, start) < 0.6f, $"taken to {agent.NextPosition}");
        Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(host.RunUntil(() => Vector3.Distance(bot.Transform.Position, new Vector3(8, 0, 8)) < 0.5f, 20f), $"ended at {bot.Transform.Position}");
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent: a ground 1 high at y = -0.5
    /// has its top at 0.
    /// </summary>
    static void Box(World w, string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(w, name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
