using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>What a state plays: an <see cref="AnimationClip"/>, or a <see cref="BlendTree"/> of motions.</summary>
public abstract class Motion
{
    private protected Motion() { }
}

/// <summary>A bone of the rig a clip animates: a humanoid bone (found as the animator finds it), or a transform
/// named by a slash path from the animator's object ("Hips/Spine") or, without a slash, by name anywhere below it.</summary>
public readonly struct BoneRef : IEquatable<BoneRef>
{
    public HumanBone? Human { get; }
    public string? Path { get; }
    public BoneRef(HumanBone bone) { Human = bone; Path = null; }
    public BoneRef(string path) { Human = null; Path = path ?? ""; }
    public static implicit operator BoneRef(HumanBone bone) => new(bone);
    public static implicit operator BoneRef(string path) => new(path);
    public bool Equals(BoneRef other) => Human == other.Human && Path == other.Path;
    public override bool Equals(object? obj) => obj is BoneRef b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Human, Path);
    public override string ToString() => Human?.ToString() ?? Path ?? "";
}

/// <summary>The curves of one bone in one clip: local rotation, local position, or both.</summary>
public sealed class BoneTrack
{
    public BoneRef Bone { get; }
    public RotationCurve? Rotation { get; internal set; }
    public PositionCurve? Position { get; internal set; }
    internal BoneTrack(BoneRef bone) { Bone = bone; }
}

/// <summary>
/// The bones a layer may change. Each entry is a bone and, by default, everything below it, so "Spine" is the whole
/// upper body of a humanoid. A layer without a mask changes every bone its clips animate.
/// </summary>
public sealed class BoneMask
{
    internal readonly List<(BoneRef Bone, bool Descendants)> entries = new();
    public string Name { get; }
    public int Count => entries.Count;

    public BoneMask(string name = "Mask") { Name = name; }

    public BoneMask Add(BoneRef bone, bool withDescendants = true) { entries.Add((bone, withDescendants)); return this; }
}

/// <summary>How a layer above the first combines with what is below it.</summary>
public enum AnimatorLayerBlendMode
{
    /// <summary>Replaces the pose below, by the layer's weight, on the bones of its mask.</summary>
    Override,
    /// <summary>Adds its clips' movement away from their first key (their reference pose) to the pose below.</summary>
    Additive,
}

public enum BlendTreeType
{
    /// <summary>One parameter; each child at a threshold, neighbours blended linearly.</summary>
    Simple1D,
    /// <summary>Two parameters; each child at a point of the plane, blended by gradient bands (any layout of points,
    /// exact at each point).</summary>
    FreeformCartesian2D,
}

/// <summary>A child of a blend tree: a clip or another tree, where it sits, and how fast it plays.</summary>
public sealed class BlendTreeChild
{
    public Motion Motion { get; }
    public float Threshold { get; }
    public Vector2 Position { get; }
    /// <summary>Multiplies the child's speed (a run cycle played faster than authored).</summary>
    public float TimeScale { get; set; } = 1f;
    internal BlendTreeChild(Motion motion, float threshold, Vector2 position) { Motion = motion; Threshold = threshold; Position = position; }
}

/// <summary>
/// Motions blended by one or two float parameters. Every child plays at the same normalised time, so the feet of a
/// walk and a run stay in step; the tree's length is its children's lengths weighted by their blend.
/// </summary>
public sealed class BlendTree : Motion
{
    internal readonly List<BlendTreeChild> children = new();

    public string Name { get; }
    public BlendTreeType Type { get; }
    public string ParameterX { get; }
    /// <summary>The second parameter of a 2D tree; null for 1D.</summary>
    public string? ParameterY { get; }
    public IReadOnlyList<BlendTreeChild> Children => children;

    BlendTree(string name, BlendTreeType type, string x, string? y) { Name = name; Type = type; ParameterX = x; ParameterY = y; }

    public static BlendTree OneD(string name, string parameter) => new(name, BlendTreeType.Simple1D, parameter, null);
    public static BlendTree TwoD(string name, string parameterX, string parameterY) => new(name, BlendTreeType.FreeformCartesian2D, parameterX, parameterY);

    /// <summary>A child of a 1D tree at a threshold; children keep threshold order whatever order they are added in.</summary>
    public BlendTreeChild Add(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (Type != BlendTreeType.Simple1D) throw new InvalidOperationException($"Blend tree '{Name}' is 2D: give its children a point.");
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold));
        CheckCycle(motion);
        var c = new BlendTreeChild(motion, threshold, new Vector2(threshold, 0f));
        int i = children.Count;
        while (i > 0 && children[i - 1].Threshold > threshold) i--;
        children.Insert(i, c);
        return c;
    }

    /// <summary>A child of a 2D tree at a point of (<see cref="ParameterX"/>, <see cref="ParameterY"/>).</summary>
    public BlendTreeChild Add(Motion motion, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (Type == BlendTreeType.Simple1D) throw new InvalidOperationException($"Blend tree '{Name}' is 1D: give its children a threshold.");
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentOutOfRangeException(nameof(x));
        foreach (var e in children)
            if (e.Position == new Vector2(x, y)) throw new ArgumentException($"Blend tree '{Name}' already has a child at ({x}, {y}).");
        CheckCycle(motion);
        var c = new BlendTreeChild(motion, 0f, new Vector2(x, y));
        children.Add(c);
        return c;
    }

    void CheckCycle(Motion m)
    {
        if (m == this) throw new ArgumentException($"Blend tree '{Name}' cannot contain itself.");
        if (m is BlendTree t) foreach (var c in t.children) CheckCycle(c.Motion);
    }

    /// <summary>Each child's weight at a parameter point, summing to 1, into <paramref name="weights"/> (one per child).</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = children.Count;
        if (n == 0) return;
        weights[..n].Clear();
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        if (n == 1) { weights[0] = 1f; return; }
        if (Type == BlendTreeType.Simple1D)
        {
            if (x <= children[0].Threshold) { weights[0] = 1f; return; }
            if (x >= children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
            int i = 0;
            while (children[i + 1].Threshold < x) i++;
            float a = children[i].Threshold, b = children[i + 1].Threshold;
            // Children at one threshold: the later one wins from there on.
            float u = b > a ? (x - a) / (b - a) : 1f;
            weights[i] = 1f - u;
            weights[i + 1] += u;
            return;
        }
        // Gradient bands: each child's influence falls from 1 at its point to 0 at the band towards each neighbour.
        var p = new Vector2(x, y);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = children[i].Position;
            var d = p - pi;
            float w = 1f;
            for (int j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                var e = children[j].Position - pi;
                float h = 1f - Vector2.Dot(d, e) / e.LengthSquared();
                if (h < w) w = h;
            }
            if (w < 0f) w = 0f;
            weights[i] = w;
            total += w;
        }
        if (total > 1e-6f) { for (int i = 0; i < n; i++) weights[i] /= total; return; }
        // Outside every band (cannot happen for a point set in general position): the nearest child.
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < n; i++) { float dd = Vector2.DistanceSquared(p, children[i].Position); if (dd < bestD) { bestD = dd; best = i; } }
        weights[best] = 1f;
    }
}
