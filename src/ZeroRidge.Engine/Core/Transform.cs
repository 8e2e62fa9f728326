using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent; every object has one.</summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // World pose cache, rebuilt lazily after any change up the chain.
    bool dirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;   // full parent chain, skew included
    Matrix4x4 inverseWorld = Matrix4x4.Identity;
    bool inverseDirty = true;

    /// <summary>Changes with every change of this transform's world pose; lets caches (physics, culling) skip unchanged objects.
    /// Reading it marks this transform and its ancestors as seen, which is what lets a change skip a subtree that is
    /// still dirty and unseen since the last one (every transform below is then dirty and unseen too).</summary>
    public int Version
    {
        get
        {
            for (var t = this; t != null && !t.versionSeen; t = t.parent) t.versionSeen = true;
            return version;
        }
    }
    int version;
    bool versionSeen;

    /// <summary>Told of every change of the world pose, so physics need not poll its colliders' transforms.</summary>
    internal ITransformListener? Listener;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public string Name => SceneObject.Name;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.World.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { SceneObject.World.SetRootIndex(SceneObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale, exact only without skew (rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); MarkDirty(); return; }
        localPosition = parent.InverseTransformPoint(position);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position; localRotation = Quaternion.Normalize(rotation); MarkDirty();
    }

    /// <summary>Moves the transform; in its own axes unless <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about its own axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(MathUtil.SafeNormalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local, worldMatrix);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (inverseDirty)
        {
            // A zero scale has no inverse; fall back to rotation and translation only.
            if (!Matrix4x4.Invert(worldMatrix, out inverseWorld))
                inverseWorld = Matrix4x4.CreateTranslation(-worldPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(worldRotation));
            inverseDirty = false;
        }
        return Vector3.Transform(world, inverseWorld);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.TransformNormal(local, worldMatrix); }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return worldMatrix; } }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/>, else keeps the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        if (newParent != null && newParent.SceneObject.World != SceneObject.World)
            throw new InvalidOperationException("Cannot parent across worlds.");

        Vector3 pos = default, scale = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else SceneObject.World.AddRoot(SceneObject);
        if (parent != null && SceneObject.Scene != parent.SceneObject.Scene) SceneObject.SetSceneRecursive(parent.SceneObject.Scene);

        if (worldPositionStays)
        {
            if (parent == null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                var ps = parent.LossyScale;
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
                localPosition = parent.InverseTransformPoint(pos);
            }
        }
        MarkDirty();
        SceneObject.World.OnHierarchyActivationMaybeChanged(SceneObject, wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Chest").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (var c in current.children) if (c.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // A pose animated bone by bone marks the same subtrees over and over; once nobody has looked since the last
        // change there is nobody to tell (colliders below were queued then), so the walk stops here.
        if (dirty && !versionSeen) return;
        dirty = true;
        versionSeen = false;
        version++;
        Listener?.TransformChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldPosition = localPosition; worldRotation = localRotation; worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldMatrix = local * parent.worldMatrix;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            worldPosition = worldMatrix.Translation;
        }
        inverseDirty = true;
        dirty = false;
    }

    internal bool childSweepQueued;

    /// <summary>
    /// Lets go of the parent of a destroyed object. A parent being destroyed too lets go of all its children at once;
    /// one that survives keeps the destroyed child until its sweep, which it is returned for.
    /// </summary>
    internal Transform? DetachForDestroy()
    {
        var p = parent;
        parent = null;
        return p != null && !p.SceneObject.removed ? p : null;
    }

    /// <summary>Every child has been destroyed with this object.</summary>
    internal void DetachChildrenForDestroy() => children.Clear();

    static readonly Predicate<Transform> IsRemoved = t => t.SceneObject.removed;

    internal void SweepRemovedChildren()
    {
        childSweepQueued = false;
        children.RemoveAll(IsRemoved);
    }
}

/// <summary>Something that keeps state derived from a transform's world pose.</summary>
internal interface ITransformListener
{
    void TransformChanged();
}
