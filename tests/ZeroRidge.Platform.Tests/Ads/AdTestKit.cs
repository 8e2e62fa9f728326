using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Platform.Tests.Ads;

/// <summary>A headless world plus helpers to press the pointer like a player and to record callbacks in order.</summary>
public sealed class AdTestKit : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<string> Calls { get; } = new();
    readonly int frameThread = Environment.CurrentManagedThreadId;
    /// <summary>Callbacks that ran off the thread stepping the world (must stay empty).</summary>
    public List<string> OffThread { get; } = new();

    public AdTestKit(int seed = 7)
    {
        Host = new HeadlessHost(seed);
        Host.World.MakeCurrent();
    }

    /// <summary>Records a callback by name, checking it runs on the frame loop.</summary>
    public void Record(string name)
    {
        if (Environment.CurrentManagedThreadId != frameThread) OffThread.Add(name);
        Calls.Add(name);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> c, float limit = 30f) => Host.RunUntil(c, limit);

    /// <summary>Presses and releases the left button at a window pixel.</summary>
    public void Click(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Step();
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public static Vector2 Center(ScreenRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    public void Dispose() => Host.Dispose();
}
