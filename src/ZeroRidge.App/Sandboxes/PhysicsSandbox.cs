/*
 * Builds a yard of static boxes, loose bodies, a trigger pad, a walker, stairs and ragdolls, then
 * lets a few small behaviours run it. Build works in order, because the navigation mesh takes in
 * just the boxes that exist when it is baked. After that, Walk turns the agent's wish into
 * animation and the animation's motion into body velocity, Squad times the falls, PadLight counts
 * trigger events and Readout polls the physics and navigation modules. A derived sandbox reuses
 * the whole build and moves the camera through View.
 */
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// Physics, navigation and animation together: crates and balls drop onto the ground and a ramp and tumble, a
/// walker led by its agent goes round an L-shaped wall between two marks (root motion on a body), a trigger pad
/// lights up while anything stands on it, and four soldiers go limp at the top of a flight of stairs and fall
/// down it as ragdolls. The read-out shows contacts, joints, awake bodies, the walker's path and a ray from the
/// camera.
/// Keys: R stands the soldiers up at the top of the stairs and drops them again.
/// </summary>
[Sandbox("physics")]
public class PhysicsSandbox : ISandbox
{
    /// <summary>Where the camera stands and what it looks at.</summary>
    protected virtual (Vector3 From, Vector3 At) View => (new Vector3(0, 14, -18), new Vector3(0, 0, 1));

