using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads.Network;

public enum FullScreenKind { Interstitial, Rewarded, AppOpen }

/// <summary>
/// A loaded full-screen ad of the ad network. It can be shown once, before it expires; showing raises opened,
/// impression and paid (on the SDK's next step, never inside Show), a press on the page raises clicked, and
/// closing raises closed. A show that cannot happen
/// raises failed-to-show instead.
/// </summary>
public abstract class FullScreenAd
{
    private protected readonly AdNetworkSdk sdk;
    readonly Texture page;
    readonly long valueMicros;
    FullScreenAdView? view;
    bool shown, destroyed;

    public FullScreenKind Kind { get; }
    public string UnitId { get; }
    public AdQuery Query { get; }
    public ResponseDetails Response { get; }
    public DateTime LoadedAt { get; }
    public DateTime ExpiresAt { get; }
    public bool IsShowing => view?.IsOpen == true;
    public FullScreenAdView? View => view;

    public event Action? Opened;
    public event Action? Closed;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action<AdError>? ShowFailed;
    public event Action<PaidValue>? Paid;

    private protected FullScreenAd(AdNetworkSdk sdk, FullScreenKind kind, string unitId, AdQuery query, AdNetworkSdk.Served served, TimeSpan lifetime)
    {
        this.sdk = sdk;
        Kind = kind;
        UnitId = unitId;
        Query = query;
        Response = served.Response!;
        page = served.Texture!;
        valueMicros = served.ValueMicros;
        LoadedAt = sdk.Clock();
        ExpiresAt = LoadedAt + lifetime;
        sdk.Track(this);
    }

    /// <summary>Not shown yet, not destroyed and not expired.</summary>
    public bool CanShow() => !shown && !destroyed && sdk.Clock() < ExpiresAt;

    private protected virtual float VideoSeconds => 0f;
    private protected virtual float CloseDelay => sdk.InterstitialCloseDelay;
    private protected virtual void OnVideoCompleted() { }

    private protected bool TryShow()
    {
        AdError? err = null;
        if (destroyed) err = new AdError(AdNetworkSdk.ErrorDestroyed, "The ad was destroyed");
        else if (shown) err = new AdError(AdNetworkSdk.ErrorAlreadyShown, "The ad has already been shown");
        else if (sdk.Clock() >= ExpiresAt) err = new AdError(AdNetworkSdk.ErrorExpired, "The ad has expired");
        else if (sdk.FullScreenShowing) err = new AdError(AdNetworkSdk.ErrorAnotherShowing, "Another full-screen ad is showing");
        else if (sdk.Simulation.FailShows) err = new AdError(AdNetworkSdk.ErrorShowFailed, "The creative failed to render");
        if (err != null)
        {
            sdk.Note(Kind + " failed to show");
            sdk.Runtime.After(0f, () => sdk.Runtime.Invoke(ShowFailed, err, "failed to show"));
            return false;
        }
        shown = true;
        var v = new FullScreenAdView(sdk.Runtime, "Network " + Kind, page, CloseDelay, VideoSeconds);
        view = v;
        sdk.Showing = this;
        v.Clicked = () => { sdk.Note(Kind + " clicked"); sdk.Runtime.Invoke(Clicked, "clicked"); };
        v.VideoCompleted = OnVideoCompleted;
        v.Closed = _ =>
        {
            if (sdk.Showing == this) sdk.Showing = null;
            sdk.Untrack(this);
            sdk.Note(Kind + " closed");
            sdk.Runtime.Invoke(Closed, "closed");
        };
        v.Show();
        sdk.Note(Kind + " opened");
        // Presentation is reported after Show returns, as a device delivers it, so handlers attached right after
        // the call (an ad shown from its own load callback) still hear opened, impression and paid.
        sdk.Runtime.After(0f, () =>
        {
            if (destroyed) return;
            sdk.Runtime.Invoke(Opened, "opened");
            sdk.Runtime.Invoke(Impression, "impression");
            sdk.Runtime.Invoke(Paid, new PaidValue("USD", valueMicros, "estimated"), "paid");
        });
        return true;
    }

