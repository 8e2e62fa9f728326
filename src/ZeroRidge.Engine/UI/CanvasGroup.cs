namespace ZeroRidge.Engine.UI;

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down the tree; interactable and blocks-pointer are and-ed
/// with every group above, unless <see cref="IgnoreParentGroups"/> starts afresh here.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;
    bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set { value = MathUtil.Clamp01(value); if (alpha != value) { alpha = value; Changed(); } } }
    /// <summary>Whether buttons, sliders and fields below take input.</summary>
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; Changed(); } } }
    /// <summary>Whether graphics below can be hit by the pointer (false lets it through to what lies beneath).</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts != value) { blocksRaycasts = value; Changed(); } } }
    /// <summary>Groups above this one have no effect here or below.</summary>
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { if (ignoreParentGroups != value) { ignoreParentGroups = value; Changed(); } } }

    /// <summary>Sets alpha, interactable and blocks-pointer in one go (shown = 1/true/true, hidden = 0/false/false).</summary>
    public void SetVisible(bool visible)
    {
        Alpha = visible ? 1f : 0f;
        Interactable = visible;
        BlocksRaycasts = visible;
    }

    void Changed() { if (Owner != null) UiSystem.NoteChange(World); }

    internal override void OnAttachedInternal()
    {
        var r = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        r.group = this;
        Changed();
    }

    internal override void OnDetachedInternal()
    {
        if (SceneObject.GetComponent<UiRect>() is { } r && r.group == this) r.group = null;
        Changed();
    }

    internal override void EnableInternal() => Changed();
    internal override void DisableInternal() => Changed();

    /// <summary>
    /// What the groups on and above an object allow, walking the hierarchy now (so it is right even before the
    /// next layout pass). Disabled groups are skipped.
    /// </summary>
    public static void Evaluate(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UiRect>();
            var g = r?.group;
            if (g == null || !g.Enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocksRaycasts &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}
