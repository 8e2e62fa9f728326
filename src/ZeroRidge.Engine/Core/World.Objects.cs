/*
 * Keeps the world's registers of scene objects: a list of them all, a list of the roots and one
 * list per tag. Register enters an object in all three, and CreateObject and Instantiate attach a
 * parent only afterwards. The find methods scan these lists, by tag where they can and otherwise
 * through the objects and their components. Destruction takes an object out of its tag list at
 * once but out of the other two only in a sweep at the end of the pass, so the component searches
 * must skip objects still marked as destroying.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class World
{
    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> allObjects = new();
    readonly Dictionary<string, TagList> byTag = new(StringComparer.Ordinal);
    int nextId;

    internal int NextObjectId() => ++nextId;

    internal void Register(SceneObject o)
    {
        // Each object enters as a root, whatever parent it gets later. While a batch is open it is
        // also flagged and collected in batchObjects.
        allObjects.Add(o);
        roots.Add(o);
        AddTag(o, o.Tag);
        if (batchDepth > 0) { o.pendingBatch = true; batchObjects.Add(o); }
    }

    /// <summary>
    /// Does not check for duplicates: an object added twice would be listed, and hashed by
    /// ComputeStateHash, twice.
    /// </summary>
    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        // The index counts positions after the object is taken out: with roots A, B, C, moving A
        // to 2 inserts into B, C and gives B, C, A. A larger index clamps to the same place.
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>
    /// A live view, not a copy: creating an object while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public IReadOnlyList<SceneObject> AllObjects => allObjects;
    public int ObjectCount => allObjects.Count;

    void AddTag(SceneObject o, string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new TagList();
        l.Add(o);
    }

    void RemoveTag(SceneObject o, string tag)
    {
        if (byTag.TryGetValue(tag, out var l)) l.Remove(o);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        // Removal must come first, because an object has a single tagSlot. Adding first would
        // overwrite it, and the old list could no longer find its entry.
        RemoveTag(o, oldTag);
        AddTag(o, newTag);
    }

    /// <summary>First active object with this name (a path "A/B" walks from a root).</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            var rootName = name[..slash];
            // Only the first slash splits, so "A/B/C" looks for "B/C" under a root "A". If one
            // root lacks the path, later roots of the same name are still tried.
            foreach (var r in roots)
                if (r.Name == rootName && r.ActiveInHierarchy && r.Transform.Find(name[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            return null;
        }
        foreach (var o in allObjects) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        // The pattern also skips the null holes that removals leave.
        for (int i = 0; i < l.count; i++) if (l.items[i] is { ActiveInHierarchy: true } o) return o;
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindObjectsWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>Active objects with the tag, into a list the caller reuses (no allocation).</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(tag, out var l)) return;
        for (int i = 0; i < l.count; i++) if (l.items[i] is { ActiveInHierarchy: true } o) results.Add(o);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in allObjects)
        {
            if (o.destroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroying && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var o in allObjects)
        {
            if (o.destroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroying && (includeInactive || c is not Behaviour b || b.Enabled)) l.Add(t);
        }
        return l.ToArray();
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        BeginBatch();
        SceneObject root;
        try
        {
            root = new SceneObject(this, template.Name);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (!keepLocal) root.Transform.SetPositionAndRotation(position, rotation);
            // A failed build is only logged, so the caller still gets the root with whatever was
            // built before the exception.
            try { template.Build(root); }
            catch (Exception e) { Log.Error($"Template '{template.Name}' failed to build: {e}"); }
            if (template.StartsInactive) root.SetActive(false);
        }
        finally { EndBatch(); }
        return root;
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        // Moves the whole tree, since UnloadSceneObjects decides by the scene of the root alone.
        var root = obj.Transform.Root.SceneObject;
        root.SetSceneRecursive(Scenes.PersistentScene);
    }

    /// <summary>Objects of one tag in tagging order; a removal leaves a hole, filled in once holes are half the list.</summary>
    sealed class TagList
    {
        internal SceneObject?[] items = new SceneObject?[8];
        internal int count;
        int holes;

        public void Add(SceneObject o)
        {
            // Either branch leaves room: compacting frees at least one slot, and a full list
            // without holes doubles, 8 to 16.
            if (count == items.Length) { if (holes > 0) Compact(); else Array.Resize(ref items, items.Length * 2); }
            o.tagSlot = count;
            items[count++] = o;
        }

        public void Remove(SceneObject o)
        {
            int i = o.tagSlot;
            // The slot may be -1 or belong to another tag's list, so the entry itself must match.
            if (i < 0 || i >= count || items[i] != o) return;
            items[i] = null;
            o.tagSlot = -1;
            // With 8 entries the fourth removal leaves the holes (8 > 8 fails); the fifth compacts
            // to 3.
            if (++holes * 2 > count) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var o = items[i];
                if (o == null) continue;
                o.tagSlot = w;
                items[w++] = o;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
