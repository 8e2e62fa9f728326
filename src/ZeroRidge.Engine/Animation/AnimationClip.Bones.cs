using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class AnimationClip
{
    internal readonly List<BoneTrack> tracks = new();
    PositionCurve? rootPosition;
    AnimationCurve? rootYaw;

    public IReadOnlyList<BoneTrack> BoneTracks => tracks;
    /// <summary>True when the clip moves the character itself (see <see cref="SetRootMotion"/>).</summary>
    public bool HasRootMotion => rootPosition != null || rootYaw != null;

    BoneTrack Track(BoneRef bone)
    {
        foreach (var t in tracks) if (t.Bone.Equals(bone)) return t;
        var n = new BoneTrack(bone);
        tracks.Add(n);
        return n;
    }

    /// <summary>Animates a bone's local rotation.</summary>
    public AnimationClip AddRotation(BoneRef bone, RotationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Track(bone).Rotation = curve;
        Stretch(curve.Duration);
        return this;
    }

    /// <summary>Animates a bone's local position (a hip that bobs, a rifle that kicks back).</summary>
    public AnimationClip AddPosition(BoneRef bone, PositionCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Track(bone).Position = curve;
        Stretch(curve.Duration);
        return this;
    }

    /// <summary>
    /// How far the character travels while the clip plays: a position in its own frame (x right, z forward;
    /// height is ignored, the body keeps to the ground) and a heading in degrees about the vertical, each relative
    /// to the clip's start. The animator turns the change between two frames into root motion.
    /// </summary>
    public AnimationClip SetRootMotion(PositionCurve? position, AnimationCurve? yawDegrees = null)
    {
        rootPosition = position;
        rootYaw = yawDegrees;
        if (position != null) Stretch(position.Duration);
        if (yawDegrees != null) Stretch(yawDegrees.Duration);
        return this;
    }

    /// <summary>Root motion at a steady speed: metres per second in the character's frame and degrees per second.</summary>
    public AnimationClip SetRootVelocity(Vector3 localVelocity, float yawDegreesPerSecond = 0f)
        => SetRootMotion(PositionCurve.Linear(0f, Vector3.Zero, Length, localVelocity * Length),
            yawDegreesPerSecond == 0f ? null : AnimationCurve.Linear(0f, 0f, Length, yawDegreesPerSecond * Length));

    void Stretch(float duration) { if (duration > length) length = duration; }

    /// <summary>Root movement from normalised time <paramref name="from"/> to <paramref name="to"/> (to ≥ from; each
    /// pass of a looping clip adds one whole cycle's travel).</summary>
    internal void RootDelta(float from, float to, out Vector3 position, out float yaw)
    {
        position = Vector3.Zero; yaw = 0f;
        if (rootPosition != null) position = RootAt(rootPosition, to) - RootAt(rootPosition, from);
        if (rootYaw != null) yaw = YawAt(rootYaw, to) - YawAt(rootYaw, from);
        position.Y = 0f;
    }

    Vector3 RootAt(PositionCurve c, float normalized)
    {
        if (!Loop) return c.Evaluate(MathUtil.Clamp01(normalized) * length);
        float passes = MathF.Floor(normalized);
        var cycle = c.Evaluate(length) - c.Evaluate(0f);
        return c.Evaluate((normalized - passes) * length) + cycle * passes;
    }

    float YawAt(AnimationCurve c, float normalized)
    {
        if (!Loop) return c.Evaluate(MathUtil.Clamp01(normalized) * length);
        float passes = MathF.Floor(normalized);
        float cycle = c.Evaluate(length) - c.Evaluate(0f);
        return c.Evaluate((normalized - passes) * length) + cycle * passes;
    }
}
