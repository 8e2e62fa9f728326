using System.Numerics;

namespace ZeroRidge.Engine;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the world. Cameras draw in depth order; a higher depth draws over a lower one (a weapon camera
/// with <see cref="CameraClear.DepthOnly"/> draws over the world camera with its own depth buffer).
/// </summary>
public sealed class Camera : Behaviour
{
    float depth;
    RenderRegistry? registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth
    {
        get => depth;
        set { if (depth == value) return; depth = value; registry?.SortCameras(); }
    }
    public CameraClear Clear { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.82f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled one).</summary>
    public static Camera? Main => World.Current.GetModule<RenderRegistry>().MainCamera;

    /// <summary>Enabled cameras of the running world, in drawing (depth) order.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.GetModule<RenderRegistry>().Cameras;

    internal override void EnableInternal() { registry = World.GetModule<RenderRegistry>(); registry.Add(this); }
    internal override void DisableInternal() { registry?.Remove(this); registry = null; }

    Vector3 previousPosition;
    Quaternion previousRotation = Quaternion.Identity;
    int previousFrame = -1;

    internal void KeepPreviousPose(int frame)
    {
        var t = Transform;
        previousPosition = t.Position;
        previousRotation = t.Rotation;
        previousFrame = frame;
    }

    /// <summary>
    /// Where a window draws from: between real frames that fall inside a fixed logical frame, on the way from the
    /// last logical frame's pose to this one's (the same blend as <see cref="MeshRenderer.DrawMatrix"/>).
    /// </summary>
    public void GetDrawPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        var w = World;
        if (previousFrame != w.Time.FrameCount) return;
        FrameBlend.Between(previousPosition, previousRotation, ref position, ref rotation, w.FrameStepBlend);
    }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => World.Screen.Aspect;

    /// <summary>World to camera space: the camera at the origin looking along +Z (left-handed, like the world).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space, depth mapped to 0 (near) … 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
        Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad, Aspect, MathF.Max(NearClip, 1e-4f), MathF.Max(FarClip, NearClip + 1e-3f));

    /// <summary>The six planes of what this camera sees, in world space.</summary>
    public Frustum GetFrustum() => Frustum.FromView(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = World.Screen;
        return ViewportPointToRay(new Vector2(pixel.X / Math.Max(1, s.Width), 1f - pixel.Y / Math.Max(1, s.Height)));
    }

    /// <summary>A ray through a viewport point (0..1, origin bottom-left), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 vp)
    {
        var local = Vector3.Normalize(ViewDirection(vp));
        var dir = Transform.TransformDirection(local);
        return new Ray(Transform.Position + dir * (NearClip / local.Z), dir);
    }

    Vector3 ViewDirection(Vector2 vp)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3((vp.X * 2f - 1f) * tan * Aspect, (vp.Y * 2f - 1f) * tan, 1f);
    }

    /// <summary>Pixel position (origin top-left) and depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        if (vp.Z <= 1e-5f) return new Vector3(-1, -1, vp.Z);
        var s = World.Screen;
        return new Vector3(vp.X * s.Width, (1f - vp.Y) * s.Height, vp.Z);
    }

    /// <summary>Viewport position (0..1, origin bottom-left) and depth along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (local.Z <= 1e-5f) return new Vector3(-1, -1, local.Z);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, local.Z);
    }

    /// <summary>The world point at a viewport position (0..1, origin bottom-left) and a depth along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = ViewDirection(new Vector2(viewport.X, viewport.Y)) * viewport.Z;
        return Transform.Position + Transform.TransformDirection(d);
    }

    /// <summary>The world point at a pixel (origin top-left) and a depth along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = World.Screen;
        return ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, s.Width), 1f - screen.Y / Math.Max(1, s.Height), screen.Z));
    }

    /// <summary>Whether a world-space box is inside this camera's frustum.</summary>
    public bool IsVisible(in Bounds bounds) => GetFrustum().Intersects(bounds);
}
