using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>One limb of a ragdoll: a bone with its body, its collider and the joint that holds it to its parent limb.</summary>
public sealed class RagdollLimb
{
    public RagdollLimb(Transform bone, RigidBody body, Collider collider, Joint? joint)
    {
        Bone = bone; Body = body; Collider = collider; Joint = joint;
    }

    public Transform Bone { get; }
    public RigidBody Body { get; }
    public Collider Collider { get; }
    /// <summary>Null for the first limb (the hips), which hangs on nothing.</summary>
    public Joint? Joint { get; }
}

/// <summary>
/// Limbs that go limp when a character dies. While alive the limbs' bodies are kinematic and follow the animated
/// bones, their colliders off, and the character moves on its own body and collider; <see cref="SetRagdoll"/>
/// switches to the limbs (they keep the character's speed) and back. Switching back puts the limbs in the pose they
/// were added in and turns the animator on again. <see cref="BuildHumanoid"/> makes the usual twelve limbs
/// from a humanoid's bones.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    readonly List<RagdollLimb> limbs = new();
    readonly List<(Vector3 Position, Quaternion Rotation)> poses = new();   // each limb's local pose when added
    bool isRagdoll;
    bool sawLimp;   // the limbs were dynamic when last looked at

    public IReadOnlyList<RagdollLimb> Limbs => limbs;
    public bool IsRagdoll => isRagdoll;

    /// <summary>Adds a limb; it starts kinematic with its collider off unless the ragdoll is already limp.</summary>
    public void AddLimb(RagdollLimb limb)
    {
        ArgumentNullException.ThrowIfNull(limb);
        limbs.Add(limb);
        poses.Add((limb.Bone.LocalPosition, limb.Bone.LocalRotation));
        Apply(limb, isRagdoll, Vector3.Zero);
    }

    /// <summary>On: the limbs fall under physics, the animator and the character's own body and collider stop.
    /// Off: the reverse.</summary>
    public void SetRagdoll(bool on)
    {
        var own = GetComponent<RigidBody>();
        var speed = own != null && !own.IsKinematic ? own.Velocity : Vector3.Zero;
        isRagdoll = on;
        if (GetComponent<Animator>() is { } animator && on) animator.Enabled = false;
        for (int i = 0; i < limbs.Count; i++) Apply(limbs[i], on, speed);
        if (!on) RestorePoses();
        sawLimp = on;
        if (own != null) own.IsKinematic = on;
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !IsLimbCollider(c)) c.Enabled = !on;
        if (GetComponent<Animator>() is { } back && !on) back.Enabled = true;
    }

    /// <summary>Each limb back in the pose it was added in, so a respawned character stands up whole even where its
    /// animation does not move a bone.</summary>
    void RestorePoses()
    {
        for (int i = 0; i < limbs.Count; i++)
            if (!limbs[i].Bone.SceneObject.IsDestroying) limbs[i].Bone.SetLocalPositionAndRotation(poses[i].Position, poses[i].Rotation);
    }

    /// <summary>A character may switch its limbs by hand (every collider on, every body dynamic, and back): when the
    /// limbs are seen kinematic again after being limp, they are put back in their pose as <see cref="SetRagdoll"/> does.</summary>
    protected override void OnFrameStep()
    {
        if (limbs.Count == 0) return;
        bool limp = !limbs[0].Body.IsKinematic;
        if (sawLimp && !limp) { isRagdoll = false; RestorePoses(); }
        if (limp) isRagdoll = true;
        sawLimp = limp;
    }

    bool IsLimbCollider(Collider c)
    {
        for (int i = 0; i < limbs.Count; i++) if (limbs[i].Collider == c) return true;
        return false;
    }

    static void Apply(RagdollLimb limb, bool on, Vector3 speed)
    {
        if (limb.Bone.SceneObject.IsDestroying) return;
        limb.Collider.Enabled = on;
        limb.Body.IsKinematic = !on;
        if (on)
        {
            limb.Body.Velocity = speed;
            limb.Joint?.ResetImpulse();
        }
    }

    // ------------------------------------------------------------------ the humanoid set

    /// <summary>
    /// Makes the twelve limbs of a humanoid (hips, spine, chest, head, both upper and lower arms and legs) on the
    /// bones <paramref name="bone"/> finds, sized from the distances between them: capsules along the bones, a
    /// sphere for the head, ball joints at the spine, neck, shoulders and hips, hinges at the elbows and knees.
    /// The bones' present pose is the rest pose of the joints (build it in the standing bind pose). Missing bones
    /// are skipped with their limbs below them; returns null (with a log line) without hips.
    /// </summary>
    public static Ragdoll? BuildHumanoid(SceneObject character, Func<HumanBone, Transform?> bone, float totalMass = 70f)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(bone);
        var hips = bone(HumanBone.Hips);
        if (hips == null)
        {
            character.World.Log.Warning($"Ragdoll for '{character.Name}' not built: no hips bone.");
            return null;
        }
        var rd = character.GetComponent<Ragdoll>() ?? character.AddComponent<Ragdoll>();
        var t = character.Transform;
        var forward = t.Forward;
        var up = t.Up;
        var spine = bone(HumanBone.Spine);
        var chest = bone(HumanBone.Chest) ?? bone(HumanBone.UpperChest);
        var head = bone(HumanBone.Head);
        var neck = bone(HumanBone.Neck);
        var lUpLeg = bone(HumanBone.LeftUpperLeg); var lLeg = bone(HumanBone.LeftLowerLeg); var lFoot = bone(HumanBone.LeftFoot);
        var rUpLeg = bone(HumanBone.RightUpperLeg); var rLeg = bone(HumanBone.RightLowerLeg); var rFoot = bone(HumanBone.RightFoot);
        var lArm = bone(HumanBone.LeftUpperArm); var lFore = bone(HumanBone.LeftLowerArm); var lHand = bone(HumanBone.LeftHand);
        var rArm = bone(HumanBone.RightUpperArm); var rFore = bone(HumanBone.RightLowerArm); var rHand = bone(HumanBone.RightHand);

        // One size for the whole body from the leg (a 1.8 m soldier has a leg of about 0.85 m).
        float scale = 1f;
        if (lUpLeg != null && lFoot != null) scale = Vector3.Distance(lUpLeg.Position, lFoot.Position) / 0.85f;
        else if (head != null) scale = Vector3.Distance(hips.Position, head.Position) / 0.6f;
        if (!(scale > 0.05f) || !float.IsFinite(scale)) scale = 1f;

        // Shares of the body's mass, from tables of human segments (hands and feet with their forearms and shins).
        const float Sum = 0.14f + 0.12f + 0.16f + 0.08f + 2 * (0.03f + 0.025f + 0.10f + 0.06f);
        float M(float share) => totalMass * share / Sum;

        var torsoTop = chest ?? spine;
        var hipsBody = rd.Limb(hips, null, Across(hips, lUpLeg, rUpLeg, spine, up, scale), 0.11f * scale, M(0.14f), null, forward, up);
        RigidBody? spineBody = null, chestBody = null;
        if (spine != null) spineBody = rd.Limb(spine, hipsBody, Along(spine, chest ?? neck ?? head, 0.2f * scale), 0.1f * scale, M(0.12f), Ball(25, 15), forward, up);
        if (chest != null)
        {
            var across = Across(chest, lArm, rArm, neck ?? head, up, scale);
            chestBody = rd.Limb(chest, spineBody ?? hipsBody, across, 0.12f * scale, M(0.16f), Ball(25, 15), forward, up);
        }
        var top = chestBody ?? spineBody ?? hipsBody;
        if (head != null)
        {
            var c = head.Position + up * 0.1f * scale;
            rd.Limb(head, top, (c, c), 0.11f * scale, M(0.08f), Ball(35, 40), forward, up);
        }
        void Arm(Transform? upper, Transform? lower, Transform? hand)
        {
            if (upper == null || torsoTop == null) return;
            var ub = rd.Limb(upper, top, Along(upper, lower, 0.28f * scale), 0.055f * scale, M(0.03f), Ball(80, 45), forward, up);
            if (lower == null) return;
            var seg = Along(lower, hand, 0.26f * scale);
            // Elbows bend the forearm forward.
            rd.Limb(lower, ub, seg, 0.045f * scale, M(0.025f), Hinge(-5, 135), forward, up);
        }
        void Leg(Transform? upper, Transform? lower, Transform? foot)
        {
            if (upper == null) return;
            var ub = rd.Limb(upper, hipsBody, Along(upper, lower, 0.42f * scale), 0.085f * scale, M(0.10f), Ball(60, 20), forward, up);
            if (lower == null) return;
            // Knees bend the shin backward.
            rd.Limb(lower, ub, Along(lower, foot, 0.42f * scale), 0.06f * scale, M(0.06f), Hinge(-5, 135, back: true), forward, up);
        }
        Arm(lArm, lFore, lHand);
        Arm(rArm, rFore, rHand);
        Leg(lUpLeg, lLeg, lFoot);
        Leg(rUpLeg, rLeg, rFoot);
        rd.SetRagdoll(rd.isRagdoll);
        return rd;
    }

    readonly record struct JointPlan(bool Hinge, float A, float B, bool Back);
    static JointPlan Ball(float swing, float twist) => new(false, swing, twist, false);
    static JointPlan Hinge(float min, float max, bool back = false) => new(true, min, max, back);

    /// <summary>A segment from a bone to the next one (or a default length along the bone's way down its chain).</summary>
    static (Vector3, Vector3) Along(Transform from, Transform? to, float fallback)
    {
        var a = from.Position;
        var b = to != null ? to.Position : a + (from.Parent != null ? MathUtil.SafeNormalize(a - from.Parent.Position) : -Vector3.UnitY) * fallback;
        if (Vector3.DistanceSquared(a, b) < 1e-8f) b = a - Vector3.UnitY * fallback;
        return (a, b);
    }

    /// <summary>A segment across the body (hips between the legs, chest between the shoulders), lifted to the middle
    /// of the part.</summary>
    static (Vector3, Vector3) Across(Transform part, Transform? left, Transform? right, Transform? above, Vector3 up, float scale)
    {
        var c = part.Position;
        if (above != null) c += (above.Position - part.Position) * 0.3f;
        if (left == null || right == null) return (c - Vector3.UnitX * 0.1f * scale, c + Vector3.UnitX * 0.1f * scale);
        var side = left.Position - right.Position;
        side -= up * Vector3.Dot(side, up);
        side *= 0.35f;
        return (c + side, c - side);
    }

    RigidBody Limb(Transform bone, RigidBody? parent, (Vector3 A, Vector3 B) seg, float radius, float mass, JointPlan? joint, Vector3 forward, Vector3 up)
    {
        var body = bone.SceneObject.GetComponent<RigidBody>() ?? bone.SceneObject.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = mass;
        body.AngularDrag = 0.6f;
        body.Drag = 0.05f;
        body.MaxAngularVelocity = 20f;

        // The collider sits on a child turned along the segment, so it fits a bone whatever its own axes are.
        var holder = World.CreateObject(bone.SceneObject.Name + " Collider", bone);
        holder.Layer = bone.SceneObject.Layer;
        var mid = (seg.A + seg.B) * 0.5f;
        var dir = seg.B - seg.A;
        float len = dir.Length();
        var rot = len > 1e-5f ? FromTo(Vector3.UnitY, dir / len) : Quaternion.Identity;
        holder.Transform.SetPositionAndRotation(mid, rot);
        Collider collider;
        if (len < 1e-4f)
        {
            var sphere = holder.AddComponent<SphereCollider>();
            sphere.Radius = radius;
            collider = sphere;
        }
        else
        {
            var capsule = holder.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = len + 2f * radius;
            collider = capsule;
        }
        collider.Friction = 0.7f;

        Joint? j = null;
        if (parent != null && joint is { } plan)
        {
            var boneDir = len > 1e-5f ? dir / len : -up;
            var axisWorld = boneDir;
            if (plan.Hinge)
            {
                // Turning the bone about (bone × bend) by a positive angle moves it towards the bend direction.
                var bend = plan.Back ? -forward : forward;
                var a = Vector3.Cross(boneDir, bend);
                if (a.LengthSquared() < 1e-6f) a = Vector3.Cross(boneDir, up);
                axisWorld = Vector3.Normalize(a);
                var h = bone.SceneObject.AddComponent<HingeJoint>();
                h.MinAngle = plan.A;
                h.MaxAngle = plan.B;
                j = h;
            }
            else
            {
                var b = bone.SceneObject.AddComponent<BallJoint>();
                b.SwingLimit = plan.A;
                b.TwistMin = -plan.B;
                b.TwistMax = plan.B;
                j = b;
            }
            j.Axis = bone.InverseTransformDirection(axisWorld);
            j.ConnectedBody = parent;
            j.Anchor = Vector3.Zero;
            j.ConfigureWith(body);
        }
        AddLimb(new RagdollLimb(bone, body, collider, j));
        return body;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
