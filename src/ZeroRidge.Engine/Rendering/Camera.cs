using System.Numerics;

namespace ZeroRidge.Engine;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A view into the world. Cameras draw in depth order; a higher depth draws over a lower one.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.82f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled one).</summary>
    public static Camera? Main => World.Current.GetModule<RenderRegistry>().MainCamera;

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() => World.GetModule<RenderRegistry>().Remove(this);

    float Aspect => World.Screen.Aspect;

    /// <summary>A ray from the camera through a pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = World.Screen;
        return ViewportPointToRay(new Vector2(pixel.X / Math.Max(1, s.Width), 1f - pixel.Y / Math.Max(1, s.Height)));
    }

    /// <summary>A ray through a viewport point (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 vp)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = (vp.X * 2f - 1f) * tan * Aspect;
        float y = (vp.Y * 2f - 1f) * tan;
        var dir = Transform.TransformDirection(Vector3.Normalize(new Vector3(x, y, 1f)));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>Pixel position (origin top-left) and depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var s = World.Screen;
        if (local.Z <= 1e-5f) return new Vector3(-1, -1, local.Z);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx * 0.5f + 0.5f) * s.Width, (1f - (ny * 0.5f + 0.5f)) * s.Height, local.Z);
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() => World.GetModule<RenderRegistry>().Remove(this);

    /// <summary>World-space bounds of the mesh (for culling).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var lb = Mesh.LocalBounds;
            var t = Transform;
            var c = t.TransformPoint(lb.Center);
            var e = lb.Extents * Vector3.Abs(t.LossyScale);
            var r = t.Rotation;
            // Extents of a rotated box: sum of the absolute rotated axes.
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(e.X, 0, 0), r));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, e.Y, 0), r));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, e.Z), r));
            return new Bounds(c, (ax + ay + az) * 2f);
        }
    }
}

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

/// <summary>What is there to draw: enabled cameras, renderers and labels.</summary>
public sealed class RenderRegistry : EngineModule
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Label> Labels = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Camera c) { if (!Cameras.Contains(c)) { Cameras.Add(c); Cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth)); } }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(MeshRenderer r) => Renderers.Add(r);
    internal void Remove(MeshRenderer r) => Renderers.Remove(r);
    internal void Add(Label l) => Labels.Add(l);
    internal void Remove(Label l) => Labels.Remove(l);
}

public static class MeshRendererExtensions
{
    /// <summary>Sets a primitive and a flat-colour material in one call (scene building).</summary>
    public static MeshRenderer Set(this MeshRenderer r, Mesh mesh, Color color)
    {
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }
}
