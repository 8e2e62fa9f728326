using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Platform.DebugOverlay;

/// <summary>What an SDK tells the debug overlay: its state lines and its last events.</summary>
public interface ISdkStatus
{
    string Title { get; }
    /// <summary>Bumped on every state change, so the overlay only rebuilds its text when something changed.</summary>
    int StatusVersion { get; }
    void DescribeState(List<string> lines);
    SdkEventLog Events { get; }
}

/// <summary>The SDKs running in a world, in the order they were created.</summary>
public static class SdkStatusRegistry
{
    static readonly WorldLocal<List<ISdkStatus>> sdks = new(() => new List<ISdkStatus>());

    public static IReadOnlyList<ISdkStatus> All => sdks.Value;

    public static void Register(ISdkStatus s)
    {
        var l = sdks.Value;
        if (!l.Contains(s)) l.Add(s);
    }

    public static void Unregister(ISdkStatus s) => sdks.Value.Remove(s);
}
