namespace ZeroRidge.Backend;

/// <summary>
/// A fault put on one path for reliability tests. Everything is off by default; set members combine:
/// the delay comes first, then the endpoint runs (so requests are still recorded), then its reply is
/// replaced, given another status, and cut short.
/// </summary>
public sealed record FaultSpec
{
    public const int MaxDelayMs = 120_000;

    /// <summary>Milliseconds to wait before answering (0 … 120000).</summary>
    public int DelayMs { get; init; }

    /// <summary>HTTP status to answer with instead of the endpoint's own (100 … 599).</summary>
    public int? Status { get; init; }

    /// <summary>Text that replaces the endpoint's reply body.</summary>
    public string? ReplaceWith { get; init; }

    /// <summary>Bytes of the body to send; the rest is dropped.</summary>
    public int? TruncateTo { get; init; }

    /// <summary>
    /// With <see cref="TruncateTo"/>: announce the full length, send the cut body and drop the connection, so the
    /// client sees a transport error rather than a short, well-formed reply.
    /// </summary>
    public bool CutConnection { get; init; }

    /// <summary>Why this fault cannot be used, or null when it can.</summary>
    public string? Problem()
    {
        if (DelayMs < 0 || DelayMs > MaxDelayMs) return $"DelayMs must be 0 to {MaxDelayMs}";
        if (Status is { } s && (s < 100 || s > 599)) return "Status must be 100 to 599";
        if (TruncateTo is < 0) return "TruncateTo must not be negative";
        if (CutConnection && TruncateTo is null) return "CutConnection needs TruncateTo";
        return null;
    }

    internal bool ChangesReply => Status is not null || ReplaceWith is not null || TruncateTo is not null;
}
