using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Steps every running animator in the frame's animation phase, then delivers their root motion. Writing the pose
/// is most of an animator's cost; one that allows it (<see cref="Animator.ThinWhenFar"/>) and is far from the main
/// camera writes it every second frame past <see cref="FullDetailDistance"/>, every third past twice that and every
/// fourth beyond or behind the camera. States, events and root motion still step every frame, so play goes on the
/// same; the main camera is a scene object, so the same frames are thinned with and without a window.
/// </summary>
public sealed class AnimationWorld : EngineModule
{
    readonly List<Animator> animators = new();
    readonly List<Animator> stepping = new();

    public int Count => animators.Count;

    /// <summary>Metres from the main camera within which every frame writes the pose; 0 or less: always.</summary>
    public float FullDetailDistance { get; set; } = 20f;

    /// <summary>Poses written in the last frame (the rest were thinned).</summary>
    public int PosedLastFrame { get; private set; }

    /// <summary>Frames between two written poses of an animator at <paramref name="offset"/> from a camera looking
    /// along <paramref name="forward"/>: fewer with distance, fewest behind the camera, where nobody sees it.</summary>
    public int PoseInterval(Vector3 offset, Vector3 forward)
    {
        float d = FullDetailDistance;
        if (!(d > 0f)) return 1;
        // A body's limbs reach a metre or so from its root: only one wholly behind the camera's plane is unseen.
        if (Vector3.Dot(offset, forward) < -2f) return MaxPoseInterval;
        float distance = offset.Length();
        if (!(distance > d)) return 1;
        return distance > 3f * d ? MaxPoseInterval : distance > 2f * d ? 3 : 2;
    }

    const int MaxPoseInterval = 4;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    protected internal override void OnAnimate(float dt)
    {
        var time = World.Time;
        float real = MathF.Min(time.UnscaledDeltaTime, time.MaximumDeltaTime);
        // A snapshot: events and root-motion hooks may enable, disable or destroy animators.
        stepping.Clear();
        stepping.AddRange(animators);
        // Found, not made: a module made in the middle of a phase would shift this one and run its phase twice.
        var camera = World.FindModule<RenderRegistry>()?.MainCamera;
        var eye = camera != null ? camera.Transform.Position : default;
        var forward = camera != null ? camera.Transform.Forward : default;
        int frame = time.FrameCount, posed = 0;
        for (int i = 0; i < stepping.Count; i++)
        {
            var a = stepping[i];
            if (!a.IsActiveAndEnabled) continue;
            int every = camera != null && a.ThinWhenFar ? PoseInterval(a.Transform.Position - eye, forward) : 1;
            // Staggered by place in the list, so the thinned poses spread over the frames instead of bunching.
            if (a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : dt, every == 1 || (frame + i) % every == 0)) posed++;
        }
        PosedLastFrame = posed;
        for (int i = 0; i < stepping.Count; i++)
        {
            var a = stepping[i];
            if (a.IsActiveAndEnabled) a.DeliverRootMotion();
        }
        stepping.Clear();
    }
}