    /// <summary>Lets go of the ad; one on screen is taken down without callbacks.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        view?.Remove();
        if (sdk.Showing == this) sdk.Showing = null;
        sdk.Untrack(this);
    }

    private protected static void Request<T>(FullScreenKind kind, AdKind adKind, string unitId, AdQuery? query, Action<T?, AdError?> done,
        Func<AdNetworkSdk, AdQuery, AdNetworkSdk.Served, T> make, string headline) where T : FullScreenAd
    {
        var sdk = AdNetworkSdk.Instance;
        var q = query ?? new AdQuery();
        var screen = sdk.World.Screen;
        int d = AdLayout.Density(screen), w = screen.Width, h = screen.Height;
        sdk.Log("Loading " + kind + " for " + unitId + " with extras " + q + ".");
        sdk.Serve(adKind, unitId, q, brief => TestCreativeArt.FullScreen(brief with { Headline = headline }, w, h, d), served =>
        {
            if (served.Error != null)
            {
                sdk.Note(kind + " load failed");
                sdk.Runtime.Invoke(done, null, served.Error, kind + " load");
                return;
            }
            var ad = make(sdk, q, served);
            sdk.Note(kind + " loaded");
            sdk.Runtime.Invoke(done, ad, null, kind + " load");
        });
    }
}

/// <summary>A full-screen interstitial.</summary>
public sealed class NetworkInterstitial : FullScreenAd
{
    NetworkInterstitial(AdNetworkSdk sdk, AdQuery q, AdNetworkSdk.Served s, string unit) : base(sdk, FullScreenKind.Interstitial, unit, q, s, sdk.FullScreenExpiry) { }

    /// <summary>Requests one; <paramref name="done"/> gets the ad or the error, on the frame loop.</summary>
    public static void Request(string unitId, AdQuery? query, Action<NetworkInterstitial?, AdError?> done)
        => Request(FullScreenKind.Interstitial, AdKind.Interstitial, unitId, query, done, (sdk, q, s) => new NetworkInterstitial(sdk, q, s, unitId), "ZERO RIDGE TEST INTERSTITIAL");

    public bool Show() => TryShow();
}

/// <summary>A rewarded video: the reward is paid when its countdown ends, before the player closes it.</summary>
public sealed class NetworkRewarded : FullScreenAd
{
    Action<NetworkReward>? onReward;

    NetworkRewarded(AdNetworkSdk sdk, AdQuery q, AdNetworkSdk.Served s, string unit) : base(sdk, FullScreenKind.Rewarded, unit, q, s, sdk.FullScreenExpiry)
    {
        Reward = sdk.RewardedPayout;
    }

    public NetworkReward Reward { get; }

    public static void Request(string unitId, AdQuery? query, Action<NetworkRewarded?, AdError?> done)
        => Request(FullScreenKind.Rewarded, AdKind.Rewarded, unitId, query, done, (sdk, q, s) => new NetworkRewarded(sdk, q, s, unitId), "ZERO RIDGE TEST VIDEO");

    private protected override float VideoSeconds => MathF.Max(0.1f, sdk.Simulation.RewardedVideoSeconds);

    public bool Show(Action<NetworkReward>? rewardEarned)
    {
        onReward = rewardEarned;
        return TryShow();
    }

    private protected override void OnVideoCompleted()
    {
        sdk.Note("reward earned " + Reward.Amount + " " + Reward.Type);
        sdk.Runtime.Invoke(onReward, Reward, "reward earned");
    }
}

/// <summary>An app-open ad, shown when the app starts or comes back to the foreground; it keeps for four hours.</summary>
public sealed class NetworkAppOpen : FullScreenAd
{
    NetworkAppOpen(AdNetworkSdk sdk, AdQuery q, AdNetworkSdk.Served s, string unit) : base(sdk, FullScreenKind.AppOpen, unit, q, s, sdk.AppOpenExpiry) { }

    public static void Request(string unitId, AdQuery? query, Action<NetworkAppOpen?, AdError?> done)
        => Request(FullScreenKind.AppOpen, AdKind.AppOpen, unitId, query, done, (sdk, q, s) => new NetworkAppOpen(sdk, q, s, unitId), "WELCOME BACK TO ZERO RIDGE");

    private protected override float CloseDelay => 0f;

    public bool Show() => TryShow();
}
