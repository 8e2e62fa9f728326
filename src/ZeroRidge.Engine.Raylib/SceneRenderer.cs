using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>Drawn inside each camera's 3D pass, after the scene's meshes (world-space canvases).</summary>
public interface IWorldRenderPass
{
    /// <summary>The camera's matrices are set; engine points go through <see cref="SceneRenderer.ToDevice(Vector3)"/>.</summary>
    void DrawWorld(Camera camera);
}

/// <summary>
/// Draws the world's cameras in depth order: sky or clear, lit meshes batched by mesh and material look, transparent
/// meshes far to near, particles, world texts, debug lines, then screen labels. Quality levels change the draw
/// distance, the 3D resolution and its smoothing, mesh detail and fog. The engine is left-handed (+Z forward),
/// Raylib right-handed, so everything is mirrored on Z on the way in; meshes keep their vertices and get the
/// mirror in their model matrix (and are drawn with front-face culling, since the mirror flips their winding).
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly World world;
    readonly Utf8Cache text = new();
    readonly DrawList drawList = new();
    readonly LitShader shader;
    readonly List<IWorldRenderPass> worldPasses = new();
    RL.Material material;
    RL.RenderTexture2D target;
    bool hasTarget;
    Matrix4x4[] deviceMatrices = new Matrix4x4[256];
    Texture softDot = null!;
    int frameWidth, frameHeight, culled;
    RL.Font textFont, boldFont;
    bool ownTextFont, ownBoldFont;
    bool disposed;

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Lit shading unless the environment variable ZERORIDGE_FLAT_SHADING is "1" (to try the fallback).</summary>
    public SceneRenderer(World world) : this(world, Environment.GetEnvironmentVariable("ZERORIDGE_FLAT_SHADING") != "1") { }

    public SceneRenderer(World world, bool litShading)
    {
        this.world = world;
        GpuMeshes.SetLog(world.Log);
        shader = new LitShader(world.Log, litShading);
        material = RL.Raylib.LoadMaterialDefault();
        BuildSoftDot();
        LoadWorldFonts();
    }

    /// <summary>World texts use the shipped sans font when it is there (smoother than Raylib's pixel font up close).</summary>
    void LoadWorldFonts()
    {
        ownTextFont = TryLoadFont("DejaVuSans.ttf", out textFont);
        if (!ownTextFont) textFont = RL.Raylib.GetFontDefault();
        ownBoldFont = TryLoadFont("DejaVuSans-Bold.ttf", out boldFont);
        if (!ownBoldFont) boldFont = textFont;
    }

    bool TryLoadFont(string file, out RL.Font font)
    {
        font = default;
        var path = Path.Combine(world.Resources.ContentRoot, "Fonts", file);
        if (!File.Exists(path)) return false;
        font = RL.Raylib.LoadFontEx(path, 64, null!, 0);
        if (!RL.Raylib.IsFontValid(font) || font.Texture.Id == RL.Rlgl.GetTextureIdDefault()) return false;
        var t = font.Texture;
        RL.Raylib.GenTextureMipmaps(&t);
        font.Texture = t;
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        return true;
    }

    /// <summary>Draw calls issued in the last frame: mesh draws, instanced batches, and flushes of batched quads and lines.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int MeshesDrawn { get; private set; }
    /// <summary>The camera being drawn (inside <see cref="Draw"/>), for passes that need its matrices.</summary>
    public Camera? CurrentCamera { get; private set; }
    /// <summary>Raylib's view and projection matrices of <see cref="CurrentCamera"/>.</summary>
    public Matrix4x4 CurrentView { get; private set; }
    public Matrix4x4 CurrentProjection { get; private set; }
    /// <summary>Size in pixels of the frame the 3D scene is drawn into (smaller than the window at a render scale below 1).</summary>
    public int FrameWidth => frameWidth;
    public int FrameHeight => frameHeight;
    /// <summary>Whether meshes are lit (false when the shader could not be used).</summary>
    public bool LitShading => shader.Lit;

    public void AddWorldPass(IWorldRenderPass pass) => worldPasses.Add(pass);

    /// <summary>An engine point in Raylib's space.</summary>
    public static Vector3 ToDevice(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as a Raylib model matrix.</summary>
    public static Matrix4x4 ToDeviceMatrix(in Matrix4x4 engine) => Matrix4x4.Transpose(engine * MirrorZ);

    public void Draw()
    {
        DrawCalls = 0;
        MeshesDrawn = 0;
        culled = 0;
        GpuTextures.Sweep();
        GpuMeshes.Sweep();
        var reg = world.GetModule<RenderRegistry>();
        var quality = QualityProfile.Of(world);
        int sw = Math.Max(1, RL.Raylib.GetScreenWidth()), sh = Math.Max(1, RL.Raylib.GetScreenHeight());
        bool scaled = quality.RenderScale < 0.999f && reg.Cameras.Count > 0;
        frameWidth = sw; frameHeight = sh;
        if (scaled)
        {
            frameWidth = Math.Max(1, (int)(sw * quality.RenderScale));
            frameHeight = Math.Max(1, (int)(sh * quality.RenderScale));
            EnsureTarget(frameWidth, frameHeight);
            RL.Raylib.BeginTextureMode(target);
        }

        if (reg.Cameras.Count == 0) RL.Raylib.ClearBackground(ToRl(new Color(0.08f, 0.09f, 0.11f)));
        for (int i = 0; i < reg.Cameras.Count; i++) DrawCamera(reg.Cameras[i], i == 0, reg, quality);
        CurrentCamera = null;

        if (scaled)
        {
            RL.Raylib.EndTextureMode();
            RL.Raylib.SetTextureFilter(target.Texture, quality.SmoothUpscale ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            var src = new RL.Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            RL.Raylib.DrawTexturePro(target.Texture, src, new RL.Rectangle(0, 0, sw, sh), Vector2.Zero, 0f, RL.Color.White);
            DrawCalls++;
        }

        var labels = reg.Labels;
        for (int i = 0; i < labels.Count; i++) DrawLabel(labels[i]);
        if (labels.Count > 0) { RL.Rlgl.DrawRenderBatchActive(); DrawCalls++; }
        var stats = reg.Stats;
        stats.DrawCalls = DrawCalls;
        stats.MeshesDrawn = MeshesDrawn;
        stats.Culled = culled;
        stats.Frame = world.Time.FrameCount;
    }

    void EnsureTarget(int w, int h)
    {
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) RL.Raylib.UnloadRenderTexture(target);
        target = RL.Raylib.LoadRenderTexture(w, h);
        hasTarget = true;
    }

    // The pose the camera being drawn is seen from (part of the way to its next logical frame's).
    Vector3 drawEye;
    Quaternion drawLook = Quaternion.Identity;

    void DrawCamera(Camera cam, bool first, RenderRegistry reg, in QualityProfile quality)
    {
        var horizon = Horizon(cam.BackgroundColor);
        switch (cam.Clear)
        {
            case CameraClear.Skybox:
                RL.Raylib.ClearBackground(ToRl(horizon));
                DrawSky(cam.BackgroundColor, horizon);
                break;
            case CameraClear.SolidColor:
                RL.Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                if (first) RL.Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                else ClearDepth();
                break;
            case CameraClear.Nothing:
                if (first) RL.Raylib.ClearBackground(ToRl(new Color(0.08f, 0.09f, 0.11f)));
                break;
        }

        drawList.Build(cam, quality);
        culled += drawList.CulledCount;
        CurrentCamera = cam;
        cam.GetDrawPose(out var eye, out var look);
        drawEye = eye;
        drawLook = look;
        var c3 = new RL.Camera3D(ToDevice(eye), ToDevice(eye + Vector3.Transform(Vector3.UnitZ, look)), ToDevice(Vector3.Transform(Vector3.UnitY, look)), Math.Clamp(cam.FieldOfView, 1f, 170f), RL.CameraProjection.Perspective);
        RL.Rlgl.SetClipPlanes(MathF.Max(cam.NearClip, 0.001f), MathF.Max(cam.FarClip, cam.NearClip + 0.01f));
        RL.Raylib.BeginMode3D(c3);
        CurrentView = RL.Rlgl.GetMatrixModelview();
        CurrentProjection = RL.Rlgl.GetMatrixProjection();

        SetSceneUniforms(cam, reg, quality, horizon);
        RL.Rlgl.SetCullFace(0); // front: the mirror turned the meshes' front faces into GL's back faces
        DrawBatches();
        DrawTransparent();
        RL.Rlgl.SetCullFace(1);

        for (int i = 0; i < worldPasses.Count; i++) worldPasses[i].DrawWorld(cam);
        DrawParticles(drawList.Particles, cam);
        DrawTexts(drawList.Texts);
        if (cam == reg.MainCamera) DrawDebugLines();
        RL.Raylib.EndMode3D();
    }

    /// <summary>Clears depth but keeps colour (a camera drawn over another, like the weapon camera).</summary>
    void ClearDepth()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    static Color Horizon(Color sky) => Color.Lerp(sky, new Color(0.92f, 0.93f, 0.95f), 0.45f);

    void DrawSky(Color sky, Color horizon)
    {
        int w = frameWidth, h = frameHeight;
        var top = sky * 0.82f;
        top.A = 1f;
        RL.Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(top), ToRl(horizon));
        RL.Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    void SetSceneUniforms(Camera cam, RenderRegistry reg, in QualityProfile quality, Color horizon)
    {
        if (!shader.Lit) return;
        var settings = world.GetModule<RenderSettings>();
        var sun = reg.Sun;
        Vector3 dir = sun != null ? sun.Direction : settings.DefaultLightDirection;
        var lc = sun != null ? sun.Color * sun.Intensity : settings.DefaultLightColor;
        var fog = settings.EffectiveFog(quality, cam.FarClip, horizon);
        shader.SetScene(
            Vector3.Normalize(ToDevice(MathUtil.SafeNormalize(dir) + new Vector3(0, -1e-6f, 0))),
            new Vector3(lc.R, lc.G, lc.B),
            Rgb(settings.AmbientSkyColor), Rgb(settings.AmbientGroundColor),
            ToDevice(drawEye),
            new Vector4(fog.Color.R, fog.Color.G, fog.Color.B, fog.Enabled ? 1f : 0f),
            new Vector2(fog.Start, fog.End));
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    void BindMaterial(Material m, ref LitShader.Variant variant, bool lit)
    {
        var maps = material.Maps;
        maps[0].Color = ToRl(m.Color);
        var tiling = m.Tiling;
        bool repeat = tiling != Vector2.One || m.Offset != Vector2.Zero;
        maps[0].Texture = m.Texture != null ? GpuTextures.Acquire(m.Texture, repeat) : GpuTextures.White;
        if (lit)
        {
            material.Shader = variant.Shader;
            LitShader.SetMaterial(ref variant, new Vector4(tiling.X, tiling.Y, m.Offset.X, m.Offset.Y), m.Unlit);
        }
        else
        {
            material.Shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault(), Locs = RL.Rlgl.GetShaderLocsDefault() };
        }
    }

    void DrawBatches()
    {
        var batches = drawList.Batches;
        var transforms = drawList.Transforms;
        for (int b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            if (!GpuMeshes.TryGet(batch.Mesh, out var gpu)) continue;
            bool instanced = shader.CanInstance && batch.Count > 1;
            if (instanced)
            {
                BindMaterial(batch.Material, ref shader.Instanced, true);
                if (deviceMatrices.Length < batch.Count) deviceMatrices = new Matrix4x4[Math.Max(batch.Count, deviceMatrices.Length * 2)];
                for (int i = 0; i < batch.Count; i++) deviceMatrices[i] = ToDeviceMatrix(transforms[batch.First + i]);
                fixed (Matrix4x4* p = deviceMatrices) RL.Raylib.DrawMeshInstanced(gpu, material, p, batch.Count);
                DrawCalls++;
            }
            else
            {
                BindMaterial(batch.Material, ref shader.Single, shader.Lit);
                for (int i = 0; i < batch.Count; i++)
                {
                    RL.Raylib.DrawMesh(gpu, material, ToDeviceMatrix(transforms[batch.First + i]));
                    DrawCalls++;
                }
            }
            MeshesDrawn += batch.Count;
        }
    }

    void DrawTransparent()
    {
        var list = drawList.Transparent;
        if (list.Length == 0) return;
        var meshes = drawList.TransparentMeshes;
        var materials = drawList.TransparentMaterials;
        RL.Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!GpuMeshes.TryGet(meshes[i], out var gpu)) continue;
            BindMaterial(materials[i], ref shader.Single, shader.Lit);
            RL.Raylib.DrawMesh(gpu, material, ToDeviceMatrix(r.DrawMatrix));
            DrawCalls++;
            MeshesDrawn++;
        }
        RL.Rlgl.EnableDepthMask();
    }

    void DrawLabel(Label l)
    {
        fixed (sbyte* p = text.Get(l.Text))
            RL.Raylib.DrawText(p, (int)l.Position.X, (int)l.Position.Y, Math.Max(1, (int)l.FontSize), ToRl(l.Color));
    }

    public static RL.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>A white dot with a soft edge, the default particle image.</summary>
    void BuildSoftDot()
    {
        const int size = 64;
        softDot = new Texture(size, size, "Particle") { Smooth = true };
        var px = softDot.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        softDot.MarkChanged();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (hasTarget) RL.Raylib.UnloadRenderTexture(target);
        if (ownTextFont) RL.Raylib.UnloadFont(textFont);
        if (ownBoldFont) RL.Raylib.UnloadFont(boldFont);
        shader.Dispose();
        // The material's maps array is Raylib's; its shader and textures are not the material's to unload.
        RL.Raylib.MemFree(material.Maps);
        GpuTextures.ReleaseAll();
        GpuMeshes.ReleaseAll();
    }
}

/// <summary>Zero-terminated UTF-8 copies of strings, kept while the same string object is drawn, so drawing text allocates nothing.</summary>
public sealed class Utf8Cache
{
    readonly Dictionary<string, sbyte[]> cache = new(ReferenceEqualityComparer.Instance as IEqualityComparer<string>);

    public sbyte[] Get(string s)
    {
        if (cache.TryGetValue(s, out var b)) return b;
        if (cache.Count > 4096) cache.Clear();
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        b = new sbyte[bytes.Length + 1];
        Buffer.BlockCopy(bytes, 0, b, 0, bytes.Length);
        cache[s] = b;
        return b;
    }
}
