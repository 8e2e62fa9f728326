using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// Runs a world in a native window on the real clock: feeds input, steps frames, draws through
/// <see cref="SceneRenderer"/>, pauses on focus loss, and can save a screenshot and exit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions options;
    readonly SceneRenderer renderer;
    readonly List<IRenderPass> passes = new();
    int frames;
    bool hadFocus = true;
    bool cursorLocked;
    bool screenshotTaken;

    public World World { get; }
    public SceneRenderer Renderer => renderer;

    /// <summary>Adds a pass drawn after the scene, in the order added (screen-space UI, overlays).</summary>
    public void AddPass(IRenderPass pass) => passes.Add(pass);

    public WindowHost(World world, WindowOptions options)
    {
        World = world;
        this.options = options;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.Msaa4xHint | RL.ConfigFlags.VSyncHint);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape is the game's back key
        RL.Raylib.SetTargetFPS(options.TargetFrameRate);
        world.Application.UrlOpener = new DesktopUrlOpener(world.Log);
        renderer = new SceneRenderer(world);
        AddPass(new Ui.UiRenderer(world));
        world.Renderer = Draw;
        UpdateScreen();
    }

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!RL.Raylib.WindowShouldClose() && !World.Application.QuitRequested)
        {
            int target = World.Time.TargetFrameRate > 0 ? World.Time.TargetFrameRate : options.TargetFrameRate;
            RL.Raylib.SetTargetFPS(target);
            UpdateScreen();
            FeedInput();
            bool focus = RL.Raylib.IsWindowFocused();
            if (focus != hadFocus) { hadFocus = focus; World.Application.SetPaused(!focus); }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            // Offscreen renders (screenshots under a virtual display) advance at a steady rate.
            if (options.ScreenshotPath != null) dt = 1f / Math.Max(1, options.TargetFrameRate);
            World.Frame(dt);
            frames++;
            if (screenshotTaken) break;
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
        }
    }

    void UpdateScreen()
    {
        World.Screen.Width = RL.Raylib.GetScreenWidth();
        World.Screen.Height = RL.Raylib.GetScreenHeight();
    }

    void FeedInput()
    {
        var input = World.Input;
        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != RL.KeyboardKey.Null) input.SetKey((Key)i, RL.Raylib.IsKeyDown(map[i]));
        input.SetMouseButton(MouseButton.Left, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle));
        input.SetMousePosition(RL.Raylib.GetMousePosition());
        input.AddWheel(RL.Raylib.GetMouseWheelMove());
        int ch;
        while ((ch = RL.Raylib.GetCharPressed()) != 0) if (ch < 0x10000) input.Type((char)ch);

        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) RL.Raylib.DisableCursor(); else RL.Raylib.EnableCursor();
        }
    }

    void Draw(World world)
    {
        RL.Raylib.BeginDrawing();
        renderer.Draw();
        for (int i = 0; i < passes.Count; i++) passes[i].Draw();
        if (options.ScreenshotPath != null && !screenshotTaken && frames + 1 >= options.ScreenshotFrames)
        {
            RL.Rlgl.DrawRenderBatchActive(); // flush batched 2D drawing before reading the frame back
            var image = RL.Raylib.LoadImageFromScreen();
            var path = Path.GetFullPath(options.ScreenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            world.Log.Info($"Screenshot saved to {path}");
            screenshotTaken = true;
        }
        RL.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var p in passes) (p as IDisposable)?.Dispose();
        renderer.Dispose();
        World.Renderer = null;
        RL.Raylib.CloseWindow();
    }
}

/// <summary>Hands a checked URL to the desktop's opener as an argument list, never through a shell.</summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Logger log;
    public DesktopUrlOpener(Logger log) { this.log = log; }

    public void Open(Uri url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url.AbsoluteUri);
        try { Process.Start(psi)?.Dispose(); log.Info($"Opened {url.AbsoluteUri}"); }
        catch (Exception e) { log.Warning($"No desktop opener for {url.AbsoluteUri}: {e.Message}"); }
    }
}

/// <summary>Something the window host draws after the 3D scene each frame.</summary>
public interface IRenderPass
{
    void Draw();
}
