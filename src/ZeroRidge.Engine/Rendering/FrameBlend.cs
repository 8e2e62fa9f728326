using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Poses part of the way from the last logical frame to this one, for drawing between fixed frame steps.</summary>
public static class FrameBlend
{
    /// <summary>A move longer than this in one logical frame is a jump (a respawn, a camera cut): drawn where it landed.</summary>
    public const float JumpDistance = 3f;

    public static Matrix4x4 Between(in Matrix4x4 previous, in Matrix4x4 now, float blend)
    {
        if (blend >= 1f || IsJump(previous.Translation, now.Translation)) return now;
        // Element-wise: a logical frame turns a pose by a few degrees at most, where this is as good as a slerp.
        return Matrix4x4.Lerp(previous, now, Math.Max(blend, 0f));
    }

    public static void Between(Vector3 previousPosition, Quaternion previousRotation, ref Vector3 position, ref Quaternion rotation, float blend)
    {
        if (blend >= 1f || IsJump(previousPosition, position)) return;
        blend = Math.Max(blend, 0f);
        position = Vector3.Lerp(previousPosition, position, blend);
        rotation = Quaternion.Slerp(previousRotation, rotation, blend);
    }

    static bool IsJump(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > JumpDistance * JumpDistance;
}
