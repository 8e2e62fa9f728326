/*
 * Ties a named node to its transform and components, and reports changes to its world so that the
 * world can act on them. Construction ends by registering with the world; tag changes, activation
 * and added components are passed on in the same way. Parentage is held by the transforms, so
 * active state and component searches are worked out by walking those links on each call, with
 * nothing cached. Component lookups skip components already marked as being destroyed, which can
 * still sit in the list. The static lookups ask the current world, while the destroy helpers use
 * the object's own.
 */
namespace ZeroRidge.Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    string tag = "Untagged";
    int layer;
    bool activeSelf = true;
    internal bool destroying;
    internal bool everActive;
    internal bool pendingBatch;
    internal bool removed;
    internal int tagSlot = -1; // where it sits in its tag's list

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public Scene Scene { get; internal set; }
    /// <summary>Unique within the world, in creation order.</summary>
    public int Id { get; }

    /// <summary>Creates an object in the current world's active scene.</summary>
    public SceneObject(string name = "Object") : this(World.Current, name) { }

    public SceneObject(World world, string name = "Object")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Id = world.NextObjectId();
        Scene = world.Scenes.ActiveScene;
        // Comes last because it hands this object out: by now its transform, id and scene are set.
        world.Register(this);
    }

    public string Tag
    {
        get => tag;
        // Null or empty becomes "Untagged", and setting the same tag again does nothing. The world
        // is told while the field still holds the old tag, and gets both values.
        set { var v = string.IsNullOrEmpty(value) ? "Untagged" : value; if (v == tag) return; World.RetagObject(this, tag, v); tag = v; }
    }

    /// <summary>Layer 0..31; used by physics masks and camera culling.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative number into a very large one, so this single comparison
            // rejects -1 as well as 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// True only if this object and each ancestor have their own flag set. An object under an
    /// inactive parent therefore reads false here while ActiveSelf stays true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroying) return false;
            for (var t = Transform; t != null; t = t.Parent) if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }
    /// <summary>Destroy was called on this object or an ancestor; it goes at the end of the frame.</summary>
    public bool IsDestroying => destroying;
    /// <summary>
    /// Reads the same flag as IsDestroying, so it turns true when the object is marked, not when it
    /// is removed.
    /// </summary>
    public bool IsDestroyed => destroying;
    public bool IsPersistent => Scene.IsPersistentScene;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroying) return;
        // Taken before the flag flips, since the earlier state can't be worked out afterwards.
        // Under an inactive parent it is false, and the hierarchy state stays false whichever way
        // the flag goes.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        World.OnHierarchyActivationMaybeChanged(this, was);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroying) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.Owner != null) throw new InvalidOperationException("Component is already attached.");
        // Attached and listed before the world hears of it, so a lookup made during that call
        // already finds the component.
        c.Attach(this);
        components.Add(c);
        World.OnComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].destroying) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // On failure the out value is null despite its non-nullable type; check the result first.
        component = c!;
        return c != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++) if (type.IsInstanceOfType(components[i]) && !components[i].destroying) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    /// <summary>Non-allocating form: appends to <paramref name="results"/> after clearing it.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].destroying) results.Add(t);
    }

    /// <summary>
    /// The live list, not a copy, and unlike the lookups it includes components being destroyed.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Depth first, starting with this object: a match in the first child's grandchildren wins over
    /// one on the second child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!includeInactive && !child.activeSelf) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(includeInactive, l);
        return l.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here, not in Collect, which calls itself for each child and must only
        // append.
        results.Clear();
        Collect(this, includeInactive, results);
        static void Collect(SceneObject o, bool inactive, List<T> results)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            for (int i = 0; i < o.components.Count; i++) if (o.components[i] is T t && !o.components[i].destroying) results.Add(t);
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                if (!inactive && !child.activeSelf) continue;
                Collect(child, inactive, results);
            }
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Skips the object but keeps climbing: from an inactive child of an active parent, the
            // parent's component is still found.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.components) if (c is T x && !c.destroying) l.Add(x);
        }
        return l.ToArray();
    }

    /// <summary>
    /// Moves the whole subtree, so descendants end up in the same scene as this object.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    // ---- static helpers over the current world ----

    public static SceneObject? Find(string name) => World.Current.Find(name);
    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current.FindObjectsWithTag(tag);
    public static void Destroy(SceneObject? obj, float delay = 0f) { if (obj != null) obj.World.Destroy(obj, delay); }
    /// <summary>
    /// Ignores null and a component that was never attached, since the world is reached through its
    /// owner.
    /// </summary>
    public static void Destroy(Component? c) { if (c?.Owner is { } o) o.World.Destroy(c); }
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World.DontDestroyOnLoad(obj);

    public override string ToString() => Name;
}
