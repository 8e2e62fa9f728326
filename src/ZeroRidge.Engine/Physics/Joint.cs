using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Holds the rigid body on its object to another body (or to a fixed point in the world when
/// <see cref="ConnectedBody"/> is null) at an anchor. The pose the two have when the joint first acts is its rest
/// pose: limits are angles away from it. Joined bodies do not collide with each other unless
/// <see cref="EnableCollision"/> says so.
/// </summary>
public abstract class Joint : Behaviour
{
    RigidBody? connectedBody;
    Vector3 anchor, axis = Vector3.UnitX, connectedAnchor;

    internal PhysicsWorld? world;
    internal RigidBody? body;           // the body on this object, while the joint acts
    internal bool configured;
    internal bool warned;
    internal Quaternion restRelative;   // own rotation in the connected body's frame at rest
    internal Vector3 connectedLocal;    // anchor in the connected body's frame (or the world)
    internal Vector3 pointImpulse;      // carried from step to step, so chains settle in few passes
    internal LimitBounds projectBounds; // the bounds the direct correction leaves alone
    internal LimitBounds rowBounds;     // the bounds within which the solver needs no limit rows

    /// <summary>The other body, or null to hold this one to the world.</summary>
    public RigidBody? ConnectedBody { get => connectedBody; set { connectedBody = value; world?.JointsChanged(); Reconfigure(); } }
    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Reconfigure(); } }
    /// <summary>The joint's main axis in this object's local space: the twist axis of a ball joint, the hinge line of a hinge.</summary>
    public Vector3 Axis { get => axis; set { axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX; Reconfigure(); } }
    /// <summary>Take the connected anchor from where the anchor is when the joint first acts (on by default).</summary>
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    /// <summary>The anchor in the connected body's local space (world space without one); used when not configured automatically.</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set { connectedAnchor = value; Reconfigure(); } }
    public bool EnableCollision { get; set; }

    /// <summary>Starts from the bodies' present pose again at the next step (after a respawn has put the limbs back).</summary>
    public void Reconfigure() { configured = false; body?.WakeUp(); connectedBody?.WakeUp(); }

    /// <summary>Takes the present pose as the rest pose now.</summary>
    internal void ConfigureWith(RigidBody own) { body = own; Configure(); }

    /// <summary>Forgets the impulse carried from earlier steps (the limbs were moved by other means since).</summary>
    internal void ResetImpulse() => pointImpulse = Vector3.Zero;

    internal void Configure()
    {
        var b = body!;
        var t = b.Transform;
        var worldAnchor = t.TransformPoint(anchor);
        var cb = connectedBody;
        if (cb != null && cb.world == world)
        {
            var ct = cb.Transform;
            connectedLocal = AutoConfigureConnectedAnchor ? ct.InverseTransformPoint(worldAnchor) : connectedAnchor;
            restRelative = Quaternion.Normalize(Quaternion.Conjugate(ct.Rotation) * t.Rotation);
        }
        else
        {
            connectedLocal = AutoConfigureConnectedAnchor ? worldAnchor : connectedAnchor;
            restRelative = t.Rotation;
        }
        pointImpulse = Vector3.Zero;
        configured = true;
    }

    /// <summary>The connected body while it takes part, else null (then the joint holds to the world).</summary>
    internal RigidBody? Other => connectedBody != null && connectedBody.world == world ? connectedBody : null;

    /// <summary>The connected anchor in world space.</summary>
    internal Vector3 ConnectedWorldAnchor()
    {
        var o = Other;
        return o != null ? o.Transform.TransformPoint(connectedLocal) : connectedLocal;
    }

    /// <summary>How far this body is turned away from its rest pose, split into a turn about the axis (twist,
    /// radians, signed) and the turn of the axis itself (swing, radians, with its world axis).</summary>
    internal void Deviation(out float twist, out float swing, out Vector3 swingAxisWorld, out Quaternion restWorld)
    {
        var o = Other;
        DeviationOf(body!.Transform.Rotation, o != null ? o.Transform.Rotation : Quaternion.Identity, out twist, out swing, out swingAxisWorld, out restWorld);
    }

    /// <summary>The same for given rotations of the two sides (identity for the world).</summary>
    internal void DeviationOf(Quaternion own, Quaternion other, out float twist, out float swing, out Vector3 swingAxisWorld, out Quaternion restWorld)
    {
        restWorld = other * restRelative;
        var d = Quaternion.Normalize(Quaternion.Conjugate(restWorld) * own);
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var v = new Vector3(d.X, d.Y, d.Z);
        float along = Vector3.Dot(v, axis);
        twist = 2f * MathF.Atan2(along, d.W);
        var tw = new Vector3(axis.X * along, axis.Y * along, axis.Z * along);
        float tl = MathF.Sqrt(tw.LengthSquared() + d.W * d.W);
        var twistQ = tl > 1e-9f ? new Quaternion(tw.X / tl, tw.Y / tl, tw.Z / tl, d.W / tl) : Quaternion.Identity;
        var swingQ = d * Quaternion.Conjugate(twistQ);
        if (swingQ.W < 0f) swingQ = new Quaternion(-swingQ.X, -swingQ.Y, -swingQ.Z, -swingQ.W);
        var sv = new Vector3(swingQ.X, swingQ.Y, swingQ.Z);
        float sl = sv.Length();
        swing = 2f * MathF.Atan2(sl, swingQ.W);
        swingAxisWorld = sl > 1e-9f ? Vector3.Transform(sv / sl, restWorld) : Vector3.Zero;
    }

    /// <summary>Whether the pose is surely within a swing of <paramref name="swing"/> and a twist between
    /// <paramref name="twistMin"/> and <paramref name="twistMax"/> (radians), without the arc tangents of <see cref="DeviationOf"/>: the half-angles are compared through their sines and
    /// cosines. A pose within a hair of a bound counts as outside, so the exact look decides it and what the solver
    /// does is the same either way.</summary>
    internal bool SurelyInside(Quaternion own, Quaternion other, ref LimitBounds bounds, float swing, float twistMin, float twistMax)
    {
        bounds.Prepare(swing, twistMin, twistMax);
        if (bounds.Never) return false;
        var d = Quaternion.Conjugate(other * restRelative) * own;
        float n2 = d.LengthSquared();
        float along = d.X * axis.X + d.Y * axis.Y + d.Z * axis.Z, w = d.W;
        // Swing: the sine of half the swing is the length of the turn's part across the axis.
        if (!bounds.SwingFree)
        {
            float px = d.X - axis.X * along, py = d.Y - axis.Y * along, pz = d.Z - axis.Z * along;
            if (px * px + py * py + pz * pz >= bounds.SinHalfSwingSq * n2) return false;
        }
        if (w < 0f) { w = -w; along = -along; }
        if (bounds.HighFree && bounds.LowFree) return true;
        // Twist: half of it is the angle of (w, along). Inside means the sine of its difference to each bound has the
        // right sign, with room to spare. Swung nearly a half-turn, the twist is not defined well enough to tell.
        float tl2 = along * along + w * w;
        if (tl2 < 1e-6f * n2) return false;
        float room = LimitBounds.Hair * MathF.Sqrt(tl2);
        if (!bounds.HighFree && along * bounds.CosHigh - w * bounds.SinHigh >= -room) return false;
        if (!bounds.LowFree && w * bounds.SinLow - along * bounds.CosLow >= -room) return false;
        return true;
    }

    internal override void EnableInternal() => World.GetModule<PhysicsWorld>().Register(this);
    internal override void DisableInternal() => world?.Unregister(this);
}

