namespace ZeroRidge.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle (its on-screen bounding box when turned), for drawing and for the
/// pointer: scrolling lists, text fields that hold more than they show.
/// </summary>
public sealed class RectMask : Behaviour
{
    void Changed() { if (Owner != null) UiSystem.NoteChange(World); }

    internal override void OnAttachedInternal()
    {
        var r = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        r.mask = this;
        Changed();
    }

    internal override void OnDetachedInternal()
    {
        if (SceneObject.GetComponent<UiRect>() is { } r && r.mask == this) r.mask = null;
        Changed();
    }

    internal override void EnableInternal() => Changed();
    internal override void DisableInternal() => Changed();
}
