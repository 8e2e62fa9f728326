using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// Runs a world in a native window on the real clock: feeds input, steps frames at the target frame rate, draws
/// through <see cref="SceneRenderer"/> at the world's quality level, plays sound on the audio device (silently
/// when there is none), pauses on focus loss, locks the mouse in play, and can save a screenshot and exit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions options;
    readonly SceneRenderer renderer;
    readonly List<IRenderPass> passes = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    RaylibAudioOutput? audio;
    double lastTick = -1;
    int frames;
    bool hadFocus = true;
    bool cursorLocked;
    int warpReadings;
    bool screenshotTaken;
    bool disposed;

    const string NoWindow = "No window could be opened: there is no display. Run under a virtual display with `xvfb-run -a`, or with --headless.";

    public World World { get; }
    public SceneRenderer Renderer => renderer;

    /// <summary>Adds a pass drawn after the scene, in the order added (screen-space UI, overlays).</summary>
    public void AddPass(IRenderPass pass) => passes.Add(pass);

    public WindowHost(World world, WindowOptions options)
    {
        World = world;
        this.options = options;
        // Raylib crashes the process when it cannot reach a display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoWindow);
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(WindowFlags(options));
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException(NoWindow);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape is the game's back key
        RL.Raylib.SetTargetFPS(options.TargetFrameRate);
        StartDevices();
        world.Application.UrlOpener = new DesktopUrlOpener(world.Log);
        world.Application.SystemClipboard = new DesktopClipboard();
        renderer = new SceneRenderer(world);
        AddPass(new Ui.UiRenderer(world, renderer));
        world.Renderer = Draw;
        UpdateScreen();
    }

    static RL.ConfigFlags WindowFlags(WindowOptions o)
    {
        var f = RL.ConfigFlags.ResizableWindow;
        if (o.Msaa) f |= RL.ConfigFlags.Msaa4xHint; // only settable before the window exists; quality levels use render scale instead
        if (o.VSync) f |= RL.ConfigFlags.VSyncHint;
        if (o.Hidden) f |= RL.ConfigFlags.HiddenWindow;
        return f;
    }

    void StartDevices()
    {
        // The renderer reads the level every frame; a switch at run time only needs saying.
        World.Quality.Changed += level => World.Log.Info($"Quality: {QualitySettings.Names[level]} (draw distance {QualityProfile.For(level).DrawDistance:0} m, render scale {QualityProfile.For(level).RenderScale:0.##}).");
        var module = World.GetModule<AudioModule>();
        if (!options.Audio) { module.ReportNoOutput("audio output is switched off"); return; }
        AudioLibraryNoise.Quiet();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.None);
        RL.Raylib.InitAudioDevice();
        // Raylib crashes the process when it cannot reach a display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoWindow);
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        if (!RL.Raylib.IsAudioDeviceReady()) { module.ReportNoOutput("no audio device could be opened"); return; }
        audio = new RaylibAudioOutput(World.Log);
        module.Output = audio;
        World.Log.Info("Audio: playing on the default output device.");
    }

    /// <summary>Frames run so far.</summary>
    public int Frames => frames;

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public void Run()
    {
        while (!RL.Raylib.WindowShouldClose() && !World.Application.QuitRequested)
        {
            Tick();
            if (screenshotTaken) break;
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) break;
        }
    }

    /// <summary>
    /// One frame: input, focus, the world's frame on the real clock (or <paramref name="fixedDelta"/>), drawing,
    /// and the wait for the target frame rate.
    /// </summary>
    public void Tick(float? fixedDelta = null)
    {
        int target = World.Time.TargetFrameRate > 0 ? World.Time.TargetFrameRate : options.TargetFrameRate;
        RL.Raylib.SetTargetFPS(target);
        // The game's settings choose windowed or full screen; a screenshot run stays at the size it was asked for.
        if (options.ScreenshotPath == null && World.Application.FullScreen != RL.Raylib.IsWindowFullscreen()) RL.Raylib.ToggleFullscreen();
        UpdateScreen();
        FeedInput();
        bool focus = RL.Raylib.IsWindowFocused();
        if (focus != hadFocus) { hadFocus = focus; World.Application.SetPaused(!focus); }
        double now = clock.Elapsed.TotalSeconds;
        float dt = lastTick < 0 ? 1f / Math.Max(1, target) : (float)(now - lastTick);
        lastTick = now;
        // Offscreen renders (screenshots under a virtual display) advance at a steady rate.
        if (options.ScreenshotPath != null) dt = 1f / Math.Max(1, options.TargetFrameRate);
        if (fixedDelta is { } fixedDt) dt = fixedDt;
        World.Frame(dt);
        frames++;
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
        // The first reading is where the pointer already was, and locking or freeing the cursor puts it somewhere
        // else: neither is a move of the player's, which would turn the view or swing the weapon.
        if (frames == 0 || warpReadings > 0) { input.WarpMousePosition(RL.Raylib.GetMousePosition()); warpReadings = Math.Max(0, warpReadings - 1); }
        else input.SetMousePosition(RL.Raylib.GetMousePosition());
        input.AddWheel(RL.Raylib.GetMouseWheelMove());
        int ch;
        while ((ch = RL.Raylib.GetCharPressed()) != 0) if (ch < 0x10000) input.Type((char)ch);

        if (input.CursorLocked != cursorLocked)
        {
            cursorLocked = input.CursorLocked;
            if (cursorLocked) RL.Raylib.DisableCursor(); else RL.Raylib.EnableCursor();
            warpReadings = 2; // the device reports the jump on one of the next two polls
        }
    }

    void Draw(World world)
    {
        RL.Raylib.BeginDrawing();
        renderer.Draw();
        for (int i = 0; i < passes.Count; i++) passes[i].Draw();
        if (options.ScreenshotPath != null && !screenshotTaken && frames + 1 >= options.ScreenshotFrames)
        {
            Capture(world, options.ScreenshotPath);
            screenshotTaken = true;
        }
        if (requestedShot != null)
        {
            Capture(world, requestedShot);
            requestedShot = null;
        }
        RL.Raylib.EndDrawing();
    }

    string? requestedShot;

    /// <summary>Saves the next frame drawn to this file: a script walking through the game pictures each screen it passes.</summary>
    public void SaveScreenshot(string path) => requestedShot = path;

    static void Capture(World world, string file)
    {
        RL.Rlgl.DrawRenderBatchActive(); // flush batched 2D drawing before reading the frame back
        var image = RL.Raylib.LoadImageFromScreen();
        var path = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RL.Raylib.ExportImage(image, path);
        RL.Raylib.UnloadImage(image);
        world.Log.Info($"Screenshot saved to {path}");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in passes) (p as IDisposable)?.Dispose();
        renderer.Dispose();
        World.Renderer = null;
        if (audio != null)
        {
            World.GetModule<AudioModule>().Output = null;
            audio.Dispose();
            RL.Raylib.CloseAudioDevice();
        }
        RL.Raylib.CloseWindow();
    }
}

