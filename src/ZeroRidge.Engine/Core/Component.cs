namespace ZeroRidge.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    /// <summary>True once the component or its object has been destroyed (or is being destroyed this frame).</summary>
    public bool IsDestroyed => destroying || owner == null || owner.IsDestroying;

    internal bool destroying;
    internal bool created;

    internal SceneObject? Owner => owner;
    internal void Attach(SceneObject o) { owner = o; }
    internal void Detach() { owner = null; }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Engine components hook in here to register with their module when attached.</summary>
    internal virtual void OnAttachedInternal() { }
    /// <summary>Called when the component is removed or its object destroyed.</summary>
    internal virtual void OnDetachedInternal() { }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
