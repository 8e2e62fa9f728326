namespace ZeroRidge.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Zero Ridge";
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Save a PNG of the window after <see cref="ScreenshotFrames"/> frames, then close.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 60;
    /// <summary>Close after this many frames (0: run until the window is closed).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Ask for 4× multisampling when the window opens (it cannot change later).</summary>
    public bool Msaa { get; set; } = true;
    public bool VSync { get; set; } = true;
    /// <summary>Open the window hidden (benchmarks under a virtual display).</summary>
    public bool Hidden { get; set; }
    /// <summary>Open the audio device; without it (or when it fails) sound plays silently.</summary>
    public bool Audio { get; set; } = true;
}