/// <summary>
/// Hands a checked URL to the desktop's opener as an argument list, never through a shell. The opener is looked
/// up in the absolute folders of PATH only: a bare program name would also find one in the working folder.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Program = "xdg-open";
    readonly Logger log;
    readonly Func<string?> find;
    public DesktopUrlOpener(Logger log, Func<string?>? find = null) { this.log = log; this.find = find ?? (() => ProgramPath.Find(Program)); }

    /// <summary>The process to start, or null when no opener is installed.</summary>
    public ProcessStartInfo? StartInfoFor(Uri url)
    {
        var program = find();
        if (program == null) return null;
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(url.AbsoluteUri);
        return psi;
    }

    public void Open(Uri url)
    {
        var psi = StartInfoFor(url);
        if (psi == null) { log.Warning($"No desktop opener ({Program}) on the PATH for {url.AbsoluteUri}."); return; }
        try { Process.Start(psi)?.Dispose(); log.Info($"Opened {url.AbsoluteUri}"); }
        catch (Exception e) { log.Warning($"No desktop opener for {url.AbsoluteUri}: {e.Message}"); }
    }
}

/// <summary>Something the window host draws after the 3D scene each frame.</summary>
public interface IRenderPass
{
    void Draw();
}

/// <summary>The window's clipboard through Raylib.</summary>
internal sealed class DesktopClipboard : ISystemClipboard
{
    public string? GetText() => RL.Raylib.GetClipboardText_();
    public void SetText(string text) => RL.Raylib.SetClipboardText(text ?? "");
}
