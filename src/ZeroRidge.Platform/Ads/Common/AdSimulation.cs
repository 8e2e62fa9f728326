using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>What a scripted or drawn load ends as.</summary>
public enum LoadOutcome { Fill, NoFill, Error }

/// <summary>
/// How the test ad servers behave: start-up and load latency, fill rate, scripted outcomes, show failures.
/// Draws come from a random source seeded once from the world's, so a seeded run is the same run.
/// </summary>
public sealed class AdSimulation
{
    /// <summary>Seconds of real time the SDK takes to start.</summary>
    public float StartLatency { get; set; } = 0.4f;
    /// <summary>Load latency range in seconds of real time (time scale does not slow a load).</summary>
    public float MinLoadLatency { get; set; } = 0.3f;
    public float MaxLoadLatency { get; set; } = 0.9f;
    /// <summary>Chance that a load fills; the rest are no-fill errors.</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Every show fails with an error (a creative that cannot be rendered).</summary>
    public bool FailShows { get; set; }
    /// <summary>Makes start-up fail with this message (a network error at start).</summary>
    public string? FailStartWith { get; set; }
    /// <summary>Length of a rewarded video's countdown in seconds of real time.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;
    /// <summary>eCPM range of filled ads, in US dollars per thousand impressions.</summary>
    public double MinEcpm { get; set; } = 0.8;
    public double MaxEcpm { get; set; } = 14.0;
    /// <summary>Country code reported in ad info.</summary>
    public string Country { get; set; } = "ZZ";

    readonly Dictionary<AdKind, Queue<LoadOutcome>> scripted = new();

    /// <summary>The next loads of a kind end as given, in order, before the fill rate applies again.</summary>
    public void Script(AdKind kind, params LoadOutcome[] outcomes)
    {
        if (!scripted.TryGetValue(kind, out var q)) scripted[kind] = q = new Queue<LoadOutcome>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    public void ClearScripts() => scripted.Clear();

    internal LoadOutcome NextOutcome(AdKind kind, RandomSource random)
    {
        if (scripted.TryGetValue(kind, out var q) && q.Count > 0) return q.Dequeue();
        if (FillRate >= 1f) return LoadOutcome.Fill;
        return random.NextFloat() < FillRate ? LoadOutcome.Fill : LoadOutcome.NoFill;
    }

    internal float NextLatency(RandomSource random)
    {
        float lo = MathF.Max(0f, MinLoadLatency), hi = MathF.Max(lo, MaxLoadLatency);
        return random.Range(lo, hi);
    }

    internal double NextEcpm(RandomSource random)
    {
        double lo = Math.Max(0, MinEcpm), hi = Math.Max(lo, MaxEcpm);
        // Two decimals, like a real auction's clearing price.
        return Math.Round(lo + (hi - lo) * random.NextFloat(), 2);
    }
}

/// <summary>Ad kinds the test servers script outcomes for.</summary>
public enum AdKind { Banner, Interstitial, Rewarded, AppOpen, MediumRectangle, InWorld, Audio }

/// <summary>An error an SDK reports through a callback.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>A rectangle in window pixels, origin top-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
