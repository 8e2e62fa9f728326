using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Radar;

public enum RadarHeight { Level = 0, Above = 1, Below = 2 }

/// <summary>Where one marker goes on the radar.</summary>
public struct RadarPlacement
{
    public bool Visible;
    /// <summary>Pixels from the radar's centre, +X right and +Y up on the radar.</summary>
    public Vector2 Offset;
    /// <summary>Held at the rim because it is out of range.</summary>
    public bool Clamped;
    /// <summary>Ground distance in world units.</summary>
    public float Distance;
    /// <summary>Clockwise turn of the icon on screen, degrees (rotate-with-object markers).</summary>
    public float IconAngle;
    public RadarHeight Height;
}

/// <summary>The placement arithmetic of the radar: ground plane, player in the middle, view direction up.</summary>
public static class RadarMath
{
    /// <summary>
    /// Places a target on a round radar of <paramref name="radiusPixels"/> showing <paramref name="range"/>
    /// world units. With <paramref name="rotateWithView"/> the player's heading points up, otherwise +Z does.
    /// Out of range a marker is held at the rim when <paramref name="ignoreRadius"/> is set and hidden otherwise.
    /// </summary>
    public static RadarPlacement Place(Vector3 player, float viewYawDegrees, Vector3 target, float targetYawDegrees,
        float range, float radiusPixels, bool ignoreRadius, bool rotateWithView, bool rotateWithObject,
        bool heightSystem = false, float heightThreshold = 2f)
    {
        var p = new RadarPlacement();
        float dx = target.X - player.X, dz = target.Z - player.Z;
        float yaw = rotateWithView ? viewYawDegrees * MathUtil.Deg2Rad : 0f;
        float s = MathF.Sin(yaw), c = MathF.Cos(yaw);
        // Into the player's frame: right = (cos, -sin), forward = (sin, cos) on the XZ plane.
        float x = dx * c - dz * s;
        float y = dx * s + dz * c;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        p.Distance = dist;
        range = MathF.Max(range, 1e-3f);
        if (dist > range)
        {
            if (!ignoreRadius) return p;
            p.Clamped = true;
            float k = radiusPixels / dist;
            p.Offset = new Vector2(x * k, y * k);
        }
        else
        {
            float k = radiusPixels / range;
            p.Offset = new Vector2(x * k, y * k);
        }
        p.Visible = true;
        if (rotateWithObject) p.IconAngle = Wrap(targetYawDegrees - (rotateWithView ? viewYawDegrees : 0f));
        if (heightSystem)
        {
            float dy = target.Y - player.Y;
            p.Height = dy > heightThreshold ? RadarHeight.Above : dy < -heightThreshold ? RadarHeight.Below : RadarHeight.Level;
        }
        return p;
    }

    /// <summary>Heading of a forward vector on the ground plane, degrees clockwise from +Z.</summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
