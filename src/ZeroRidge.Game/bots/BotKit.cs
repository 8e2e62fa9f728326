using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Puts a bot's brain on a soldier's body: the behaviour and path-following components on the root, the eyes on
/// their child, and the combat component last, so that when the template is activated it finds everything it
/// drives. Also builds a plain stand-in soldier (jointed boxes on a humanoid rig) for arenas and tests that run
/// without the dressed soldier templates.
/// </summary>
public static class BotKit
{
    /// <summary>The parts of a body the brain needs; the rest (rigid body, capsule, agent, animator, audio) it finds on the root.</summary>
    public readonly record struct BodyParts(Transform Eyes, Transform HitTarget, Transform Muzzle, ParticleSystem? MuzzleFlash = null,
        AudioClip? FireSFX = null, AudioClip[]? PainSFX = null, Transform? FlagPosition = null);

    public static NPC Attach(SceneObject root, in BodyParts parts)
    {
        var states = root.GetComponent<NPCStates>() ?? root.AddComponent<NPCStates>();
        var control = root.GetComponent<AIControl>() ?? root.AddComponent<AIControl>();
        var eyes = parts.Eyes.SceneObject.GetComponent<NPCVision>() ?? parts.Eyes.SceneObject.AddComponent<NPCVision>();
        var npc = root.GetComponent<NPC>() ?? root.AddComponent<NPC>();
        states.npc = npc;
        control.character = npc;
        eyes.npc = npc;
        npc.NPCName = root.Name;
        npc.hitTarget = parts.HitTarget.SceneObject;
        npc.shootPoint = parts.Muzzle;
        npc.fireFX = parts.MuzzleFlash;
        npc.fireSFX = parts.FireSFX;
        npc.painSFX = parts.PainSFX ?? Array.Empty<AudioClip>();
        npc.flagPosition = parts.FlagPosition;
        // The probe starts a little above the feet; a longer reach keeps a soldier on the ground over kerbs and ramps.
        npc.m_GroundCheckDistance = 0.3f;
        // A seeking soldier closes to fighting range and shoots from there, rather than walking into its enemy.
        states.seekerStopingDistance = 6f;
        return npc;
    }

    static readonly Lazy<AnimatorController> standInController = new(BuildStandInController);

    /// <summary>
    /// A stand-in soldier at the origin, inactive: a humanoid rig of boxes in <paramref name="suit"/>, a capsule on a
    /// rigid body, an agent, an animator with the gait parameters and the "Reload" and "Shot" states, an audio
    /// source, a ragdoll, eyes, a hit point and a muzzle, with the brain attached.
    /// </summary>
    public static NPC StandIn(World world, string name, Color suit, Transform? parent = null, bool withRenderers = true)
    {
        var root = world.CreateObject(name, parent);
        root.SetActive(false);
        return BuildStandIn(root, suit, withRenderers);
    }

