/*
 * Builds a stage of posed soldiers, then drives it from the clock and the keyboard. The sandbox
 * classes differ only in the clip they start on and whether the ragdoll drops at once; Build does
 * the rest and hands both values, with the front soldier and the one on the ledge, to a
 * SoldierDirector on the camera object. Each frame the director reads the keys, runs down its
 * clip, shot and ragdoll timers, then places the camera. Clip changes go through Show, while Drop
 * and GetUp each re-arm the timer that leads to the other. The walker needs no director, since
 * CircleWalk steers it.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The soldier: one in front cycling through its clips (idle, walk, run, crouch, jump, aim, fire, reload) with its
/// muzzle flash and sounds, the team looks and the selectable soldiers behind it, one walking a circle on root
/// motion, and one on a ledge that drops as a ragdoll and gets up again.
/// Keys:
///   Space      next clip               1-8   a clip directly
///   G          drop the ragdoll now    H     take 25 health off the front soldier
///   mouse      right button held: orbit the camera; wheel: closer / further
/// Variants for pictures: soldier-run, soldier-aim, soldier-fire, soldier-reload, soldier-ragdoll.
/// </summary>
[Sandbox("soldier")] public sealed class SoldierSandbox : SoldierSandboxBase { protected override int StartClip => 0; }
/// <summary>
/// The number picks the first clip only; the cycle moves on from it after ClipSeconds like in the
/// plain sandbox.
/// </summary>
[Sandbox("soldier-run")] public sealed class SoldierRunSandbox : SoldierSandboxBase { protected override int StartClip => 2; }
[Sandbox("soldier-aim")] public sealed class SoldierAimSandbox : SoldierSandboxBase { protected override int StartClip => 5; }
[Sandbox("soldier-fire")] public sealed class SoldierFireSandbox : SoldierSandboxBase { protected override int StartClip => 6; }
[Sandbox("soldier-reload")] public sealed class SoldierReloadSandbox : SoldierSandboxBase { protected override int StartClip => 7; }
[Sandbox("soldier-ragdoll")] public sealed class SoldierRagdollSandbox : SoldierSandboxBase { protected override int StartClip => 0; protected override bool DropAtStart => true; }

public abstract class SoldierSandboxBase : ISandbox
{
    /// <summary>
    /// Zero-based index into SoldierAnimation.Showcase, so key 3 and a StartClip of 2 give the same
    /// clip. Reordering that table changes what the variants open on.
    /// </summary>
    protected abstract int StartClip { get; }
    /// <summary>
    /// True makes the director call Drop as it starts instead of waiting four seconds.
    /// </summary>
    protected virtual bool DropAtStart => false;

    public void Build(World world, Scene scene)
    {
        var tx = new SandboxTextures(world);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.56f, 0.7f, 0.86f);
        var rs = world.GetModule<RenderSettings>();
        rs.Fog = true; rs.FogStartDistance = 40; rs.FogEndDistance = 160;

        // Solid takes the centre of the box, so a slab 1 thick at -0.5 has its top at height 0,
        // where the figures stand.
        Solid(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Material(Color.White) { Texture = tx.Concrete, Tiling = new Vector2(15, 15) });
        Solid(world, "Ledge", new Vector3(5.5f, 0.75f, 3.5f), new Vector3(3, 1.5f, 2), new Material(Color.White) { Texture = tx.Crate, Tiling = new Vector2(2, 1) });
        Solid(world, "Wall", new Vector3(0, 1.5f, 9), new Vector3(24, 3, 0.5f), new Material(Color.White) { Texture = tx.Brick, Tiling = new Vector2(8, 1.5f) });
        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)));
        sun.AddComponent<Light>();

        // The one in front: the full bot body, its root motion held so it plays on the spot.
        var front = world.CreateObject("Soldier");
        var parts = SoldierTemplates.BuildBot(front, SoldierBuild.Rifleman, SoldierLooks.Friendly);
        front.Tag = "FriendlyNPC";
        // The tag is set before this call because the look is chosen by it.
        SoldierLooks.ApplyForTag(front);
        front.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        front.GetComponent<Animator>()!.ApplyRootMotion = false;
        front.GetComponent<NavAgent>()!.Enabled = false;

        // The looks: enemy, friendly and free-for-all bots, then the selectable soldiers.
        string[] tags = { "EnemyNPC", "FriendlyNPC", "F4ANPC" };
        var builds = new[] { SoldierBuild.Rifleman, SoldierBuild.Scout, SoldierBuild.Heavy };
        for (int i = 0; i < 3; i++)
        {
            var o = world.CreateObject(tags[i] + " look");
            SoldierTemplates.BuildBot(o, builds[i], SoldierLooks.Enemy);
            o.Tag = tags[i];
            SoldierLooks.ApplyForTag(o);
            // Spaced 1.3 apart from -6.5, giving x of -6.5, -5.2 and -3.9; the half turn faces
            // them towards the camera's starting side.
            o.Transform.SetPositionAndRotation(new Vector3(-6.5f + i * 1.3f, 0, 4.5f), MathUtil.Euler(0, 180, 0));
            o.GetComponent<NavAgent>()!.Enabled = false;
            o.GetComponent<Animator>()!.ApplyRootMotion = false;
            Caption(world, o.Transform, SoldierLooks.ForTag(tags[i])!.Name);
        }
        for (int i = 0; i < SoldierLooks.Selectable.Length; i++)
        {
            var p = SoldierTemplates.Preview(world, i);
            p.Transform.SetPositionAndRotation(new Vector3(-1.8f + i * 1.3f, 0, 5f), MathUtil.Euler(0, 160, 0));
            Caption(world, p.Transform, (i + 1) + " " + SoldierLooks.Selectable[i].Name);
        }

        // One walks a circle, driven by root motion alone.
        var walker = world.CreateObject("Walker");
        SoldierTemplates.BuildBot(walker, SoldierBuild.Scout, SoldierLooks.FreeForAll);
        walker.Tag = "F4ANPC";
        SoldierLooks.ApplyForTag(walker);
        walker.Transform.Position = new Vector3(-4f, 0, -1f);
        walker.GetComponent<NavAgent>()!.Enabled = false;
        // Root motion is not switched off here as it is for the other bots, because CircleWalk
        // only feeds the animator and turns the body; the steps forward come from the clips.
        walker.AddComponent<CircleWalk>();

        // One on the ledge drops as a ragdoll.
        var faller = world.CreateObject("Faller");
        SoldierTemplates.BuildBot(faller, SoldierBuild.Heavy, SoldierLooks.Enemy);
        faller.Tag = "EnemyNPC";
        SoldierLooks.ApplyForTag(faller);
        // The ledge is centred at 0.75 and 1.5 high, so its top is at 1.5. GetUp repeats this
        // pose; change both together.
        faller.Transform.SetPositionAndRotation(new Vector3(5.5f, 1.5f, 3.5f), MathUtil.Euler(0, 200, 0));
        faller.GetComponent<NavAgent>()!.Enabled = false;
        faller.GetComponent<Animator>()!.ApplyRootMotion = false;

        var label = world.CreateObject("Read-out").AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 22;
        var keys = world.CreateObject("Keys").AddComponent<Label>();
        keys.Position = new Vector2(16, 42);
        keys.FontSize = 18;
        keys.Color = new Color(1f, 1f, 1f, 0.85f);
        keys.Text = "Space next clip   1-8 a clip   G ragdoll drop   H hit the front soldier   right mouse orbit, wheel zoom";

        // Sits on the camera object, so the director's own Transform is the camera's. Front must
        // be set before its OnStarted runs, which reads it straight away.
        var director = cam.AddComponent<SoldierDirector>();
        director.Front = parts;
        director.Faller = faller;
        director.Readout = label;
        director.Clip = StartClip;
        director.DropAtStart = DropAtStart;
    }

    static void Solid(World world, string name, Vector3 at, Vector3 size, Material m)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
        o.AddComponent<BoxCollider>();
    }

    static void Caption(World world, Transform over, string text)
    {
        var o = world.CreateObject("Caption", over);
        o.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        // Cancels the figure's own half turn: 180 + 180 leaves the text unrotated in the world.
        // The selectable soldiers stand at 160, so their captions end up 20 degrees off.
        o.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        var t = o.AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 28;
        t.CharacterSize = 0.035f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
    }
}

/// <summary>Walks a circle: a steady forward and turn, the animator moving the body.</summary>
internal sealed class CircleWalk : Behaviour
{
    Animator animator = null!;
    protected override void OnStarted() => animator = GetComponent<Animator>()!;
    protected override void OnFrameStep()
    {
        float dt = World.Time.DeltaTime;
        // The last two arguments ease the value towards 0.5 over time instead of jumping there.
        animator.SetFloat(SoldierAnimation.Forward, 0.5f, 0.1f, dt);
        animator.SetFloat(SoldierAnimation.Turn, 0.45f, 0.1f, dt);
        // At 24 degrees a second this alone makes a full turn in 15 seconds; scaling by dt keeps
        // that independent of the frame rate.
        Transform.Rotate(new Vector3(0, 24f * dt, 0));
    }
}

/// <summary>Steps the front soldier through its clips, fires and reloads it, drops the ragdoll, orbits the camera.</summary>
internal sealed class SoldierDirector : Behaviour
{
    public SoldierParts Front = null!;
    public SceneObject Faller = null!;
    public Label? Readout;
    public int Clip;
    public bool DropAtStart;
    Animator animator = null!;
    /// <summary>
    /// All timers count down in seconds. A dropTimer at or below zero is idle; orbit is in degrees.
    /// </summary>
    float clipTimer, fireTimer, dropTimer = -1f, orbit = 28f, distance = 6.5f;
    int health = 100;
    /// <summary>
    /// Tells which way the shared dropTimer goes when it runs out: up if true, down if false.
    /// </summary>
    bool dropped;

    const float ClipSeconds = 3f;

    protected override void OnStarted()
    {
        // Must come before Show, which uses the animator at once.
        animator = Front.GetComponent<Animator>()!;
        Show(Clip);
        if (DropAtStart) Drop();
        else dropTimer = 4f;
    }

    void Show(int index)
    {
        // The second remainder brings negative indexes into range too: with eight clips, 8 gives 0
        // and -1 gives (-1 + 8) % 8 = 7. The table must not be empty.
        Clip = (index % SoldierAnimation.Showcase.Length + SoldierAnimation.Showcase.Length) % SoldierAnimation.Showcase.Length;
        clipTimer = ClipSeconds;
        var (label, state, layer) = SoldierAnimation.Showcase[Clip];
        // Each parameter is written on every call, not just for the clip that needs it, so nothing
        // from the previous clip lingers.
        animator.SetFloat(SoldierAnimation.Forward, label == "walk" ? 0.5f : label == "run" ? 1f : 0f);
        animator.SetBool(SoldierAnimation.Crouch, label == "crouch");
        animator.SetBool(SoldierAnimation.OnGround, label != "jump");
        bool aiming = label is "aim" or "fire";
        animator.SetBool(SoldierAnimation.LookAtTarget, aiming);
        animator.SetLayerWeight(SoldierAnimation.UpperBodyLayer, aiming ? 1f : 0f);
        if (label == "reload") animator.Play(state, layer, 0f);
        // Zero makes the first shot go off at the next check in OnFrameStep rather than after a
        // full interval.
        if (label == "fire") fireTimer = 0f;
        if (Readout != null) Readout.Text = $"soldier sandbox  |  clip {Clip + 1}/{SoldierAnimation.Showcase.Length}: {label}  |  health {health}";
    }

    void Drop()
    {
        dropped = true;
        // The ragdoll is switched on before the bodies get their velocity. The loop skips a body
        // on the root object, so only the limbs are shoved.
        SoldierTemplates.SetRagdoll(Faller, true);
        var parts = Faller.GetComponent<SoldierParts>()!;
        parts.HealthBar.SetValueWithoutNotify(0);
        parts.HealthBarGroup.Alpha = 0f;
        // A shove off the ledge, as a shot would give.
        foreach (var b in Faller.GetComponentsInChildren<RigidBody>())
            if (b.SceneObject != Faller) b.Velocity = new Vector3(-1.5f, 0.5f, -2.5f);
        // Overwrites whatever was left of the standing countdown, so a drop by key also gets its
        // full 3.5 seconds on the ground.
        dropTimer = 3.5f;
    }

    void GetUp()
    {
        dropped = false;
        SoldierTemplates.SetRagdoll(Faller, false);
        var parts = Faller.GetComponent<SoldierParts>()!;
        parts.HealthBar.SetValueWithoutNotify(100);
        parts.HealthBarGroup.Alpha = 1f;
        Faller.Transform.SetPositionAndRotation(new Vector3(5.5f, 1.5f, 3.5f), MathUtil.Euler(0, 200, 0));
        dropTimer = 4f;
    }

    void Fire()
    {
        animator.Play("Shot", SoldierAnimation.UpperBodyLayer, 0f);
        // Stopped and rewound first, so a flash still playing from the previous shot starts again
        // from its beginning.
        Front.MuzzleFlash.Stop();
        Front.MuzzleFlash.Time = 0f;
        Front.MuzzleFlash.Play();
        if (Front.FireSFX != null) Front.GetComponent<AudioSource>()!.PlayOneShot(Front.FireSFX);
    }

    /// <summary>Every frame: keys, the clip cycle, bursts while firing, the ragdoll's drop and rise, the camera.</summary>
    protected override void OnFrameStep()
    {
        float dt = World.Time.DeltaTime;
        var input = World.Input;
        if (input.GetKeyDown(Key.Space)) Show(Clip + 1);
        // Relies on the digit keys having consecutive values: i of 0 to 7 maps to keys 1 to 8.
        for (int i = 0; i < 8; i++) if (input.GetKeyDown(Key.Alpha1 + i)) Show(i);
        if (input.GetKeyDown(Key.G) && !dropped) Drop();
        if (input.GetKeyDown(Key.H))
        {
            // Hits run 75, 50, 25, 0. At zero the bar is hidden and health refilled, so the fifth
            // press shows 75 again.
            health = Math.Max(0, health - 25);
            Front.HealthBar.SetValueWithoutNotify(health);
            Front.HealthBarGroup.Alpha = health > 0 ? 1f : 0f;
            if (Front.PainSFX.Length > 0) Front.GetComponent<AudioSource>()!.PlayOneShot(Front.PainSFX[0]);
            if (health == 0) health = 100;
            // Called to refresh the health in the read-out; it also restarts the current clip's
            // three seconds.
            Show(Clip);
        }

        clipTimer -= dt;
        if (clipTimer <= 0f) Show(Clip + 1);
        if (SoldierAnimation.Showcase[Clip].Label == "fire")
        {
            fireTimer -= dt;
            // The shot interval is 0.35 seconds, so one three-second clip fits up to nine shots.
            if (fireTimer <= 0f) { Fire(); fireTimer = 0.35f; }
        }
        if (dropTimer > 0f)
        {
            dropTimer -= dt;
            if (dropTimer <= 0f) { if (dropped) GetUp(); else Drop(); }
        }

        if (input.GetMouseButton(MouseButton.Right)) orbit += input.MouseDelta.X * 0.3f;
        // Scrolling up moves closer; the clamp keeps the distance between 2.5 and 20.
        distance = Math.Clamp(distance - input.MouseWheel * 0.5f, 2.5f, 20f);
        var target = new Vector3(0, 1.1f, 1.8f);
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(12f, orbit, 0));
        // Steps back from the target against the view direction. The 12 degree pitch puts the
        // camera about 1.35 above the target at the starting distance of 6.5.
        Transform.Position = target - dir * distance;
        Transform.LookAt(target);
    }
}
