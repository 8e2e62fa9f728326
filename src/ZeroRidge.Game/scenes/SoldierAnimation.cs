using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The soldier's animator controller and clips. Base layer: a gait blended on "Forward" with "Crouch", "OnGround",
/// "Jump" and "JumpLeg" (root motion from the engine's locomotion model on "Forward", "Turn" and "Horizontal"),
/// and a whole-body "Reload". Layer 1 ("UpperBody", weight 0 until a bot takes aim): the rifle lowered or aimed by
/// "LookAtTarget", and the "Shot" and "Reload" states a bot plays. Upper-body clips key only arms and rifle, so
/// the legs keep walking under them.
/// </summary>
public static class SoldierAnimation
{
    public const string Forward = "Forward", Turn = "Turn", Horizontal = "Horizontal", Crouch = "Crouch", OnGround = "OnGround",
        Jump = "Jump", JumpLeg = "JumpLeg", LookAtTarget = "LookAtTarget";
    public const int UpperBodyLayer = 1;

    /// <summary>Slash paths of the posed bones from the soldier's root.</summary>
    static readonly Dictionary<string, string> paths = new(StringComparer.Ordinal)
    {
        ["Hips"] = "Hips", ["Spine"] = "Hips/Spine", ["Chest"] = "Hips/Spine/Chest", ["Head"] = "Hips/Spine/Chest/Neck/Head",
        ["LeftUpperArm"] = "Hips/Spine/Chest/LeftShoulder/LeftUpperArm", ["RightUpperArm"] = "Hips/Spine/Chest/RightShoulder/RightUpperArm",
        ["LeftLowerArm"] = "Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm", ["RightLowerArm"] = "Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm",
        ["LeftUpperLeg"] = "Hips/LeftUpperLeg", ["RightUpperLeg"] = "Hips/RightUpperLeg",
        ["LeftLowerLeg"] = "Hips/LeftUpperLeg/LeftLowerLeg", ["RightLowerLeg"] = "Hips/RightUpperLeg/RightLowerLeg",
        ["LeftFoot"] = "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot", ["RightFoot"] = "Hips/RightUpperLeg/RightLowerLeg/RightFoot",
        ["Rifle"] = "Hips/Spine/Chest/Rifle", ["LeftGrip"] = "Hips/Spine/Chest/Rifle/LeftGrip",
    };

    public static IEnumerable<string> PosedBones => paths.Keys;

    // One binding per bone and channel, shared by every clip, so cross-fades and layers blend on it. The setters
    // only store; the bone moves once per pose, when the animator commits it.
    static readonly Dictionary<(string, char), PropertyBinding> bindings = new();
    static readonly Action<SceneObject> commitBone = static o => o.GetComponent<PoseBone>()?.Apply();

    static PropertyBinding Binding(string bone, char channel)
    {
        lock (bindings)
        {
            if (bindings.TryGetValue((bone, channel), out var b)) return b;
            Action<SceneObject, float> set = channel switch
            {
                'x' => static (o, v) => o.GetComponent<PoseBone>()?.Store('x', v),
                'y' => static (o, v) => o.GetComponent<PoseBone>()?.Store('y', v),
                'z' => static (o, v) => o.GetComponent<PoseBone>()?.Store('z', v),
                'h' => static (o, v) => o.GetComponent<PoseBone>()?.Store('h', v),
                _ => static (o, v) => o.GetComponent<PoseBone>()?.Store('f', v),
            };
            b = new PropertyBinding(bone + "." + channel, set, paths[bone]) { Commit = commitBone };
            bindings[(bone, channel)] = b;
            return b;
        }
    }

    /// <summary>A curve: bone, channel (x, y, z degrees; h, f metres up and forward) and (time, value) keys.</summary>
    readonly record struct Track(string Bone, char Channel, (float, float)[] Keys);

    static Track T(string bone, char ch, params (float, float)[] keys) => new(bone, ch, keys);

