using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class World
{
    /// <summary>
    /// A fingerprint of the scene: every object's name, active flag and local pose, in hierarchy order. It is the same
    /// in every process for the same state (no per-run string or object hashes), so two seeded runs can be compared
    /// frame by frame and a difference shows the first moment they part.
    /// </summary>
    public ulong ComputeStateHash()
    {
        var h = new StateHasher();
        h.Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) HashSubtree(ref h, roots[i].Transform);
        return h.Value;
    }

    /// <summary>The same fingerprint over one object and what is below it, to find which part of two runs parted.</summary>
    public ulong ComputeStateHash(SceneObject root)
    {
        var h = new StateHasher();
        HashSubtree(ref h, root.Transform);
        return h.Value;
    }

    static void HashSubtree(ref StateHasher h, Transform t)
    {
        var o = t.SceneObject;
        h.Add(o.Name);
        h.Add(o.ActiveSelf ? 1 : 0);
        h.Add(t.LocalPosition);
        var r = t.LocalRotation;
        h.Add(new Vector3(r.X, r.Y, r.Z)); h.Add(r.W);
        h.Add(t.LocalScale);
        h.Add(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) HashSubtree(ref h, t.GetChild(i));
    }

    /// <summary>64-bit FNV-1a over the exact bits of what it is given.</summary>
    struct StateHasher
    {
        ulong value;
        public StateHasher() { value = 14695981039346656037UL; }
        public readonly ulong Value => value;

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++) { value ^= (byte)(v >> (i * 8)); value *= 1099511628211UL; }
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var c in s) Add((int)c);
        }
    }
}
