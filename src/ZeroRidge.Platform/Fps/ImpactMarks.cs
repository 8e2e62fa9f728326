using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Bullet marks where shots strike: a fixed ring of small dark quads, the oldest reused first, each stuck to
/// the object it marks so it moves (and goes) with it.
/// </summary>
public sealed class ImpactMarks : EngineModule
{
    readonly SceneObject?[] marks = new SceneObject?[Capacity];
    static readonly Material MarkMaterial = new(new Color(0.06f, 0.05f, 0.05f, 1f), "Impact") { Unlit = true };
    int next;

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
        var m = marks[next];
        if (m == null || m.IsDestroying || m.Transform.Parent is { SceneObject.IsDestroying: true }) marks[next] = m = Make();
        next = (next + 1) % Capacity;
        Placed++;
        var n = MathUtil.SafeNormalize(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        m.Transform.SetParent(stickTo != null && !stickTo.SceneObject.IsDestroying ? stickTo : null, true);
        // A quad faces -Z: point its +Z into the surface, a hair off it so it does not flicker.
        m.Transform.SetPositionAndRotation(point + n * 0.005f, MathUtil.LookRotation(-n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY));
        var parentScale = m.Transform.Parent?.LossyScale ?? Vector3.One;
        m.Transform.LocalScale = new Vector3(Size / Safe(parentScale.X), Size / Safe(parentScale.Y), Size / Safe(parentScale.Z));
        m.SetActive(true);
        return m;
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
    /// What a mark on <paramref name="struck"/> must stick to: the struck object when it can move or go (it has a
    /// body, or it breaks), nothing for fixed geometry, where a mark in the world looks the same and costs the wall
    /// no list of children.
    /// </summary>
    public static Transform? Holder(Collider struck) =>
        struck.AttachedRigidBody != null || DestructibleHealth.Of(struck) != null ? struck.Transform : null;

    /// <summary>Makes the whole ring now (a match does it while it loads), so no shot makes one.</summary>
    public void Prepare()
    {
        for (int i = 0; i < Capacity; i++) if (marks[i] == null || marks[i]!.IsDestroying) marks[i] = Make();
    }

    static float Safe(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;

    /// <summary>A scene load took the marks with their objects; start the ring afresh.</summary>
    protected override void OnSceneUnloading()
    {
        Array.Clear(marks);
        next = 0;
    }
}