    public void Build(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // The position is set before LookAt, which works out the rotation from where the camera
        // stands at that moment.
        cam.Transform.Position = View.From;
        cam.Transform.LookAt(View.At);

        Solid(world, "Ground", Mesh.Box, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Quaternion.Identity, new Color(0.32f, 0.5f, 0.3f));
        Solid(world, "Wall A", Mesh.Box, new Vector3(0, 1, 0), new Vector3(0.5f, 2, 12), Quaternion.Identity, new Color(0.7f, 0.68f, 0.62f));
        Solid(world, "Wall B", Mesh.Box, new Vector3(3, 1, 6), new Vector3(6.5f, 2, 0.5f), Quaternion.Identity, new Color(0.7f, 0.68f, 0.62f));
        Solid(world, "Ramp", Mesh.Box, new Vector3(-8, 0.6f, -6), new Vector3(6, 0.3f, 4), MathUtil.Euler(0, 0, 18), new Color(0.55f, 0.45f, 0.35f));

        var pad = world.CreateObject("Pad");
        pad.Transform.Position = new Vector3(6, 0.05f, -6);
        pad.Transform.LocalScale = new Vector3(4, 0.1f, 4);
        var padRenderer = pad.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.3f, 0.3f, 0.8f));
        // As a trigger the pad reports what overlaps it through PadLight, and the navigation bake
        // below skips it.
        pad.AddComponent<BoxCollider>().IsTrigger = true;
        pad.AddComponent<PadLight>().Renderer = padRenderer;

        // A fixed seed gives the same pile on each run, so two runs can be compared.
        var rnd = new Random(3);
        for (int i = 0; i < 10; i++)
        {
            var c = i % 2 == 0 ? new Color(0.85f, 0.45f, 0.2f) : new Color(0.9f, 0.85f, 0.3f);
            // The height grows by 1.2 per body, from 3 for the first to 13.8 for the tenth, so
            // they start clear of each other and land one after another. Next leaves out its upper
            // bound: z is -7, -6 or -5.
            var pos = new Vector3(-9 + rnd.Next(0, 4) + 0.3f * i, 3 + i * 1.2f, -6 + rnd.Next(-1, 2));
            // Indices 0, 3, 6 and 9 become balls, the other six crates.
            var o = i % 3 == 0 ? Ball(world, pos, 0.8f, c) : Crate(world, pos, 1f, c);
            o.AddComponent<RigidBody>().Mass = 2f;
        }
        // These four fall on the pad, which covers x 4 to 8: they start at x 6 or 7.2, from 4 to
        // 8.5 up.
        for (int i = 0; i < 4; i++)
        {
            var o = Crate(world, new Vector3(6 + (i % 2) * 1.2f, 4 + i * 1.5f, -6), 0.9f, new Color(0.5f, 0.7f, 0.9f));
            o.AddComponent<RigidBody>();
        }

        // Colliders of a scene being built join physics only when the build ends, so the mesh is baked from the same
        // geometry described directly (as a scene's background preparation would).
        var sources = new List<NavBuildSource>();
        // Keeps solid boxes without a body: the ground, both walls and the ramp. Loose crates are
        // left out because they move. LocalScale can stand for the box size because Solid makes
        // objects with no parent.
        foreach (var o in world.AllObjects)
            if (o.GetComponent<BoxCollider>() is { } box && !box.IsTrigger && o.GetComponent<RigidBody>() == null)
                sources.Add(NavBuildSource.Box(o.Transform.Position, o.Transform.LocalScale, o.Transform.Rotation));
        // The bake radius of 0.5 is wider than the walker's 0.3 capsule, which leaves about 0.2 of
        // room between its side and a wall.
        world.GetModule<NavigationWorld>().Mesh = NavMeshBuilder.Bake(sources, new NavBakeSettings { AgentRadius = 0.5f });
        // The two marks lie on opposite sides of Wall B (z 9 and z 2, the wall at z 6), so a
        // straight line between them is blocked and the path has to go round.
        Walker(world, new Vector3(-4, 0, 3), new Vector3(5, 0, 9), new Vector3(4, 0, 2));

        // A flight of stairs with a landing, and soldiers who fall down it.
        var stone = new Color(0.62f, 0.6f, 0.56f);
        // Each step is a full block from the ground up, so its centre is at half its height: step
        // 1 is 0.25 high and centred at 0.125, step 8 is 2 high and centred at 1. The last one
        // ends at z 4.8, where the landing begins, level with its top.
        for (int i = 0; i < 8; i++)
            Solid(world, "Step " + (i + 1), Mesh.Box, new Vector3(-9, (i + 1) * 0.125f, 2.175f + i * 0.35f), new Vector3(4, (i + 1) * 0.25f, 0.35f), Quaternion.Identity, i % 2 == 0 ? stone : stone * 0.92f);
        Solid(world, "Landing", Mesh.Box, new Vector3(-9, 1, 5.7f), new Vector3(4, 2, 1.8f), Quaternion.Identity, stone * 0.85f);
        var squad = world.CreateObject("Squad");
        var soldiers = new Ragdoll[4];
        for (int i = 0; i < soldiers.Length; i++) soldiers[i] = Soldier(world, i);
        squad.AddComponent<Squad>().Soldiers = soldiers;

        var hud = world.CreateObject("Read-out");
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 20;
        hud.AddComponent<Readout>();
    }

    /// <summary>
    /// One spot per soldier, by index, so a fifth soldier needs a fifth entry. The height of 2 is
    /// the top of the landing, and the spots stay inside its x -11 to -7 and z 4.8 to 6.6.
    /// </summary>
    static readonly Vector3[] squadSpots = { new(-10.3f, 2f, 5.4f), new(-9.1f, 2f, 5.7f), new(-7.9f, 2f, 5.3f), new(-9.7f, 2f, 6.5f) };

    /// <summary>A soldier standing on the landing: a humanoid bone rig with the twelve ragdoll limbs, each limb drawn
    /// as its collider's shape.</summary>
    static Ragdoll Soldier(World w, int i)
    {
        // Yaw fans out around 180, which faces down the stairs towards -Z: 142.5, 167.5, 192.5 and
        // 217.5 degrees for the four soldiers.
        var root = HumanoidSkeleton.Create(w, "Soldier " + (i + 1), squadSpots[i], MathUtil.Euler(0, 180 + (i - 1.5f) * 25f, 0));
        var rd = Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b), 75f)!;
        var uniform = i % 2 == 0 ? new Color(0.36f, 0.42f, 0.26f) : new Color(0.3f, 0.34f, 0.42f);
        foreach (var limb in rd.Limbs)
        {
            var look = w.CreateObject("Look", limb.Collider.Transform);
            if (limb.Collider is CapsuleCollider cap)
            {
                // The height is halved because the capsule mesh is two units tall at scale 1,
                // while its width is one unit, hence twice the radius.
                look.Transform.LocalScale = new Vector3(cap.Radius * 2f, cap.Height * 0.5f, cap.Radius * 2f);
                look.AddComponent<MeshRenderer>().Set(Mesh.Capsule, uniform);
            }
            else if (limb.Collider is SphereCollider head)
            {
                look.Transform.LocalScale = new Vector3(head.Radius * 2f);
                look.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(0.86f, 0.68f, 0.55f));
            }
        }
        return rd;
    }

    /// <summary>Drops the soldiers half a second in, and again on R: they stand up on the landing, go limp and are
    /// given a shove towards the stairs.</summary>
    sealed class Squad : Behaviour
    {
        public Ragdoll[] Soldiers = Array.Empty<Ragdoll>();
        /// <summary>
        /// Game time of the next drop; a negative value means none is waiting.
        /// </summary>
        double dropAt = 0.5;

        protected override void OnFrameStep()
        {
            if (World.Input.GetKeyDown(Key.R))
            {
                for (int i = 0; i < Soldiers.Length; i++)
                {
                    // The limbs stop being a ragdoll before the root is moved back, so the soldier
                    // is placed as a standing figure and not as a heap of falling bodies.
                    Soldiers[i].SetRagdoll(false);
                    Soldiers[i].Transform.Position = squadSpots[i];
                }
                // A short pause shows them standing first. Another press of R within it starts the
                // wait again.
                dropAt = World.Time.GameTime + 0.3;
            }
            if (dropAt < 0 || World.Time.GameTime < dropAt) return;
            dropAt = -1;
            for (int i = 0; i < Soldiers.Length; i++)
            {
                Soldiers[i].SetRagdoll(true);
                // All limbs of one soldier get the same velocity, so the body sets off as one
                // piece without the joints being pulled apart. Soldier 0 gets (-0.45, 1, -3.5) and
                // soldier 3 gets (0.45, 1, -4.7), which spreads the group.
                foreach (var limb in Soldiers[i].Limbs) limb.Body.Velocity = new Vector3(0.3f * (i - 1.5f), 1f, -3.5f - 0.4f * i);
            }
        }
    }

    static SceneObject Solid(World w, string name, Mesh mesh, Vector3 pos, Vector3 size, Quaternion rot, Color color)
    {
        var o = w.CreateObject(name);
        o.Transform.SetPositionAndRotation(pos, rot);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(mesh, color);
        o.AddComponent<BoxCollider>();
        return o;
    }

    static SceneObject Crate(World w, Vector3 pos, float size, Color c)
    {
        var o = w.CreateObject("Crate");
        // The yaw comes from the x position, so neighbours don't line up: 120 degrees at x 6, 144
        // at x 7.2.
        o.Transform.SetPositionAndRotation(pos, MathUtil.Euler(0, pos.X * 20f, 0));
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>().Set(Mesh.Box, c);
        o.AddComponent<BoxCollider>();
        return o;
    }

    static SceneObject Ball(World w, Vector3 pos, float diameter, Color c)
    {
        var o = w.CreateObject("Ball");
        o.Transform.Position = pos;
        o.Transform.LocalScale = new Vector3(diameter);
        o.AddComponent<MeshRenderer>().Set(Mesh.Sphere, c);
        o.AddComponent<SphereCollider>();
        return o;
    }

    static void Walker(World w, Vector3 start, Vector3 a, Vector3 b)
    {
        var bot = w.CreateObject("Walker");
        bot.Transform.Position = start;
        var body = bot.AddComponent<RigidBody>();
        // Keeps contacts from tipping the capsule over; Walk turns the transform itself, which is
        // also why the agent's own rotation is switched off below.
        body.FreezeRotation = true;
        var cap = bot.AddComponent<CapsuleCollider>();
        // The object's origin is at the feet: a centre of 0.9 is half the height of 1.8, so the
        // capsule's bottom is at 0.
        cap.Center = new Vector3(0, 0.9f, 0); cap.Height = 1.8f; cap.Radius = 0.3f;
        var agent = bot.AddComponent<NavAgent>();
        agent.Speed = 1f;
        agent.StoppingDistance = 0.8f;
        agent.UpdateRotation = false;
        var animator = bot.AddComponent<Animator>();
        var controller = new AnimatorController("Walker").AddFloat("Forward").AddFloat("Turn");
        controller.BaseLayer.AddState("Grounded", new AnimationClip("Locomotion", 1f, loop: true));
        animator.Controller = controller;
        animator.ApplyRootMotion = true;
        animator.Locomotion!.RunSpeed = 3f;
        var walk = bot.AddComponent<Walk>();
        // Must hold at least one mark before the first frame step, which indexes the array without
        // a check.
        walk.Marks = new[] { a, b };

        var model = w.CreateObject("Model", bot.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        model.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        model.AddComponent<MeshRenderer>().Set(Mesh.Capsule, new Color(0.85f, 0.2f, 0.2f));
        var nose = w.CreateObject("Chest", bot.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 1.4f, 0.3f);
        nose.Transform.LocalScale = new Vector3(0.25f);
        nose.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.15f, 0.15f, 0.15f));
    }

    /// <summary>Agent's desired velocity to locomotion parameters; root motion to the body.</summary>
    sealed class Walk : Behaviour
    {
        public Vector3[] Marks = Array.Empty<Vector3>();
        int mark;
        NavAgent agent = null!;
        Animator animator = null!;
        RigidBody body = null!;

        protected override void OnStarted()
        {
            agent = GetComponent<NavAgent>()!;
            animator = GetComponent<Animator>()!;
            body = GetComponent<RigidBody>()!;
        }

        protected override void OnFrameStep()
        {
            float dt = World.Time.DeltaTime;
            agent.SetDestination(Marks[mark]);
            // HasPath comes first so that a distance read without a path isn't taken for an
            // arrival. The index wraps, 0 to 1 and back to 0, and the new mark is sent to the
            // agent on the next frame.
            if (agent.HasPath && agent.RemainingDistance <= agent.StoppingDistance) mark = (mark + 1) % Marks.Length;
            var move = agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero;
            var local = Transform.InverseTransformDirection(MathUtil.ClampMagnitude(move, 1f));
            // The angle in radians from straight ahead: 0 in front, about 1.57 directly to the
            // right, negative to the left. With no movement wanted, Atan2(0, 0) gives 0 and the
            // walker doesn't turn.
            float turn = MathF.Atan2(local.X, local.Z);
            // The rate rises from 180 to 360 with forward speed. A wish directly to the right
            // turns at about 283 degrees a second; one 0.1 radians off at full speed turns at
            // about 36.
            Transform.Rotate(new Vector3(0, turn * (180f + 180f * MathUtil.Clamp01(local.Z)) * dt, 0));
            animator.SetFloat("Forward", local.Z, 0.1f, dt);
            animator.SetFloat("Turn", turn, 0.1f, dt);
        }

        protected override void OnRootMotion()
        {
            float dt = World.Time.DeltaTime;
            if (dt <= 0f) return;
            var v = animator.DeltaPosition / dt;
            // Horizontal speed comes from the animation, 0.02 m in 0.02 s being 1 m/s, but the
            // vertical speed stays the body's own, or gravity would be cancelled on each call. The
            // zero check above guards the division.
            v.Y = body.Velocity.Y;
            body.Velocity = v;
        }
    }

    sealed class PadLight : Behaviour
    {
        public MeshRenderer Renderer = null!;
        /// <summary>
        /// Enter events minus exit events. With two crates on the pad, one leaving takes it from 2
        /// to 1 and the pad stays lit.
        /// </summary>
        public int Inside;
        protected override void OnTriggerEnter(Component other) { Inside++; Paint(); }
        protected override void OnTriggerExit(Component other) { Inside--; Paint(); }
        void Paint() => Renderer.Material.Color = Inside > 0 ? new Color(0.95f, 0.3f, 0.6f) : new Color(0.3f, 0.3f, 0.8f);
    }

    sealed class Readout : Behaviour
    {
        Label label = null!;
        protected override void OnStarted()
        {
            label = GetComponent<Label>()!;
            StartRoutine(Tick());
        }

        IEnumerator Tick()
        {
            var wait = new WaitRealSeconds(0.25f);
            var physics = World.GetModule<PhysicsWorld>();
            var nav = World.GetModule<NavigationWorld>();
            while (true)
            {
                var cam = Camera.Main;
                string aim = "nothing";
                if (cam != null && physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit)) aim = $"{hit.Collider!.Name} at {hit.Distance:0.0} m";
                // The walker carries the one agent this sandbox creates. Without an agent the
                // null-conditional reads below print as empty text.
                var agent = nav.Agents.Count > 0 ? nav.Agents[0] : null;
                label.Text = $"physics sandbox  |  {physics.ColliderCount} colliders, {physics.BodyCount} bodies ({physics.AwakeBodyCount} turning awake), {physics.JointCount} joints, " +
                             $"{physics.ContactPointCount} contact points, {physics.TriggerContactCount} trigger contacts\n" +
                             $"walker: {agent?.PathStatus} {agent?.RemainingDistance:0.0} m left  |  camera ray: {aim}  |  R: drop the soldiers again";
                yield return wait;
            }
        }
    }
}

/// <summary>The physics sandbox seen from beside the stairs, close enough to watch the soldiers fall.</summary>
[Sandbox("physics-ragdolls")]
public sealed class PhysicsRagdollSandbox : PhysicsSandbox
{
    /// <summary>
    /// Stands to the right of the stairs, which cover x -11 to -7, and aims at z 3.5, about the
    /// middle of the flight.
    /// </summary>
    protected override (Vector3 From, Vector3 At) View => (new Vector3(-2.5f, 4.5f, -3.5f), new Vector3(-9, 1f, 3.5f));
}
