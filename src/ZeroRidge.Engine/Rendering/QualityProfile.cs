namespace ZeroRidge.Engine;

/// <summary>
/// What a quality level (0 low, 1 medium, 2 high; <see cref="QualitySettings.Level"/>) changes in drawing:
/// how far objects are drawn, the 3D render resolution and its smoothing, geometry detail and particle counts.
/// Fog closes in with the draw distance so the cut-off stays hidden.
/// </summary>
public readonly struct QualityProfile
{
    public int Level { get; }
    /// <summary>Objects whose bounds are farther than this from the camera are not drawn (also capped by the far clip).</summary>
    public float DrawDistance { get; }
    /// <summary>Share of the window's resolution the 3D scene is drawn at.</summary>
    public float RenderScale { get; }
    /// <summary>Filter the scaled scene smoothly when it is stretched to the window (false: hard pixels).</summary>
    public bool SmoothUpscale { get; }
    /// <summary>Share of particles emitted (bursts, rates and limits).</summary>
    public float ParticleFraction { get; }
    /// <summary>Mesh detail level: sphere, capsule and cylinder segment counts.</summary>
    public int Detail => Level;

    QualityProfile(int level, float drawDistance, float renderScale, bool smooth, float particles)
    {
        Level = level; DrawDistance = drawDistance; RenderScale = renderScale; SmoothUpscale = smooth; ParticleFraction = particles;
    }

    static readonly QualityProfile[] profiles =
    {
        new(0, 70f, 0.5f, false, 0.35f),
        new(1, 140f, 0.75f, true, 0.7f),
        new(2, 320f, 1f, true, 1f),
    };

    public static QualityProfile For(int level) => profiles[Math.Clamp(level, 0, 2)];
    public static QualityProfile Of(World world) => For(world.Quality.Level);

    /// <summary>How many of <paramref name="count"/> particles are emitted at this level (at least one of a non-empty burst).</summary>
    public int ScaleParticles(int count) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * ParticleFraction));
}
