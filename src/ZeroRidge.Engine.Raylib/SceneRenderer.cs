using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// Draws the world's cameras, meshes and labels with Raylib. The engine is left-handed (+Z forward), Raylib
/// right-handed, so positions and rotations are mirrored on Z on the way in.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly World world;
    readonly Utf8Cache text = new();

    public SceneRenderer(World world) { this.world = world; }

    /// <summary>Draw calls issued in the last frame (meshes and texts).</summary>
    public int DrawCalls { get; private set; }

    public void Draw()
    {
        DrawCalls = 0;
        var reg = world.GetModule<RenderRegistry>();
        var clear = new Color(0.08f, 0.09f, 0.11f);
        if (reg.Cameras.Count > 0 && reg.Cameras[0].Clear != CameraClear.Nothing) clear = reg.Cameras[0].BackgroundColor;
        RL.Raylib.ClearBackground(ToRl(clear));
        foreach (var cam in reg.Cameras) DrawCamera(cam, reg);
        foreach (var label in reg.Labels) DrawLabel(label);
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    void DrawCamera(Camera cam, RenderRegistry reg)
    {
        var t = cam.Transform;
        var pos = Mirror(t.Position);
        var camera = new RL.Camera3D(pos, pos + Mirror(t.Forward), Mirror(t.Up), cam.FieldOfView, RL.CameraProjection.Perspective);
        if (cam.Clear == CameraClear.DepthOnly) RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginMode3D(camera);
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            DrawMesh(r);
        }
        RL.Raylib.EndMode3D();
    }

    void DrawMesh(MeshRenderer r)
    {
        var t = r.Transform;
        var p = Mirror(t.Position);
        var q = t.Rotation;
        var mq = new Quaternion(-q.X, -q.Y, q.Z, q.W);
        ToAxisAngle(mq, out var axis, out float degrees);
        var s = t.LossyScale;
        var color = ToRl(r.Material.Color);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.Translatef(p.X, p.Y, p.Z);
        if (degrees != 0f) RL.Rlgl.Rotatef(degrees, axis.X, axis.Y, axis.Z);
        RL.Rlgl.Scalef(s.X, s.Y, s.Z);
        switch (r.Mesh.Shape)
        {
            case PrimitiveShape.Box: RL.Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color); break;
            case PrimitiveShape.Sphere: RL.Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 12, 16, color); break;
            case PrimitiveShape.Plane: RL.Raylib.DrawPlane(Vector3.Zero, new Vector2(10, 10), color); break;
            case PrimitiveShape.Quad: RL.Raylib.DrawCube(Vector3.Zero, 1, 1, 0.001f, color); break;
            case PrimitiveShape.Cylinder: RL.Raylib.DrawCylinder(new Vector3(0, -1, 0), 0.5f, 0.5f, 2f, 16, color); break;
            case PrimitiveShape.Capsule: RL.Raylib.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 8, 8, color); break;
            default: break;
        }
        RL.Rlgl.PopMatrix();
        DrawCalls++;
    }

    static void ToAxisAngle(Quaternion q, out Vector3 axis, out float degrees)
    {
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float w = Math.Clamp(q.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(1f - w * w);
        if (s < 1e-5f || angle < 1e-5f) { axis = Vector3.UnitY; degrees = 0f; return; }
        axis = new Vector3(q.X / s, q.Y / s, q.Z / s);
        degrees = angle * MathUtil.Rad2Deg;
    }

    unsafe void DrawLabel(Label l)
    {
        fixed (sbyte* p = text.Get(l.Text))
            RL.Raylib.DrawText(p, (int)l.Position.X, (int)l.Position.Y, (int)l.FontSize, ToRl(l.Color));
        DrawCalls++;
    }

    public static RL.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() { }
}

/// <summary>Zero-terminated UTF-8 copies of strings, kept while the same string object is drawn, so drawing text allocates nothing.</summary>
public sealed class Utf8Cache
{
    readonly Dictionary<string, sbyte[]> cache = new(ReferenceEqualityComparer.Instance as IEqualityComparer<string>);
    int generation;

    public sbyte[] Get(string s)
    {
        if (cache.TryGetValue(s, out var b)) return b;
        if (cache.Count > 4096) { cache.Clear(); generation++; }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        b = new sbyte[bytes.Length + 1];
        Buffer.BlockCopy(bytes, 0, b, 0, bytes.Length);
        cache[s] = b;
        return b;
    }
}
