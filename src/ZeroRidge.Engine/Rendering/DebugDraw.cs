using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>A line to show for a while, in world space.</summary>
public struct DebugLine
{
    public Vector3 From, To;
    public Color Color;
    public bool DepthTest;
    internal double ExpiresAt;
    internal int Frame;
}

/// <summary>
/// Lines and rays shown in the world for debugging (sight lines, hits, paths). A duration of 0 shows a line for the
/// frame it was drawn in. Durations are real seconds, so lines also fade while the game is paused.
/// </summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f, bool depthTest = true)
        => World.Current.GetModule<DebugDrawModule>().Add(from, to, color, duration, depthTest);

    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color.White);

    /// <summary>A line from <paramref name="origin"/> to <paramref name="origin"/> + <paramref name="direction"/> (its length counts).</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => Line(origin, origin + direction, color, duration, depthTest);

    public static void Ray(in Ray ray, float length, Color color, float duration = 0f) => Line(ray.Origin, ray.GetPoint(length), color, duration);
}

/// <summary>Keeps the debug lines of a world until they expire.</summary>
public sealed class DebugDrawModule : EngineModule
{
    public const int MaxLines = 16384;
    DebugLine[] lines = new DebugLine[256];
    int count;
    bool warnedFull;

    public int Count => count;
    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, count);

    internal void Add(Vector3 from, Vector3 to, Color color, float duration, bool depthTest)
    {
        if (count >= MaxLines)
        {
            if (!warnedFull) { warnedFull = true; World.Log.Warning($"More than {MaxLines} debug lines at once; further lines are dropped."); }
            return;
        }
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = new DebugLine
        {
            From = from, To = to, Color = color, DepthTest = depthTest,
            ExpiresAt = World.Time.UnscaledTime + MathF.Max(0f, duration), Frame = World.Time.FrameCount,
        };
    }

    public void Clear() => count = 0;

    /// <summary>Drops lines whose time is up; a line lives at least through the frame it was added in.</summary>
    protected internal override void OnFrameBegin()
    {
        double now = World.Time.UnscaledTime;
        int frame = World.Time.FrameCount;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var l = ref lines[i];
            if (l.Frame < frame && l.ExpiresAt <= now) continue;
            lines[w++] = l;
        }
        count = w;
    }
}
