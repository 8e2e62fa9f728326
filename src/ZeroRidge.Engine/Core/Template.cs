using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>A builder of an object tree; instances are made active or inactive as the template says.</summary>
public sealed class Template
{
    readonly Action<SceneObject> build;
    public string Name { get; }
    public bool StartsInactive { get; }

    public Template(string name, Action<SceneObject> build, bool startsInactive = false)
    {
        Name = name; this.build = build; StartsInactive = startsInactive;
    }

    /// <summary>Builds an instance; creation and enabled hooks run when it returns (if active).</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(this, position, rotation, parent);

    public SceneObject Instantiate(Transform? parent = null) => World.Current.Instantiate(this, Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    internal void Build(SceneObject root) => build(root);
    public override string ToString() => Name;
}