    /// <summary>A leg/arm swing: value a at 0 and at the end, b half-way (a loop).</summary>
    static Track Swing(string bone, char ch, float len, float a, float b, float phase = 0f)
    {
        var keys = new (float, float)[5];
        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            float w = 0.5f - 0.5f * MathF.Cos((t + phase) * MathF.Tau);
            keys[i] = (t * len, a + (b - a) * w);
        }
        return new Track(bone, ch, keys);
    }

    // Channels the base layer owns: every base clip keys all of them (at rest when it does not move them), so
    // leaving crouch or a jump always puts the body back.
    static readonly (string, char)[] baseChannels =
    {
        ("Hips", 'h'), ("Hips", 'x'), ("Spine", 'x'), ("Chest", 'x'), ("Chest", 'y'), ("Head", 'x'),
        ("LeftUpperLeg", 'x'), ("RightUpperLeg", 'x'), ("LeftLowerLeg", 'x'), ("RightLowerLeg", 'x'), ("LeftFoot", 'x'), ("RightFoot", 'x'),
        ("LeftUpperArm", 'x'), ("RightUpperArm", 'x'), ("LeftUpperArm", 'z'), ("RightUpperArm", 'z'), ("LeftLowerArm", 'x'), ("RightLowerArm", 'x'),
        ("Rifle", 'x'), ("Rifle", 'y'), ("Rifle", 'f'), ("LeftGrip", 'h'),
    };

    static AnimationClip Clip(string name, float length, bool loop, bool fillBase, params Track[] tracks)
    {
        var clip = new AnimationClip(name, length, loop);
        var seen = new HashSet<(string, char)>();
        foreach (var t in tracks)
        {
            clip.AddCurve(Binding(t.Bone, t.Channel), new AnimationCurve(t.Keys) { Interpolation = CurveInterpolation.Smooth });
            seen.Add((t.Bone, t.Channel));
        }
        if (fillBase)
            foreach (var c in baseChannels)
                if (!seen.Contains(c)) clip.AddCurve(Binding(c.Item1, c.Item2), AnimationCurve.Constant(c.Item2 == 'x' && c.Item1 == "Rifle" ? LowReady : 0f));
        clip.Length = length;
        return clip;
    }

    /// <summary>Rifle pitch when carried at low ready (muzzle down) rather than aimed.</summary>
    const float LowReady = 28f;

    // Arms while carrying (the hand IK puts the hands on the grips; these only set where the elbows start).
    static readonly Track[] carryArms =
    {
        T("LeftUpperArm", 'x', (0, -35f)), T("RightUpperArm", 'x', (0, -20f)), T("LeftUpperArm", 'z', (0, 10f)), T("RightUpperArm", 'z', (0, 12f)),
        T("LeftLowerArm", 'x', (0, -60f)), T("RightLowerArm", 'x', (0, -70f)), T("Rifle", 'x', (0, LowReady)), T("Rifle", 'y', (0, -12f)),
    };

    static Track[] With(Track[] a, params Track[] b) => a.Concat(b).ToArray();

    public static AnimationClip IdleClip { get; } = Clip("Idle", 2.4f, true, true, With(carryArms,
        T("Spine", 'x', (0, 0), (1.2f, 2f), (2.4f, 0)), T("Chest", 'x', (0, 1f), (1.2f, -1f), (2.4f, 1f)), T("Head", 'x', (0, 0), (1.2f, 3f), (2.4f, 0)),
        T("Hips", 'h', (0, 0), (1.2f, -0.01f), (2.4f, 0)), T("LeftUpperLeg", 'x', (0, -3f)), T("RightUpperLeg", 'x', (0, 3f)),
        T("LeftLowerLeg", 'x', (0, 4f)), T("RightLowerLeg", 'x', (0, 3f))));

    public static AnimationClip WalkClip { get; } = Clip("Walk", 1.05f, true, true, With(carryArms,
        Swing("LeftUpperLeg", 'x', 1.05f, -26f, 22f), Swing("RightUpperLeg", 'x', 1.05f, 22f, -26f),
        Swing("LeftLowerLeg", 'x', 1.05f, 8f, 40f, 0.2f), Swing("RightLowerLeg", 'x', 1.05f, 40f, 8f, 0.2f),
        Swing("LeftFoot", 'x', 1.05f, -10f, 12f), Swing("RightFoot", 'x', 1.05f, 12f, -10f),
        T("Hips", 'h', (0, 0), (0.26f, -0.035f), (0.525f, 0), (0.79f, -0.035f), (1.05f, 0)),
        T("Spine", 'x', (0, 4f)), Swing("Chest", 'y', 1.05f, -5f, 5f)));

    public static AnimationClip RunClip { get; } = Clip("Run", 0.68f, true, true,
        Swing("LeftUpperLeg", 'x', 0.68f, -50f, 35f), Swing("RightUpperLeg", 'x', 0.68f, 35f, -50f),
        Swing("LeftLowerLeg", 'x', 0.68f, 15f, 95f, 0.25f), Swing("RightLowerLeg", 'x', 0.68f, 95f, 15f, 0.25f),
        Swing("LeftFoot", 'x', 0.68f, -15f, 20f), Swing("RightFoot", 'x', 0.68f, 20f, -15f),
        T("Hips", 'h', (0, 0), (0.17f, -0.06f), (0.34f, 0), (0.51f, -0.06f), (0.68f, 0)),
        T("Spine", 'x', (0, 12f)), T("Head", 'x', (0, -8f)), Swing("Chest", 'y', 0.68f, -8f, 8f),
        T("LeftUpperArm", 'x', (0, -45f)), T("RightUpperArm", 'x', (0, -30f)), T("LeftUpperArm", 'z', (0, 12f)), T("RightUpperArm", 'z', (0, 14f)),
        T("LeftLowerArm", 'x', (0, -70f)), T("RightLowerArm", 'x', (0, -80f)), T("Rifle", 'x', (0, 38f)), T("Rifle", 'y', (0, -30f)));

    public static AnimationClip CrouchClip { get; } = Clip("Crouch", 1.6f, true, true, With(carryArms,
        T("Hips", 'h', (0, -0.36f), (0.8f, -0.37f), (1.6f, -0.36f)), T("Hips", 'x', (0, 0)),
        T("LeftUpperLeg", 'x', (0, -80f)), T("RightUpperLeg", 'x', (0, -25f)), T("LeftLowerLeg", 'x', (0, 95f)), T("RightLowerLeg", 'x', (0, 110f)),
        T("LeftFoot", 'x', (0, -10f)), T("RightFoot", 'x', (0, 40f)), T("Spine", 'x', (0, 18f)), T("Head", 'x', (0, -14f))));

    public static AnimationClip JumpClip { get; } = Clip("Jump", 0.5f, false, true, With(carryArms,
        T("LeftUpperLeg", 'x', (0, -10f), (0.5f, -45f)), T("RightUpperLeg", 'x', (0, 10f), (0.5f, -25f)),
        T("LeftLowerLeg", 'x', (0, 20f), (0.5f, 75f)), T("RightLowerLeg", 'x', (0, 30f), (0.5f, 60f)),
        T("Spine", 'x', (0, 6f)), T("Hips", 'h', (0, 0.02f))));

    // Reload: the rifle tips up, the left hand goes down to the belt for a magazine and back, the bolt is worked.
    static readonly Track[] reloadArms =
    {
        T("Rifle", 'x', (0, LowReady), (0.3f, -10f), (2.2f, -10f), (2.5f, 0f)), T("Rifle", 'y', (0, -12f), (0.3f, -35f), (2.2f, -35f), (2.5f, 0f)),
        T("LeftGrip", 'h', (0, 0), (0.5f, 0), (0.9f, -0.32f), (1.3f, -0.32f), (1.7f, -0.02f), (1.9f, 0), (2.5f, 0)),
        T("LeftUpperArm", 'x', (0, -35f)), T("RightUpperArm", 'x', (0, -30f)), T("LeftUpperArm", 'z', (0, 10f)), T("RightUpperArm", 'z', (0, 14f)),
        T("LeftLowerArm", 'x', (0, -60f)), T("RightLowerArm", 'x', (0, -80f)),
    };

    public static AnimationClip ReloadClip { get; } = AddReloadSound(Clip("Reload", 2.5f, false, true, With(reloadArms,
        T("Head", 'x', (0, 0), (0.6f, 18f), (1.8f, 18f), (2.5f, 0)), T("Spine", 'x', (0, 4f)), T("LeftUpperLeg", 'x', (0, -3f)), T("RightUpperLeg", 'x', (0, 4f)))));

    public static AnimationClip ReloadUpperClip { get; } = AddReloadSound(Clip("Reload (upper body)", 2.5f, false, false, reloadArms));

    static AnimationClip AddReloadSound(AnimationClip clip)
    {
        clip.AddEvent(1.6f, static a =>
        {
            var parts = a.GetComponent<SoldierParts>();
            if (parts?.ReloadSFX != null) a.GetComponent<AudioSource>()?.PlayOneShot(parts.ReloadSFX);
        });
        return clip;
    }

    // Aimed: rifle level at the shoulder, the chest carries it round to the target.
    static readonly Track[] aimArms =
    {
        T("LeftUpperArm", 'x', (0, -70f)), T("RightUpperArm", 'x', (0, -35f)), T("LeftUpperArm", 'z', (0, 25f)), T("RightUpperArm", 'z', (0, 30f)),
        T("LeftLowerArm", 'x', (0, -50f)), T("RightLowerArm", 'x', (0, -90f)), T("Rifle", 'y', (0, 0)), T("Rifle", 'f', (0, 0)),
    };

    public static AnimationClip AimClip { get; } = Clip("Aim", 1f, true, false, With(aimArms, T("Rifle", 'x', (0, 0), (0.5f, 0.6f), (1f, 0))));

    public static AnimationClip LoweredClip { get; } = Clip("Lowered", 1f, true, false, carryArms);

    /// <summary>A short kick: the rifle jumps back and up and settles.</summary>
    public static AnimationClip ShotClip { get; } = Clip("Shot", 0.16f, false, false, With(aimArms[..^2],
        T("Rifle", 'x', (0, 0), (0.03f, -7f), (0.16f, 0)), T("Rifle", 'f', (0, 0), (0.03f, -0.05f), (0.16f, 0)), T("Rifle", 'y', (0, 0))));

    static readonly Lazy<AnimatorController> shared = new(BuildController);

    /// <summary>One controller shared by every soldier (each animator keeps its own parameter values).</summary>
    public static AnimatorController Controller => shared.Value;

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier")
            .AddFloat(Forward).AddFloat(Turn).AddFloat(Horizontal).AddBool(Crouch).AddBool(OnGround, true)
            .AddFloat(Jump).AddFloat(JumpLeg).AddBool(LookAtTarget);
        var l = c.BaseLayer;
        // Standing, walking and running are one blend on "Forward", so the gait eases from one into the next with
        // the feet in step; walking backwards plays the walk in reverse.
        var gait = BlendTree.OneD("Gait", Forward);
        gait.Add(IdleClip, 0f);
        gait.Add(WalkClip, 0.5f);
        gait.Add(RunClip, 1f);
        var locomotion = l.AddState("Locomotion", gait);
        var walkBack = l.AddState("WalkBack", WalkClip);
        walkBack.Speed = -1f;
        var crouch = l.AddState("Crouch", CrouchClip);
        var air = l.AddState("Airborne", JumpClip);
        var reload = l.AddState("Reload", ReloadClip);
        l.DefaultState = locomotion;

        // Every locomotion state can go to every other when its condition holds; the order is the priority.
        var moves = new (AnimatorState State, Action<AnimatorTransition> When)[]
        {
            (air, t => t.IfNot(OnGround)),
            (crouch, t => t.If(OnGround).If(Crouch)),
            (walkBack, t => t.If(OnGround).IfNot(Crouch).Less(Forward, -0.1f)),
            (locomotion, t => t.If(OnGround).IfNot(Crouch).Greater(Forward, -0.1f)),
        };
        foreach (var (from, _) in moves)
            foreach (var (to, when) in moves)
                if (from != to) when(from.AddTransition(to).WithDuration(to == air ? 0.1f : 0.22f));
        reload.AddTransition(locomotion).AfterExitTime(1f).WithDuration(0.2f);

        var upper = c.AddLayer("UpperBody", 0f);
        var lowered = upper.AddState("Lowered", LoweredClip);
        var aim = upper.AddState("Aim", AimClip);
        var shot = upper.AddState("Shot", ShotClip);
        var upperReload = upper.AddState("Reload", ReloadUpperClip);
        upper.DefaultState = lowered;
        lowered.AddTransition(aim).If(LookAtTarget).WithDuration(0.2f);
        aim.AddTransition(lowered).IfNot(LookAtTarget).WithDuration(0.3f);
        shot.AddTransition(aim).AfterExitTime(1f).WithDuration(0.05f);
        upperReload.AddTransition(aim).AfterExitTime(1f).WithDuration(0.2f);
        return c;
    }

    /// <summary>The clips a viewer can step through, and the state and layer each plays in.</summary>
    public static readonly (string Label, string State, int Layer)[] Showcase =
    {
        ("idle", "Locomotion", 0), ("walk", "Locomotion", 0), ("run", "Locomotion", 0), ("crouch", "Crouch", 0), ("jump", "Airborne", 0),
        ("aim", "Aim", UpperBodyLayer), ("fire", "Shot", UpperBodyLayer), ("reload", "Reload", 0),
    };
}
