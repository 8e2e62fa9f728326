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
        var root = HumanoidSkeleton.Create(world, name, Vector3.Zero, Quaternion.Identity);
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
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

    static AnimatorController BuildStandInController()
    {
        var c = new AnimatorController("Stand-in soldier");
        c.AddFloat(SoldierParams.Forward).AddFloat(SoldierParams.Turn).AddFloat(SoldierParams.Horizontal)
         .AddFloat(SoldierParams.Jump).AddFloat(SoldierParams.JumpLeg);
        c.AddBool(SoldierParams.Crouch).AddBool(SoldierParams.OnGround).AddBool(SoldierParams.LookAtTarget);
        var legs = c.BaseLayer;
        var walk = legs.AddState("Locomotion", Swing("Locomotion", 1.05f));
        legs.AddState("Reload", new AnimationClip("Reload", 2.5f));
        legs.DefaultState = walk;
        var upper = c.AddLayer("UpperBody", 0f);
        var aim = upper.AddState("Aim", new AnimationClip("Aim", 1f, true));
        upper.AddState("Shot", new AnimationClip("Shot", 0.16f));
        upper.DefaultState = aim;
        return c;
    }

    static AnimationClip Swing(string name, float length) => new(name, length, true);
}