/// <summary>A joint's bounds of swing and twist (radians) with the sines and cosines of their halves, made again only
/// when the bounds asked for change.</summary>
internal struct LimitBounds
{
    internal const float Hair = 1e-4f;
    float swing, twistMin, twistMax;
    bool made;
    internal bool Never, SwingFree, HighFree, LowFree;
    internal float SinHalfSwingSq, SinHigh, CosHigh, SinLow, CosLow;

    internal void Prepare(float swingBound, float min, float max)
    {
        if (made && swingBound == swing && min == twistMin && max == twistMax) return;
        made = true; swing = swingBound; twistMin = min; twistMax = max;
        const float Quarter = MathF.PI / 2f;
        float hs = swingBound * 0.5f, hh = max * 0.5f, hl = min * 0.5f;
        // A bound at or past a half-turn holds every pose; one below nothing (or an empty range) holds none.
        Never = !(hs > Hair) || !(hh > -Quarter) || !(hl < Quarter) || min > max;
        SwingFree = hs >= Quarter;
        HighFree = hh >= Quarter;
        LowFree = hl <= -Quarter;
        float sn = MathF.Sin(hs - Hair);
        SinHalfSwingSq = sn * sn;
        (SinHigh, CosHigh) = MathF.SinCos(hh);
        (SinLow, CosLow) = MathF.SinCos(hl);
    }
}

/// <summary>
/// A ball-and-socket joint: the bodies keep their anchors together and turn freely within a cone about
/// <see cref="Joint.Axis"/> (<see cref="SwingLimit"/>) and a range of twist about it (<see cref="TwistMin"/> to
/// <see cref="TwistMax"/>). A shoulder, a hip, the neck.
/// </summary>
public sealed class BallJoint : Joint
{
    float swingLimit = 45f, twistMin = -30f, twistMax = 30f;
    /// <summary>Degrees the axis may swing away from its rest direction, 0 to 180 (180: free).</summary>
    public float SwingLimit { get => swingLimit; set => swingLimit = Math.Clamp(value, 0f, 180f); }
    /// <summary>Degrees of twist about the axis, -180 to the maximum.</summary>
    public float TwistMin { get => twistMin; set { twistMin = Math.Clamp(value, -180f, 180f); if (twistMax < twistMin) twistMax = twistMin; } }
    public float TwistMax { get => twistMax; set { twistMax = Math.Clamp(value, -180f, 180f); if (twistMin > twistMax) twistMin = twistMax; } }
}

/// <summary>
/// A hinge: the bodies keep their anchors together and turn only about <see cref="Joint.Axis"/>, within
/// <see cref="MinAngle"/> to <see cref="MaxAngle"/> when <see cref="UseLimits"/> is on. An elbow, a knee, a door.
/// </summary>
public sealed class HingeJoint : Joint
{
    float minAngle = -90f, maxAngle = 90f;
    public bool UseLimits { get; set; } = true;
    /// <summary>Degrees about the axis from the rest pose (positive by the right-hand rule about the axis).</summary>
    public float MinAngle { get => minAngle; set { minAngle = Math.Clamp(value, -180f, 180f); if (maxAngle < minAngle) maxAngle = minAngle; } }
    public float MaxAngle { get => maxAngle; set { maxAngle = Math.Clamp(value, -180f, 180f); if (minAngle > maxAngle) minAngle = maxAngle; } }

    /// <summary>The present angle about the axis, degrees from the rest pose.</summary>
    public float Angle
    {
        get
        {
            if (body == null) return 0f;
            if (!configured) return 0f;
            Deviation(out float twist, out _, out _, out _);
            return twist * MathUtil.Rad2Deg;
        }
    }
}