    /// <summary>The stand-in soldier built onto <paramref name="root"/> (a template's root, or a fresh inactive object).</summary>
    public static NPC BuildStandIn(SceneObject root, Color suit, bool withRenderers = true)
    {
        var world = root.World;
        // The rig is made standing at the origin and moved under the root as it stands, so it keeps its bind pose.
        var rig = HumanoidSkeleton.Create(world, root.Name + " rig", Vector3.Zero, Quaternion.Identity);
        var hips = HumanoidSkeleton.Bone(rig, HumanBone.Hips)!;
        hips.SetParent(root.Transform, false);
        world.Destroy(rig);
        root.Layer = NPC.LivingLayer;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 75f;
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 0.5f;
        agent.StoppingDistance = 1f;
        agent.Radius = 0.4f;
        agent.Height = 1.8f;
        agent.UpdateRotation = false;
        var animator = root.AddComponent<Animator>();
        animator.Controller = standInController.Value;
        animator.ApplyRootMotion = true;
        root.AddComponent<AudioSource>().PlayOnAwake = false;

        Transform Bone(HumanBone b) => HumanoidSkeleton.Bone(root, b)!;
        var chest = Bone(HumanBone.Chest);
        var head = Bone(HumanBone.Head);
        if (withRenderers) Dress(world, root, suit);
        Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b), 75f);

        var eyes = world.CreateObject("Eyes", head);
        eyes.Transform.LocalPosition = new Vector3(0, 0.1f, 0.1f);
        var hit = world.CreateObject("HitTarget", chest);
        hit.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var muzzle = world.CreateObject("Muzzle", chest);
        muzzle.Transform.LocalPosition = new Vector3(0.18f, 0.12f, 0.75f);
        ParticleSystem? flash = null;
        if (withRenderers)
        {
            var rifle = world.CreateObject("Rifle", chest);
            rifle.Transform.LocalPosition = new Vector3(0.18f, 0.1f, 0.38f);
            rifle.Transform.LocalScale = new Vector3(0.07f, 0.09f, 0.75f);
            rifle.AddComponent<MeshRenderer>().Set(Mesh.Box, new Material(new Color(0.12f, 0.12f, 0.13f), "Rifle"));
            flash = muzzle.AddComponent<ParticleSystem>();
            flash.Looping = false;
            flash.PlayOnAwake = false;
            flash.Duration = 0.05f;
            flash.RateOverTime = 0f;
            flash.Bursts.Add(new ParticleBurst(0f, 6));
            flash.StartLifetime = 0.06f;
            flash.StartSpeed = 2f;
            flash.StartSize = 0.12f;
            flash.StartColor = new Color(1f, 0.85f, 0.4f);
            flash.MaxParticles = 12;
        }
        return Attach(root, new BodyParts(eyes.Transform, hit.Transform, muzzle.Transform, flash));
    }

    static void Dress(World world, SceneObject root, Color suit)
    {
        var cloth = new Material(suit, "Uniform");
        var skin = new Material(new Color(0.86f, 0.7f, 0.58f), "Skin");
        var dark = new Material(new Color(0.16f, 0.16f, 0.18f), "Boots");
        void Box(HumanBone b, Vector3 centre, Vector3 size, Material m)
        {
            var bone = HumanoidSkeleton.Bone(root, b);
            if (bone == null) return;
            var o = world.CreateObject(b + " Box", bone);
            o.Transform.LocalPosition = centre;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
        }
        Box(HumanBone.Hips, Vector3.Zero, new Vector3(0.34f, 0.16f, 0.2f), cloth);
        Box(HumanBone.Spine, new Vector3(0, 0.1f, 0), new Vector3(0.32f, 0.22f, 0.18f), cloth);
        Box(HumanBone.Chest, new Vector3(0, 0.1f, 0), new Vector3(0.42f, 0.3f, 0.24f), cloth);
        Box(HumanBone.Head, new Vector3(0, 0.11f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), skin);
        Box(HumanBone.LeftUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.28f, 0.11f), cloth);
        Box(HumanBone.RightUpperArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.28f, 0.11f), cloth);
        Box(HumanBone.LeftLowerArm, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.26f, 0.09f), cloth);
        Box(HumanBone.RightLowerArm, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.26f, 0.09f), cloth);
        Box(HumanBone.LeftUpperLeg, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.42f, 0.15f), cloth);
        Box(HumanBone.RightUpperLeg, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.42f, 0.15f), cloth);
        Box(HumanBone.LeftLowerLeg, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.4f, 0.13f), cloth);
        Box(HumanBone.RightLowerLeg, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.4f, 0.13f), cloth);
        Box(HumanBone.LeftFoot, new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.08f, 0.24f), dark);
        Box(HumanBone.RightFoot, new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.08f, 0.24f), dark);
    }

    static RotationCurve Swing(float length, Vector3 from, Vector3 to)
        => RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, from), (length * 0.5f, to), (length, from));

    static RotationCurve Hold(float length, Vector3 at) => RotationCurve.FromEuler(CurveInterpolation.Linear, (0f, at), (length, at));

    /// <summary>A gait: legs and arms swinging in opposition, knees folding on the swing, the hips bobbing twice a cycle.</summary>
    static AnimationClip Gait(string name, float length, float leg, float knee, float arm, float lean, float bob)
    {
        var c = new AnimationClip(name, length, loop: true);
        float half = length * 0.5f;
        c.AddRotation(HumanBone.LeftUpperLeg, Swing(length, new Vector3(-leg, 0, 0), new Vector3(leg, 0, 0)));
        c.AddRotation(HumanBone.RightUpperLeg, Swing(length, new Vector3(leg, 0, 0), new Vector3(-leg, 0, 0)));
        c.AddRotation(HumanBone.LeftLowerLeg, RotationCurve.FromEuler(CurveInterpolation.Smooth,
            (0f, new Vector3(knee, 0, 0)), (half * 0.5f, new Vector3(knee * 0.3f, 0, 0)), (half, new Vector3(5, 0, 0)), (half * 1.5f, new Vector3(knee * 0.6f, 0, 0)), (length, new Vector3(knee, 0, 0))));
        c.AddRotation(HumanBone.RightLowerLeg, RotationCurve.FromEuler(CurveInterpolation.Smooth,
            (0f, new Vector3(5, 0, 0)), (half * 0.5f, new Vector3(knee * 0.6f, 0, 0)), (half, new Vector3(knee, 0, 0)), (half * 1.5f, new Vector3(knee * 0.3f, 0, 0)), (length, new Vector3(5, 0, 0))));
        c.AddRotation(HumanBone.LeftUpperArm, Swing(length, new Vector3(arm, 0, -6), new Vector3(-arm, 0, -6)));
        c.AddRotation(HumanBone.RightUpperArm, Swing(length, new Vector3(-arm, 0, 6), new Vector3(arm, 0, 6)));
        c.AddRotation(HumanBone.LeftLowerArm, Hold(length, new Vector3(-25, 0, 0)));
        c.AddRotation(HumanBone.RightLowerArm, Hold(length, new Vector3(-25, 0, 0)));
        c.AddRotation(HumanBone.Spine, Hold(length, new Vector3(lean, 0, 0)));
        c.AddPosition(HumanBone.Hips, new PositionCurve(CurveInterpolation.Smooth,
            (0f, new Vector3(0, 0.95f - bob, 0)), (half * 0.5f, new Vector3(0, 0.95f, 0)), (half, new Vector3(0, 0.95f - bob, 0)),
            (half * 1.5f, new Vector3(0, 0.95f, 0)), (length, new Vector3(0, 0.95f - bob, 0))));
        return c;
    }

    /// <summary>
    /// The stand-in's animator: idle, walk and run blended on "Forward" (the engine's locomotion model turns the
    /// same parameter into root motion), a whole-body "Reload", and an upper-body layer that holds the rifle up to
    /// aim and kicks on each "Shot".
    /// </summary>
    static AnimatorController BuildStandInController()
    {
        var c = new AnimatorController("Stand-in soldier");
        c.AddFloat(SoldierParams.Forward).AddFloat(SoldierParams.Turn).AddFloat(SoldierParams.Horizontal)
         .AddFloat(SoldierParams.Jump).AddFloat(SoldierParams.JumpLeg);
        c.AddBool(SoldierParams.Crouch).AddBool(SoldierParams.OnGround).AddBool(SoldierParams.LookAtTarget);

        var idle = new AnimationClip("Idle", 2.4f, loop: true)
            .AddRotation(HumanBone.Spine, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, Vector3.Zero), (1.2f, new Vector3(3, 0, 0)), (2.4f, Vector3.Zero)))
            .AddRotation(HumanBone.LeftUpperArm, Hold(2.4f, new Vector3(-10, 0, -8)))
            .AddRotation(HumanBone.RightUpperArm, Hold(2.4f, new Vector3(-25, 0, 8)))
            .AddRotation(HumanBone.LeftLowerArm, Hold(2.4f, new Vector3(-30, 0, 0)))
            .AddRotation(HumanBone.RightLowerArm, Hold(2.4f, new Vector3(-45, 0, 0)))
            .AddRotation(HumanBone.LeftUpperLeg, Hold(2.4f, new Vector3(-3, 0, 0)))
            .AddRotation(HumanBone.RightUpperLeg, Hold(2.4f, new Vector3(3, 0, 0)))
            .AddRotation(HumanBone.LeftLowerLeg, Hold(2.4f, new Vector3(4, 0, 0)))
            .AddRotation(HumanBone.RightLowerLeg, Hold(2.4f, new Vector3(3, 0, 0)))
            .AddPosition(HumanBone.Hips, PositionCurve.Linear(0f, new Vector3(0, 0.95f, 0), 2.4f, new Vector3(0, 0.95f, 0)));
        var gait = BlendTree.OneD("Locomotion", SoldierParams.Forward);
        gait.Add(idle, 0f);
        gait.Add(Gait("Walk", 1.05f, 26f, 38f, 20f, 4f, 0.035f), 0.5f);
        gait.Add(Gait("Run", 0.68f, 48f, 85f, 40f, 12f, 0.06f), 1f);
        var legs = c.BaseLayer;
        var moving = legs.AddState("Locomotion", gait);
        var reload = legs.AddState("Reload", new AnimationClip("Reload", 2.5f)
            .AddRotation(HumanBone.Head, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(18, 0, 0)), (1.8f, new Vector3(18, 0, 0)), (2.5f, Vector3.Zero)))
            .AddRotation(HumanBone.LeftUpperArm, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, new Vector3(-40, 20, 0)), (1.2f, new Vector3(-20, 10, 0)), (2.5f, new Vector3(-40, 20, 0))))
            .AddRotation(HumanBone.LeftLowerArm, Hold(2.5f, new Vector3(-70, 0, 0))));
        reload.AddTransition(moving).AfterExitTime(0.95f).WithDuration(0.2f);
        legs.DefaultState = moving;

        var upper = c.AddLayer("UpperBody", 0f, new BoneMask("Upper body").Add(HumanBone.Spine));
        var aim = new AnimationClip("Aim", 1f, loop: true)
            .AddRotation(HumanBone.RightUpperArm, Hold(1f, new Vector3(-80, -10, 0)))
            .AddRotation(HumanBone.RightLowerArm, Hold(1f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.LeftUpperArm, Hold(1f, new Vector3(-75, 30, 0)))
            .AddRotation(HumanBone.LeftLowerArm, Hold(1f, new Vector3(-40, 0, 0)));
        var shot = new AnimationClip("Shot", 0.16f)
            .AddRotation(HumanBone.RightUpperArm, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, new Vector3(-80, -10, 0)), (0.03f, new Vector3(-92, -10, 0)), (0.16f, new Vector3(-80, -10, 0))))
            .AddRotation(HumanBone.RightLowerArm, Hold(0.16f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.LeftUpperArm, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, new Vector3(-75, 30, 0)), (0.03f, new Vector3(-85, 30, 0)), (0.16f, new Vector3(-75, 30, 0))))
            .AddRotation(HumanBone.LeftLowerArm, Hold(0.16f, new Vector3(-40, 0, 0)));
        var aimState = upper.AddState("Aim", aim);
        var shotState = upper.AddState("Shot", shot);
        shotState.AddTransition(aimState).AfterExitTime(0.95f).WithDuration(0.04f);
        upper.DefaultState = aimState;
        return c;
    }
}
