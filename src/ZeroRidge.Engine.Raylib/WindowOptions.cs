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
}
