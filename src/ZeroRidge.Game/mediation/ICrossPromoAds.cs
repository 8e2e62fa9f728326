using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What the mediation layer asks of the house-ad system. <see cref="LumenAds"/> implements it and the layer adds one
/// to its own object; a test may put another in its place through <see cref="Switchyard.CrossPromoFactory"/>. With
/// none, every house-ad request is answered "not shown" and the network path carries on.
/// </summary>
public interface ICrossPromoAds
{
    /// <summary>Raised once the house-ad configuration and media are ready.</summary>
    event Action? OnAdsInitialized;
    /// <summary>Raised when a house video becomes ready to show.</summary>
    event Action? OnVideoAdReady;

    bool isInterstitialAdReady { get; }
    bool isInterstitialVideoAdReady { get; }
    bool isNativeAdReady { get; }
    bool isNativeVideoAdReady { get; }

    void Initialize();
    void ShowIconAd();
    void ShowBannerAd();
    void ShowInterstitialAd();
    void ShowInterstitialVideoAd();
    void ShowVideoAd();
    void ShowVideoWithPosition(float posX, float posY);
    void ShowNativeAd();
    void ShowNativeAdWithPosition(float posX, float posY);
    void ShowNativeVideoAd();
    void DestroyAd(AdTypes adType);
}
