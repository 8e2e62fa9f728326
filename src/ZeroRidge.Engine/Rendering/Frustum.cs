using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>A plane as normal and offset: points p with Dot(Normal, p) + D ≥ 0 are on its inner side.</summary>
public readonly struct ViewPlane
{
    public readonly Vector3 Normal;
    public readonly float D;
    public ViewPlane(Vector3 normal, Vector3 point) { Normal = normal; D = -Vector3.Dot(normal, point); }
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;
}

/// <summary>What a perspective camera sees: near, far and four side planes, normals pointing inwards.</summary>
public readonly struct Frustum
{
    public readonly ViewPlane Near, Far, Left, Right, Top, Bottom;

    Frustum(ViewPlane near, ViewPlane far, ViewPlane left, ViewPlane right, ViewPlane top, ViewPlane bottom)
    {
        Near = near; Far = far; Left = left; Right = right; Top = top; Bottom = bottom;
    }

    /// <summary>The frustum of an eye at <paramref name="position"/> looking along its rotated +Z.</summary>
    public static Frustum FromView(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(Math.Clamp(verticalFovDegrees, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 N(float x, float y, float z) => Vector3.Normalize(Vector3.Transform(new Vector3(x, y, z), rotation));
        return new Frustum(
            new ViewPlane(f, position + f * near),
            new ViewPlane(-f, position + f * far),
            new ViewPlane(N(1f, 0f, tanX), position),
            new ViewPlane(N(-1f, 0f, tanX), position),
            new ViewPlane(N(0f, -1f, tanY), position),
            new ViewPlane(N(0f, 1f, tanY), position));
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative near the corners).</summary>
    public bool Intersects(in Bounds b)
    {
        return Inside(Near, b) && Inside(Far, b) && Inside(Left, b) && Inside(Right, b) && Inside(Top, b) && Inside(Bottom, b);
    }

    static bool Inside(in ViewPlane p, in Bounds b)
    {
        var n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return p.Distance(b.Center) >= -r;
    }

    public bool Contains(Vector3 p) =>
        Near.Distance(p) >= 0 && Far.Distance(p) >= 0 && Left.Distance(p) >= 0 && Right.Distance(p) >= 0 && Top.Distance(p) >= 0 && Bottom.Distance(p) >= 0;
}
