using System.Numerics;

namespace ZeroRidge.Engine;

public enum LightType { Directional }

/// <summary>A light shining along its object's forward direction, like the sun; the brightest one shades the scene.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() => World.GetModule<RenderRegistry>().Remove(this);
}

/// <summary>Fog as drawn: on or off, its colour, and where it starts and becomes solid.</summary>
public readonly record struct FogState(bool Enabled, Color Color, float Start, float End);

/// <summary>Scene-wide look: ambient light from sky and ground, distance fog, and a sun for scenes without a light.</summary>
public sealed class RenderSettings : EngineModule
{
    public Color AmbientSkyColor { get; set; } = new(0.50f, 0.55f, 0.64f);
    public Color AmbientGroundColor { get; set; } = new(0.30f, 0.28f, 0.26f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.64f, 0.72f, 0.82f);
    public float FogStartDistance { get; set; } = 40f;
    public float FogEndDistance { get; set; } = 300f;
    /// <summary>Debug lines and rays are drawn (they are kept headless either way).</summary>
    public bool ShowDebugLines { get; set; } = true;
    /// <summary>Shading used when no light is enabled: a sun from above and to the side.</summary>
    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color DefaultLightColor { get; set; } = new(0.9f, 0.88f, 0.84f);

    public static RenderSettings Current => World.Current.GetModule<RenderSettings>();

    /// <summary>
    /// The fog a camera draws with at a quality level. Scene fog is pulled in to end at the draw distance;
    /// without scene fog, a band in the background colour hides where drawing stops short of the far clip.
    /// </summary>
    public FogState EffectiveFog(in QualityProfile quality, float farClip, Color background)
    {
        float limit = MathF.Min(quality.DrawDistance, farClip);
        if (Fog)
        {
            float end = MathF.Min(FogEndDistance, limit);
            float start = MathF.Min(FogStartDistance, end * 0.8f);
            return new FogState(true, FogColor, start, end);
        }
        if (quality.DrawDistance < farClip) return new FogState(true, background, limit * 0.7f, limit);
        return new FogState(false, background, farClip, farClip);
    }
}
