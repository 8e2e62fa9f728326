using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Bullet marks where shots strike: a fixed ring of small dark quads, the oldest reused first. A mark on something
/// that can move or go follows it and goes out with it; it is not parented to it, so a shot never changes the struck
/// object's hierarchy (nor grows it a list of children).
/// </summary>
public sealed class ImpactMarks : EngineModule
{
    readonly SceneObject?[] marks = new SceneObject?[Capacity];
    readonly Transform?[] holders = new Transform?[Capacity];
    readonly Vector3[] heldAt = new Vector3[Capacity];
    readonly Quaternion[] heldTurn = new Quaternion[Capacity];
    // The holder's pose version each mark last followed: most marks sit on walls that never move.
    readonly int[] heldVersion = new int[Capacity];
    static readonly Material MarkMaterial = new(new Color(0.06f, 0.05f, 0.05f, 1f), "Impact") { Unlit = true };
    int next, held;

    public const int Capacity = 48;
    public float Size { get; set; } = 0.08f;
    /// <summary>How many marks have been placed since the world started.</summary>
    public int Placed { get; private set; }

    public static ImpactMarks Of(World world) => world.GetModule<ImpactMarks>();

    /// <summary>Sticks a mark on the surface at <paramref name="point"/> facing out along <paramref name="normal"/>.</summary>
    public SceneObject Place(Vector3 point, Vector3 normal, Transform? stickTo)
    {
        // Unless it was prepared, the first shot makes the whole ring, so the ones after it make nothing.
        if (marks[next] == null) Prepare();
        int slot = next;
        var m = marks[slot];
        if (m == null || m.IsDestroying) marks[slot] = m = Make();
        next = (next + 1) % Capacity;
        Placed++;
        var n = MathUtil.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        // A quad faces -Z: point its +Z into the surface, a hair off it so it does not flicker.
        var at = point + n * 0.005f;
        var turn = MathUtil.LookRotation(-n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        m.Transform.SetPositionAndRotation(at, turn);
        m.Transform.LocalScale = new Vector3(Size);
        Hold(slot, stickTo != null && !stickTo.SceneObject.IsDestroying ? stickTo : null, at, turn);
        m.SetActive(true);
        return m;
    }

    /// <summary>The object a placed mark follows, if any.</summary>
    public Transform? HolderOf(SceneObject mark)
    {
        int i = Array.IndexOf(marks, mark);
        return i >= 0 ? holders[i] : null;
    }

    void Hold(int slot, Transform? holder, Vector3 at, Quaternion turn)
    {
        if (holders[slot] != null) held--;
        holders[slot] = holder;
        if (holder == null) return;
        held++;
        heldVersion[slot] = -1;
        heldAt[slot] = holder.InverseTransformPoint(at);
        heldTurn[slot] = Quaternion.Normalize(Quaternion.Inverse(holder.Rotation) * turn);
    }

    /// <summary>After the frame's movement and animation, before drawing: held marks follow their holders.</summary>
    protected override void OnAfterFrame()
    {
        if (held == 0) return;
        for (int i = 0; i < Capacity; i++)
        {
            var h = holders[i];
            var m = marks[i];
            if (h == null) continue;
            if (m == null || m.IsDestroying) { holders[i] = null; held--; continue; }
            var o = h.SceneObject;
            if (o.IsDestroying || !o.ActiveInHierarchy)
            {
                // The marked thing went: its marks go with it.
                holders[i] = null; held--;
                m.SetActive(false);
                continue;
            }
            int version = h.Version;
            if (version == heldVersion[i]) continue;
            heldVersion[i] = version;
            m.Transform.SetPositionAndRotation(h.TransformPoint(heldAt[i]), h.Rotation * heldTurn[i]);
        }
    }

    /// <summary>A mark put away until it is placed.</summary>
    SceneObject Make()
    {
        var m = World.CreateObject("Impact mark");
        m.SetActive(false);
        var r = m.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad;
        r.Material = MarkMaterial;
        r.CastShadows = false;
        m.Layer = Layers.IgnoreRaycast;
        return m;
    }

    /// <summary>
    /// What a mark on <paramref name="struck"/> must follow: the struck object when it can move or go (it has a
    /// body, or it breaks); nothing for fixed geometry.
    /// </summary>
    public static Transform? Holder(Collider struck) =>
        struck.AttachedRigidBody != null || DestructibleHealth.Of(struck) != null ? struck.Transform : null;

    /// <summary>Makes the whole ring now (a match does it while it loads), so no shot makes one.</summary>
    public void Prepare()
    {
        for (int i = 0; i < Capacity; i++) if (marks[i] == null || marks[i]!.IsDestroying) marks[i] = Make();
    }

    /// <summary>A scene load took the marks with their objects; start the ring afresh.</summary>
    protected override void OnSceneUnloading()
    {
        Array.Clear(marks);
        Array.Clear(holders);
        held = 0;
        next = 0;
    }
}
