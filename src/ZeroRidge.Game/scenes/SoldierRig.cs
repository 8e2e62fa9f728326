using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// A bone the soldier's clips turn: its rest pose and the angles (degrees) and offset the clips set on top of it.
/// Each clip curve sets one value, so a bone can be bent on several axes by several curves at once.
/// </summary>
public sealed class PoseBone : Component
{
    public Quaternion RestRotation = Quaternion.Identity;
    public Vector3 RestPosition;
    float x, y, z;
    Vector3 offset;

    public float X { get => x; set { x = value; Apply(); } }
    public float Y { get => y; set { y = value; Apply(); } }
    public float Z { get => z; set { z = value; Apply(); } }
    /// <summary>Metres moved from the rest position (the hips drop when crouching, bob when running).</summary>
    public float OffsetY { get => offset.Y; set { offset.Y = value; Apply(); } }
    public float OffsetZ { get => offset.Z; set { offset.Z = value; Apply(); } }

    /// <summary>Sets one channel (x, y, z degrees; h, f metres up and forward) and leaves the bone where it is
    /// until <see cref="Apply"/>: a clip sets several channels of a bone each frame, and one move is enough.</summary>
    internal void Store(char channel, float value)
    {
        switch (channel)
        {
            case 'x': x = value; break;
            case 'y': y = value; break;
            case 'z': z = value; break;
            case 'h': offset.Y = value; break;
            default: offset.Z = value; break;
        }
    }

    internal void Apply() => Transform.SetLocalPositionAndRotation(RestPosition + offset, RestRotation * MathUtil.Euler(x, y, z));
}

/// <summary>The parts of a built soldier other code reaches for.</summary>
public sealed class SoldierParts : Component
{
    public Transform Hips = null!, Chest = null!, Head = null!;
    /// <summary>Eyes: the child at head height that looks for targets.</summary>
    public Transform Eyes = null!;
    /// <summary>The point other bots aim at.</summary>
    public Transform HitTarget = null!;
    /// <summary>Where a carried flag hangs.</summary>
    public Transform FlagPosition = null!;
    /// <summary>Muzzle: origin and direction of shots.</summary>
    public Transform Muzzle = null!;
    public ParticleSystem MuzzleFlash = null!;
    public Transform Rifle = null!, LeftGrip = null!, RightGrip = null!;
    public AudioClip? FireSFX, ReloadSFX;
    public AudioClip[] PainSFX = Array.Empty<AudioClip>();
    /// <summary>The world-space bar over the head: its canvas group and slider.</summary>
    public CanvasGroup HealthBarGroup = null!;
    public Slider HealthBar = null!;
    /// <summary>The materials a look paints.</summary>
    public Material Uniform = null!, Vest = null!, Helmet = null!, Skin = null!, Boots = null!, Armband = null!;
    /// <summary>Ragdoll limbs: the bones carrying a body, a collider and a joint to the limb above.</summary>
    public Transform[] Limbs = Array.Empty<Transform>();
}

/// <summary>
/// The soldier's body: a humanoid of the engine's meshes, bones named as the animator's humanoid bones, ragdoll
/// limbs, eyes, hit target, flag position, a rifle with grip points for the hands and a muzzle with its flash,
/// sounds and a health bar. Everything about building one is here, so a new limb or joint is one edit.
/// </summary>
public static class SoldierRig
{
    public const float Height = 1.8f;
    public const float CapsuleRadius = 0.3f;

    /// <summary>Builds the body under <paramref name="root"/> (standing at its origin, facing +z).</summary>
    public static SoldierParts Build(World world, SceneObject root, SoldierLook look, SoldierBuild build = SoldierBuild.Rifleman)
    {
        var parts = root.AddComponent<SoldierParts>();
        parts.Uniform = new Material(look.Uniform, "uniform");
        parts.Vest = new Material(look.Vest, "vest");
        parts.Helmet = new Material(look.Helmet, "helmet");
        parts.Skin = new Material(look.Skin, "skin");
        parts.Boots = new Material(look.Boots, "boots");
        parts.Armband = new Material(look.Armband, "armband");
        var dark = new Material(new Color(0.12f, 0.12f, 0.13f), "gun metal");
        var wood = new Material(new Color(0.42f, 0.28f, 0.16f), "gun wood");

        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var o = world.CreateObject(name, parent);
            o.Transform.LocalPosition = at;
            var p = o.AddComponent<PoseBone>();
            p.RestPosition = at;
            return o.Transform;
        }
        void Piece(Transform bone, string name, Mesh mesh, Material m, Vector3 at, Vector3 size, Vector3? euler = null)
        {
            var o = world.CreateObject(name, bone);
            o.Transform.LocalPosition = at;
            if (euler is { } e) o.Transform.LocalRotation = MathUtil.Euler(e);
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(mesh, m);
        }

