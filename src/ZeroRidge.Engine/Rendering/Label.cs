using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Plain screen text at a pixel position (overlays and debug read-outs).</summary>
public sealed class Label : Behaviour
{
    string text = "";
    public string Text { get => text; set { if (value != text) { text = value ?? ""; Version++; } } }
    /// <summary>Top-left corner in window pixels.</summary>
    public Vector2 Position { get; set; }
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public int Version { get; private set; }

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() => World.GetModule<RenderRegistry>().Remove(this);
}
