using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Keeps a bot's hands on its weapon's grip points after animation: a two-bone solve per arm (upper arm,
/// forearm, hand), bending the elbow toward its hint. Bots switch it off when they die and on at respawn.
/// </summary>
public sealed class HandIK : Behaviour
{
    public Transform? LeftUpperArm { get; set; }
    public Transform? LeftForearm { get; set; }
    public Transform? LeftHand { get; set; }
    public Transform? LeftGrip { get; set; }
    public Transform? LeftElbowHint { get; set; }
    public Transform? RightUpperArm { get; set; }
    public Transform? RightForearm { get; set; }
    public Transform? RightHand { get; set; }
    public Transform? RightGrip { get; set; }
    public Transform? RightElbowHint { get; set; }
    /// <summary>0 leaves the animation alone, 1 puts the hands on the grips.</summary>
    public float Weight { get; set; } = 1f;

    Animator? animator;
    bool solved;

    protected override void OnEnabled() => solved = false;

    /// <summary>After every frame's animation: solve both arms.</summary>
    protected override void OnAfterFrameStep()
    {
        float w = MathUtil.Clamp01(Weight);
        if (w <= 0f) return;
        // A far bot's animator leaves its pose alone on some frames; the arms are then still where the last solve
        // put them, and solving again would give the same.
        animator ??= GetComponent<Animator>();
        if (solved && animator != null && animator.IsActiveAndEnabled && animator.PosedFrame != World.Time.FrameCount) return;
        solved = true;
        if (LeftUpperArm != null && LeftForearm != null && LeftHand != null && LeftGrip != null)
            Solve(LeftUpperArm, LeftForearm, LeftHand, LeftGrip.Position, LeftGrip.Rotation, LeftElbowHint?.Position, w);
        if (RightUpperArm != null && RightForearm != null && RightHand != null && RightGrip != null)
            Solve(RightUpperArm, RightForearm, RightHand, RightGrip.Position, RightGrip.Rotation, RightElbowHint?.Position, w);
    }

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="fore"/> so that <paramref name="hand"/> reaches the target
    /// (or points at it, fully stretched, when out of reach), then gives the hand the target's rotation.
    /// </summary>
    public static void Solve(Transform upper, Transform fore, Transform hand, Vector3 target, Quaternion targetRotation, Vector3? hint, float weight = 1f)
    {
        Vector3 a = upper.Position, b = fore.Position, c = hand.Position;
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        float lat = MathUtil.Clamp(Vector3.Distance(a, target), 1e-4f, lab + lcb - 1e-4f);

        Vector3 ac = MathUtil.SafeNormalize(c - a), ab = MathUtil.SafeNormalize(b - a);
        Vector3 bc = MathUtil.SafeNormalize(c - b), at = MathUtil.SafeNormalize(target - a);
        if (at == Vector3.Zero || ac == Vector3.Zero) return;

        float acab0 = Acos(Vector3.Dot(ac, ab));
        float babc0 = Acos(Vector3.Dot(-ab, bc));
        float acat0 = Acos(Vector3.Dot(ac, at));
        float acab1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float babc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));

        // Bend in the arm's own plane; a straight arm bends toward the hint (or downward).
        Vector3 axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-10f && hint is { } h0) axis0 = Vector3.Cross(ac, h0 - a);
        if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(ac, -Vector3.UnitY);
        if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(ac, Vector3.UnitX);
        axis0 = Vector3.Normalize(axis0);
        Vector3 axis1 = Vector3.Cross(ac, at);
        axis1 = axis1.LengthSquared() < 1e-10f ? axis0 : Vector3.Normalize(axis1);

        var r0 = Quaternion.CreateFromAxisAngle(axis0, acab1 - acab0);
        var r1 = Quaternion.CreateFromAxisAngle(axis0, babc1 - babc0);
        var r2 = Quaternion.CreateFromAxisAngle(axis1, acat0);
        Quaternion u0 = upper.Rotation, f0 = fore.Rotation, hr0 = hand.Rotation;
        var uSolved = Quaternion.Normalize(r2 * r0 * u0);
        var fSolved = Quaternion.Normalize(r2 * r0 * r1 * f0);

        if (hint is { } h)
        {
            // Swing the solved arm about the shoulder-to-target line so the elbow points at the hint; the hand stays put.
            Vector3 n = at;
            Vector3 elbow = Vector3.Transform(b - a, uSolved * Quaternion.Inverse(u0));
            Vector3 p = MathUtil.ProjectOnPlane(elbow, n), q = MathUtil.ProjectOnPlane(h - a, n);
            if (p.LengthSquared() > 1e-10f && q.LengthSquared() > 1e-10f)
            {
                float angle = Acos(Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(q)));
                if (Vector3.Dot(Vector3.Cross(p, q), n) < 0f) angle = -angle;
                var swing = Quaternion.CreateFromAxisAngle(n, angle);
                uSolved = Quaternion.Normalize(swing * uSolved);
                fSolved = Quaternion.Normalize(swing * fSolved);
            }
        }

        upper.Rotation = Quaternion.Slerp(u0, uSolved, weight);
        fore.Rotation = Quaternion.Slerp(f0, fSolved, weight);
        hand.Rotation = Quaternion.Slerp(hr0, targetRotation, weight);
    }

    static float Acos(float x) => MathF.Acos(MathUtil.Clamp(x, -1f, 1f));
}