        bool heavy = build == SoldierBuild.Heavy;
        float bulk = heavy ? 1.12f : 1f;
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.96f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.3f, 0));
        var head = Bone("Head", neck, new Vector3(0, 0.08f, 0));
        Piece(hips, "Pelvis", Mesh.Box, parts.Uniform, new Vector3(0, 0, 0), new Vector3(0.34f * bulk, 0.18f, 0.2f));
        Piece(hips, "Belt", Mesh.Box, parts.Boots, new Vector3(0, 0.08f, 0), new Vector3(0.36f * bulk, 0.05f, 0.22f));
        Piece(spine, "Belly", Mesh.Box, parts.Uniform, new Vector3(0, 0.08f, 0), new Vector3(0.32f * bulk, 0.2f, 0.19f));
        Piece(chest, "Torso", Mesh.Box, parts.Uniform, new Vector3(0, 0.12f, 0), new Vector3(0.4f * bulk, 0.32f, 0.22f));
        Piece(chest, "Vest", Mesh.Box, parts.Vest, new Vector3(0, 0.1f, 0.005f), new Vector3(0.42f * bulk, heavy ? 0.34f : 0.26f, 0.25f * bulk));
        Piece(chest, "Pouches", Mesh.Box, parts.Vest, new Vector3(0, -0.02f, 0.13f * bulk), new Vector3(0.3f, 0.08f, 0.05f));
        Piece(chest, "Backpack", Mesh.Box, parts.Vest, new Vector3(0, 0.12f, -0.16f * bulk), new Vector3(0.3f, 0.3f, 0.1f));
        Piece(neck, "Neck Mesh", Mesh.Cylinder, parts.Skin, new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.05f, 0.1f));
        Piece(head, "Face", Mesh.Box, parts.Skin, new Vector3(0, 0.12f, 0.01f), new Vector3(0.19f, 0.23f, 0.21f));
        Piece(head, "Visor", Mesh.Box, dark, new Vector3(0, 0.15f, 0.11f), new Vector3(0.17f, 0.05f, 0.02f));
        if (build == SoldierBuild.Scout)
        {
            Piece(head, "Cap", Mesh.Box, parts.Helmet, new Vector3(0, 0.245f, 0), new Vector3(0.21f, 0.06f, 0.23f));
            Piece(head, "Cap Peak", Mesh.Box, parts.Helmet, new Vector3(0, 0.225f, 0.14f), new Vector3(0.2f, 0.02f, 0.09f));
        }
        else
        {
            Piece(head, "Helmet", Mesh.Sphere, parts.Helmet, new Vector3(0, 0.2f, 0), new Vector3(0.27f, 0.2f, 0.28f));
            Piece(head, "Helmet Rim", Mesh.Cylinder, parts.Helmet, new Vector3(0, 0.18f, 0), new Vector3(0.29f, 0.015f, 0.3f));
        }

        var arms = new Transform[2, 3];
        for (int side = 0; side < 2; side++)
        {
            string s = side == 0 ? "Left" : "Right";
            float sx = side == 0 ? -1 : 1;
            var shoulder = Bone(s + "Shoulder", chest, new Vector3(0.1f * sx, 0.24f, 0));
            var upper = Bone(s + "UpperArm", shoulder, new Vector3(0.13f * sx * bulk, 0, 0));
            var lower = Bone(s + "LowerArm", upper, new Vector3(0, -0.28f, 0));
            var hand = Bone(s + "Hand", lower, new Vector3(0, -0.25f, 0));
            Piece(upper, s + "UpperArm Mesh", Mesh.Capsule, parts.Uniform, new Vector3(0, -0.13f, 0), new Vector3(0.11f, 0.15f, 0.11f));
            Piece(upper, s + "Armband", Mesh.Cylinder, parts.Armband, new Vector3(0, -0.07f, 0), new Vector3(0.12f, 0.025f, 0.12f));
            Piece(lower, s + "LowerArm Mesh", Mesh.Capsule, parts.Uniform, new Vector3(0, -0.12f, 0), new Vector3(0.09f, 0.14f, 0.09f));
            Piece(hand, s + "Hand Mesh", Mesh.Box, parts.Skin, new Vector3(0, -0.05f, 0.01f), new Vector3(0.07f, 0.1f, 0.09f));
            arms[side, 0] = upper; arms[side, 1] = lower; arms[side, 2] = hand;

            var upLeg = Bone(s + "UpperLeg", hips, new Vector3(0.1f * sx, -0.06f, 0));
            var lowLeg = Bone(s + "LowerLeg", upLeg, new Vector3(0, -0.42f, 0));
            var foot = Bone(s + "Foot", lowLeg, new Vector3(0, -0.42f, 0));
            Piece(upLeg, s + "UpperLeg Mesh", Mesh.Capsule, parts.Uniform, new Vector3(0, -0.2f, 0), new Vector3(0.15f * bulk, 0.23f, 0.15f * bulk));
            Piece(upLeg, s + "Knee Pad", Mesh.Box, parts.Vest, new Vector3(0, -0.38f, 0.06f), new Vector3(0.1f, 0.1f, 0.05f));
            Piece(lowLeg, s + "LowerLeg Mesh", Mesh.Capsule, parts.Uniform, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.22f, 0.12f));
            Piece(lowLeg, s + "Boot", Mesh.Box, parts.Boots, new Vector3(0, -0.33f, 0.01f), new Vector3(0.13f, 0.16f, 0.15f));
            Piece(foot, s + "Foot Mesh", Mesh.Box, parts.Boots, new Vector3(0, -0.03f, 0.05f), new Vector3(0.12f, 0.08f, 0.26f));
        }
        parts.Hips = hips; parts.Chest = chest; parts.Head = head;
        // The ragdoll: bodies, colliders and joints on the limbs, made from the bones in their standing pose.
        var ragdoll = Ragdoll.BuildHumanoid(root, b => root.Transform.FindDeep(b.ToString()), heavy ? 90f : 75f)!;
        var limbs = new Transform[ragdoll.Limbs.Count];
        for (int i = 0; i < limbs.Length; i++) limbs[i] = ragdoll.Limbs[i].Bone;
        parts.Limbs = limbs;

        // Eyes at head height, looking where the body looks; hit target at the middle of the chest.
        parts.Eyes = world.CreateObject("Eyes", head).Transform;
        parts.Eyes.LocalPosition = new Vector3(0, 0.15f, 0.1f);
        parts.HitTarget = world.CreateObject("hitTarget", chest).Transform;
        parts.HitTarget.LocalPosition = new Vector3(0, 0.1f, 0);
        parts.FlagPosition = world.CreateObject("flagPosition", chest).Transform;
        parts.FlagPosition.LocalPosition = new Vector3(0, 0.2f, -0.24f);

        Rifle(world, parts, chest, dark, wood);
        var ik = root.AddComponent<HandIK>();
        ik.LeftUpperArm = arms[0, 0]; ik.LeftForearm = arms[0, 1]; ik.LeftHand = arms[0, 2]; ik.LeftGrip = parts.LeftGrip;
        ik.RightUpperArm = arms[1, 0]; ik.RightForearm = arms[1, 1]; ik.RightHand = arms[1, 2]; ik.RightGrip = parts.RightGrip;
        ik.LeftElbowHint = Hint(world, chest, new Vector3(-0.5f, -0.2f, 0.1f));
        ik.RightElbowHint = Hint(world, chest, new Vector3(0.5f, -0.3f, -0.1f));

        parts.FireSFX = world.Resources.Load<AudioClip>("Sounds/gunshot");
        parts.ReloadSFX = world.Resources.Load<AudioClip>("Sounds/reload");
        var pain = world.Resources.Load<AudioClip>("Sounds/pain");
        parts.PainSFX = pain != null ? new[] { pain } : Array.Empty<AudioClip>();
        var source = root.AddComponent<AudioSource>();
        source.Volume = 0.9f;

        HealthBar(world, parts, root.Transform);
        return parts;
    }

    static Transform Hint(World world, Transform parent, Vector3 at)
    {
        var t = world.CreateObject("Elbow Hint", parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    /// <summary>The rifle hangs off the chest at the right shoulder, so aiming the chest aims it; the hands hold its grips.</summary>
    static void Rifle(World world, SoldierParts parts, Transform chest, Material metal, Material wood)
    {
        var rifle = world.CreateObject("Rifle", chest).Transform;
        rifle.LocalPosition = new Vector3(0.08f, 0.14f, 0.14f);
        var pose = rifle.SceneObject.AddComponent<PoseBone>();
        pose.RestPosition = rifle.LocalPosition;
        void Part(string n, Material m, Vector3 at, Vector3 size)
        {
            var o = world.CreateObject(n, rifle);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
        }
        Part("Receiver", metal, new Vector3(0, 0, 0.12f), new Vector3(0.05f, 0.09f, 0.36f));
        Part("Barrel", metal, new Vector3(0, 0.015f, 0.46f), new Vector3(0.025f, 0.025f, 0.34f));
        Part("Handguard", wood, new Vector3(0, 0, 0.3f), new Vector3(0.055f, 0.06f, 0.18f));
        Part("Stock", wood, new Vector3(0, -0.02f, -0.14f), new Vector3(0.045f, 0.1f, 0.2f));
        Part("Magazine", metal, new Vector3(0, -0.1f, 0.2f), new Vector3(0.035f, 0.14f, 0.06f));
        Part("Sight", metal, new Vector3(0, 0.065f, 0.1f), new Vector3(0.02f, 0.04f, 0.08f));
        parts.Rifle = rifle;
        parts.RightGrip = world.CreateObject("RightGrip", rifle).Transform;
        parts.RightGrip.LocalPosition = new Vector3(0, -0.05f, 0.02f);
        parts.RightGrip.LocalRotation = MathUtil.Euler(-70, 0, 0);
        parts.LeftGrip = world.CreateObject("LeftGrip", rifle).Transform;
        parts.LeftGrip.LocalPosition = new Vector3(-0.02f, -0.04f, 0.27f);
        parts.LeftGrip.LocalRotation = MathUtil.Euler(-80, 0, 0);
        var gripPose = parts.LeftGrip.SceneObject.AddComponent<PoseBone>();
        gripPose.RestPosition = parts.LeftGrip.LocalPosition;
        gripPose.RestRotation = parts.LeftGrip.LocalRotation;

        parts.Muzzle = world.CreateObject("Muzzle", rifle).Transform;
        parts.Muzzle.LocalPosition = new Vector3(0, 0.015f, 0.64f);
        var flash = parts.Muzzle.SceneObject.AddComponent<ParticleSystem>();
        flash.PlayOnAwake = false;
        flash.Looping = false;
        flash.Duration = 0.05f;
        flash.RateOverTime = 0f;
        flash.Bursts.Add(new ParticleBurst(0f, 8));
        flash.Shape = ParticleShapeType.Cone;
        flash.ShapeAngle = 18f;
        flash.ShapeRadius = 0.01f;
        flash.StartLifetime = new FloatRange(0.04f, 0.08f);
        flash.StartSpeed = new FloatRange(1.5f, 4f);
        flash.StartSize = new FloatRange(0.12f, 0.22f);
        flash.EndSize = 0.05f;
        flash.StartColor = new ColorRange(new Color(1f, 0.92f, 0.55f), new Color(1f, 0.62f, 0.2f));
        flash.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        flash.Blend = ParticleBlendMode.Additive;
        flash.SimulationSpace = ParticleSimulationSpace.World;
        flash.MaxParticles = 32;
        flash.Reserve();
        parts.MuzzleFlash = flash;
    }

    /// <summary>A small bar above the head on a world canvas that turns to the camera: dark back, coloured fill.</summary>
    static void HealthBar(World world, SoldierParts parts, Transform root)
    {
        var canvas = Ui.CreateWorldCanvas(world, "HealthBar", new Vector2(80, 10), 100f, root);
        canvas.Transform.LocalPosition = new Vector3(0, 2.15f, 0);
        canvas.FaceCamera = true;
        parts.HealthBarGroup = canvas.SceneObject.AddComponent<CanvasGroup>();
        var back = Ui.CreateImage("Background", canvas.Transform, new Color(0.05f, 0.05f, 0.06f, 0.75f));
        back.Rect.Stretch();
        var sliderRect = Ui.CreateRect("Slider", canvas.Transform);
        sliderRect.Stretch(1, 1, 1, 1);
        // The fill is the slider's first child: whoever drives the bar finds its image there.
        var fill = Ui.CreateImage("Fill", sliderRect.Transform, Color.White);
        fill.Rect.Stretch();
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.Interactable = false;
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.SetValueWithoutNotify(100);
        parts.HealthBar = slider;
        sliderRect.SceneObject.AddComponent<NPC_HealthBar>();
    }
}

/// <summary>Bodies of the bot templates.</summary>
public enum SoldierBuild
{
    /// <summary>Helmet and vest.</summary>
    Rifleman,
    /// <summary>A cap instead of a helmet, lighter kit.</summary>
    Scout,
    /// <summary>Broader, with a long armoured vest.</summary>
    Heavy,
}
