/*
 * Builds a synthetic scene of meshes and UI, then times drawing it in two ways. DrawScene fills a
 * world in a fixed layout with no randomness, so runs can be compared. One benchmark keeps a
 * headless host and rebuilds a single DrawList from the scene's camera; the other ticks a window
 * host, which covers the world step and the drawing together. Both warm up in their set-up, after
 * the scene is built, so first-use costs stay out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Raylib;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Bench;

/// <summary>The scene both drawing benchmarks use: 2,000 meshes in 24 looks and 200 UI elements.</summary>
internal static class DrawScene
{
    public static Camera Build(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 18, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        w.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var looks = new Material[8];
        // Red climbs from 0.3 to 0.86 while blue falls from 0.9 to 0.2, so the eight looks all
        // differ. With three meshes and eight looks sharing no common factor, i % 3 and i % 8 meet
        // in all 24 pairs.
        for (int i = 0; i < looks.Length; i++) looks[i] = new Material(new Color(0.3f + i * 0.08f, 0.5f, 0.9f - i * 0.1f));
        var meshes = new[] { Mesh.Box, Mesh.Sphere, Mesh.Capsule };
        for (int i = 0; i < 2000; i++)
        {
            var o = w.CreateObject("Mesh " + i);
            // Each mesh its own material object, sharing one of the looks: batching goes by look.
            o.AddComponent<MeshRenderer>().Set(meshes[i % 3], new Material(looks[i % 8]));
            // Two layers of 20 rows by 50 columns, the upper one 2 units higher. Mesh 1234, for
            // example, is in column 34, row 4 of the upper layer, at (14.4, 2, 12).
            o.Transform.Position = new Vector3((i % 50) * 1.6f - 40f, (i / 1000) * 2f, (i / 50 % 20) * 3f);
            o.Transform.EulerAngles = new Vector3(0, i * 7 % 360, 0);
        }
        var ground = w.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.35f, 0.5f, 0.3f));
        ground.Transform.LocalScale = new Vector3(12, 1, 12);

        var hud = Ui.CreateCanvas(w, "HUD", 0);
        // Starts at 1 to count the canvas itself. Six panels with 30 row parts each add 186, which
        // makes 187.
        int made = 1;
        for (int p = 0; p < 6; p++)
        {
            var panel = Ui.CreateImage("Panel " + p, hud.Transform, new Color(0.1f, 0.1f, 0.1f, 0.6f));
            panel.Rect.Place(new Vector2(0, 1), new Vector2(10 + p * 210, -10), new Vector2(200, 360));
            made++;
            for (int i = 0; i < 10; i++)
            {
                // Rows are 30 high at a pitch of 35, so ten of them end 350 down, inside the
                // panel's 360.
                var row = Ui.CreateRect("Row " + i, panel.Transform).Place(new Vector2(0, 1), new Vector2(5, -5 - i * 35), new Vector2(190, 30));
                Ui.CreateImage("Fill", row.Transform, Color.Green).SetFilled(FillMethod.Horizontal, 0, 0.6f).Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 20));
                Ui.CreateText("Label", row.Transform, "Row " + i, 16, TextAnchor.MiddleLeft).Rect.Stretch(70, 0, 0, 0);
                made += 3;
            }
        }
        // Tops the count up from 187 to 200 with 13 dots. Changing the panels or rows changes the
        // number of dots, but the total holds only while they make no more than 200.
        while (made < 200) { Ui.CreateImage("Dot " + made, hud.Transform, Color.White).Rect.Place(Vector2.Zero, new Vector2(made * 6 % 1200, 700), new Vector2(4, 4)); made++; }
        return c;
    }

    /// <summary>Bots' health bars: world-space canvases drawn in the camera's 3D pass, among the meshes.</summary>
    public static void AddHealthBars(World w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var bar = Ui.CreateWorldCanvas(w, "Health Bar " + i, new Vector2(64, 9), 60f);
            bar.FaceCamera = true;
            // Eight bars to a row, 9 units apart, with rows 20 apart in depth: 16 bars fill two
            // rows, at z 5 and 25.
            bar.Transform.Position = new Vector3((i % 8) * 9f - 32f, 2.6f, (i / 8) * 20f + 5f);
            Ui.CreateImage("Back", bar.Transform, new Color(0, 0, 0, 0.7f)).Rect.Stretch();
            // The fill runs from 0.3 to 0.9 in seven steps, so neighbouring bars differ in length.
            Ui.CreateImage("Fill", bar.Transform, new Color(0.85f, 0.2f, 0.2f)).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0.3f + i % 7 * 0.1f).Rect.Stretch(1.5f, 1.5f, 1.5f, 1.5f);
            Ui.CreateText("Name", bar.Transform, "Bot " + i, 8, TextAnchor.MiddleCenter).Rect.Stretch();
        }
    }
}

/// <summary>Culling and batching 2,000 meshes for one camera (the model-side half of drawing).</summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    HeadlessHost host = null!;
    Camera camera = null!;
    /// <summary>
    /// Kept across calls, so the measured builds reuse a list that the set-up has already filled
    /// ten times.
    /// </summary>
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(logLevel: LogLevel.Warning);
        camera = DrawScene.Build(host.World);
        host.Step(10);
        for (int i = 0; i < 10; i++) list.Build(camera, QualityProfile.For(2));
    }

    [Params(0, 2)]
    public int Quality { get; set; }

    [Params(0, 16)]
    public int HealthBars { get; set; }

    [Benchmark]
    public int CullAndBatch()
    {
        list.Build(camera, QualityProfile.For(Quality));
        // The count is returned so that the work has a used result and can't be optimised away.
        return list.Batches.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>
/// One whole frame in a hidden window — world step, 2,000 meshes, 200 UI elements, swap — through the window
/// host's draw path. Needs a display (run under xvfb-run); with software GL the time is for comparison only.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class WindowDrawBenchmarks
{
    World world = null!;
    WindowHost host = null!;

    [Params(0, 2)]
    public int Quality { get; set; }

    [Params(0, 16)]
    public int HealthBars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Checked before the window is made, so a Linux run with no display stops with a clear
        // message.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            throw new InvalidOperationException("The window benchmark needs a display: run it under xvfb-run.");
        world = new World(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "zr-bench-draw"), LogLevel = LogLevel.Warning });
        // VSync is off because waiting for the screen's refresh would otherwise count as drawing
        // time.
        host = new WindowHost(world, new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, TargetFrameRate = 0, Audio = false });
        // Set before the warm-up, so those 60 frames run at the level being measured.
        world.Quality.Level = Quality;
        DrawScene.Build(world);
        DrawScene.AddHealthBars(world, HealthBars);
        for (int i = 0; i < 60; i++) host.Tick(1f / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        // A fixed step, not the real time elapsed, so each frame advances the world equally on a
        // fast or slow machine.
        host.Tick(1f / 60f);
        return host.Renderer.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer's counts are read before the host is disposed, and the host goes before the
        // world it was built on.
        Console.WriteLine($"// draw calls a frame at quality {Quality}: {host.Renderer.DrawCalls} for {host.Renderer.MeshesDrawn} meshes");
        host.Dispose();
        world.Dispose();
    }
}
