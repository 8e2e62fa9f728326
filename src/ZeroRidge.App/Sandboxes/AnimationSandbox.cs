using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// Humanoid animation: jointed box figures walk and run on a 2D locomotion blend tree whose clips carry their own
/// root motion, while a masked upper-body layer aims and fires over the legs' gait. The blue figure is yours; the
/// others walk, run and shoot on their own. Traffic lights at the corners are one mesh of four parts, a material
/// each.
///
/// Keys: W / S faster / slower (stand, walk, run in steps), 1 / 2 / 3 stand / walk / run, A / D turn,
///       Space aim on / off, F fire (hold for a burst).
/// </summary>
[Sandbox("animation")]
public sealed class AnimationSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FarClip = 300f;

        var sun = world.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(12, 1, 12);
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.36f, 0.42f, 0.34f));
        // Paving squares, so travel reads at a glance.
        var tile = new Material(new Color(0.46f, 0.5f, 0.44f), "Tile");
        for (int x = -10; x <= 10; x += 2)
            for (int z = -10; z <= 10; z += 2)
            {
                if (((x + z) / 2 & 1) != 0) continue;
                var t = world.CreateObject("Tile");
                t.Transform.Position = new Vector3(x * 3f, 0.01f, z * 3f);
                t.Transform.LocalScale = new Vector3(6f, 0.02f, 6f);
                t.AddComponent<MeshRenderer>().Set(Mesh.Box, tile);
            }

        var lightMesh = TrafficLightMesh();
        int corner = 0;
        foreach (var at in new[] { new Vector3(-8, 0, 8), new Vector3(8, 0, 8), new Vector3(-8, 0, -8), new Vector3(8, 0, -8) })
        {
            var o = world.CreateObject("Traffic light");
            o.Transform.Position = at;
            // Lamps look along the light's back (-Z): turn that towards the middle of the square.
            o.Transform.Rotation = MathUtil.Euler(0, MathF.Atan2(at.X, at.Z) * MathUtil.Rad2Deg, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = lightMesh;
            o.AddComponent<LampCycle>().Phase = corner++;
        }

        var player = BoxFigure.Build(world, "You", new Color(0.2f, 0.4f, 0.85f));
        player.SceneObject.AddComponent<KeyDriver>();
        player.SetLayerWeight(BoxFigure.UpperBodyLayer, 1f);
        cam.AddComponent<Follow>().Target = player.Transform;
        cam.Transform.Position = new Vector3(5, 1.8f, 2.5f);

        // Others: (colour, forward, turn, aiming, firing period in seconds or 0).
        var others = new (Color Suit, Vector3 At, float Forward, float Turn, bool Aim, float Fire)[]
        {
            (new Color(0.8f, 0.3f, 0.25f), new Vector3(-4, 0, 4), 0.5f, 0.45f, false, 0f),
            (new Color(0.85f, 0.7f, 0.2f), new Vector3(4, 0, 5), 1f, -0.35f, true, 0.45f),
            (new Color(0.3f, 0.65f, 0.35f), new Vector3(-3, 0, -4), 0f, 0f, true, 0.8f),
            (new Color(0.6f, 0.35f, 0.7f), new Vector3(5, 0, -3), 0.75f, 0.6f, false, 0f),
        };
        int n = 0;
        foreach (var (suit, at, forward, turn, aim, fire) in others)
        {
            var a = BoxFigure.Build(world, "Figure " + ++n, suit);
            a.Transform.SetPositionAndRotation(at, MathUtil.Euler(0, n * 70f, 0));
            var auto = a.SceneObject.AddComponent<AutoDriver>();
            auto.Forward = forward; auto.Turn = turn; auto.FirePeriod = fire;
            a.SetLayerWeight(BoxFigure.UpperBodyLayer, aim ? 1f : 0f);
        }

        var hud = world.CreateObject("Read-out");
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 20;
        hud.AddComponent<Readout>().Player = player;
    }

    /// <summary>Housing, visor and three lamps: one mesh in four parts.</summary>
    static Mesh TrafficLightMesh()
    {
        var b = new MeshBuilder("Traffic light");
        b.Add(Mesh.Cylinder, new Vector3(0, 1.2f, 0), Quaternion.Identity, new Vector3(0.12f, 1.2f, 0.12f), 0);
        b.Add(Mesh.Box, new Vector3(0, 2.9f, 0), Quaternion.Identity, new Vector3(0.42f, 1.2f, 0.34f), 0);
        for (int i = 0; i < 3; i++) b.Add(Mesh.Sphere, new Vector3(0, 3.28f - i * 0.38f, -0.17f), Quaternion.Identity, new Vector3(0.26f, 0.26f, 0.12f), i + 1);
        return b.Build();
    }

    /// <summary>Red, red and amber, green, amber: the lamps' materials change, the mesh stays.</summary>
    sealed class LampCycle : Behaviour
    {
        public int Phase;
        MeshRenderer renderer = null!;
        readonly Material housing = new(new Color(0.15f, 0.15f, 0.16f), "Housing");
        readonly Material[] lit = { new(new Color(1f, 0.15f, 0.1f), "Red") { Unlit = true }, new(new Color(1f, 0.7f, 0.1f), "Amber") { Unlit = true }, new(new Color(0.2f, 1f, 0.35f), "Green") { Unlit = true } };
        readonly Material[] dark = { new(new Color(0.3f, 0.08f, 0.06f), "Red off"), new(new Color(0.3f, 0.22f, 0.05f), "Amber off"), new(new Color(0.06f, 0.25f, 0.1f), "Green off") };
        readonly Material[] set = new Material[4];
        int shown = -1;

        protected override void OnCreated() => renderer = GetComponent<MeshRenderer>()!;

        protected override void OnFrameStep()
        {
            int step = ((int)((float)World.Time.GameTime / 1.5f) + Phase) % 4;
            if (step == shown) return;
            shown = step;
            set[0] = housing;
            set[1] = step <= 1 ? lit[0] : dark[0];
            set[2] = step == 1 || step == 3 ? lit[1] : dark[1];
            set[3] = step == 2 ? lit[2] : dark[2];
            renderer.Materials = set;
        }
    }

    /// <summary>The keys drive the blue figure; parameters are damped, so gaits blend instead of snapping.</summary>
    sealed class KeyDriver : Behaviour
    {
        Animator animator = null!;
        float forward = 0.5f;
        bool aiming = true;
        float aimWeight = 1f, nextShot;

        protected override void OnCreated() => animator = GetComponent<Animator>()!;

        protected override void OnFrameStep()
        {
            var input = World.Input;
            float dt = World.Time.DeltaTime;
            if (input.GetKeyDown(Key.W)) forward = MathF.Min(1f, forward + 0.25f);
            if (input.GetKeyDown(Key.S)) forward = MathF.Max(0f, forward - 0.25f);
            if (input.GetKeyDown(Key.Alpha1)) forward = 0f;
            if (input.GetKeyDown(Key.Alpha2)) forward = 0.5f;
            if (input.GetKeyDown(Key.Alpha3)) forward = 1f;
            if (input.GetKeyDown(Key.Space)) aiming = !aiming;
            float turn = (input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.A) ? 1f : 0f);
            animator.SetFloat("Forward", forward, 0.25f, dt);
            animator.SetFloat("Turn", turn, 0.2f, dt);
            aimWeight = MathUtil.MoveTowards(aimWeight, aiming ? 1f : 0f, dt * 4f);
            animator.SetLayerWeight(BoxFigure.UpperBodyLayer, aimWeight);
            if (input.GetKey(Key.F) && (float)World.Time.GameTime >= nextShot)
            {
                animator.SetTrigger("Fire");
                nextShot = (float)World.Time.GameTime + 0.15f;
            }
        }
    }

    sealed class AutoDriver : Behaviour
    {
        public float Forward, Turn, FirePeriod;
        Animator animator = null!;
        float nextShot;

        protected override void OnCreated() => animator = GetComponent<Animator>()!;

        protected override void OnFrameStep()
        {
            float dt = World.Time.DeltaTime;
            animator.SetFloat("Forward", Forward, 0.3f, dt);
            animator.SetFloat("Turn", Turn, 0.3f, dt);
            if (FirePeriod > 0f && (float)World.Time.GameTime >= nextShot)
            {
                animator.SetTrigger("Fire");
                nextShot = (float)World.Time.GameTime + FirePeriod;
            }
            // Keep the walkers on the paving.
            var p = Transform.Position;
            if (p.LengthSquared() > 14f * 14f) Transform.Position = new Vector3(-p.X * 0.9f, p.Y, -p.Z * 0.9f);
        }
    }

    /// <summary>A camera that keeps beside and a little ahead of its target (the gait and the aim read best from
    /// the side), looking at its chest.</summary>
    sealed class Follow : Behaviour
    {
        public Transform? Target;

        protected override void OnAfterFrameStep()
        {
            if (Target == null) return;
            var t = Target;
            var behind = t.Position + t.Forward * 2.5f + t.Right * 5f + new Vector3(0, 1.8f, 0);
            float k = 1f - MathF.Exp(-World.Time.DeltaTime * 3f);
            Transform.Position = Vector3.Lerp(Transform.Position, behind, k);
            Transform.LookAt(t.Position + new Vector3(0, 1.1f, 0));
        }
    }

    sealed class Readout : Behaviour
    {
        public Animator Player = null!;
        Label label = null!;

        protected override void OnStarted()
        {
            label = GetComponent<Label>()!;
            StartRoutine(Tick());
        }

        IEnumerator Tick()
        {
            var wait = new WaitRealSeconds(0.2f);
            while (true)
            {
                var p = Player;
                var upper = p.GetCurrentStateInfo(BoxFigure.UpperBodyLayer);
                label.Text = $"animation sandbox  |  Forward {p.GetFloat("Forward"):0.00}  Turn {p.GetFloat("Turn"):+0.00;-0.00}  " +
                             $"speed {p.Velocity.Length():0.0} m/s  cycle {p.GetCurrentStateInfo(0).Length:0.00} s  |  upper body: {upper.Name} x{p.GetLayerWeight(BoxFigure.UpperBodyLayer):0.0}\n" +
                             "W/S faster/slower   1/2/3 stand/walk/run   A/D turn   Space aim   F fire";
                yield return wait;
            }
        }
    }
}
