using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The house ads as the game starts them: the mediation layer adds them, and the facade's house placements reach them.</summary>
public sealed class HouseAdsStackTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    [Fact]
    public void The_layer_starts_the_house_ads_and_a_house_placement_shows_a_house_interstitial_once_the_ad_timer_allows()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();
        var ads = Assert.IsType<LumenAds>(run.Layer._LumenAds);
        Assert.True(run.RunUntil(() => run.Layer.isCrosspromoInitialized && ads.isInterstitialVideoAdReady && ads.isInterstitialAdReady, 60));
        Assert.Contains("Tollgate: Initializing Crosspromo!", run.Lines());

        // Within the run's first ad-timer wait a house placement shows nothing.
        if (!run.Layer.canShowAd)
        {
            AdsManager.ShowHouseAdvertisement(PlacementNames.LevelFailed);
            Assert.Empty(run.World.FindObjectsOfType<LumenAdsInterstitialVideo>());
        }
        run.UntilAdTimerEnds().DismissFirstAppOpen();
        AdsManager.ShowHouseAdvertisement(PlacementNames.LevelFailed);
        var shown = Assert.Single(run.World.FindObjectsOfType<LumenAdsInterstitialVideo>());
        Assert.Contains(run.Lines("Tollgate: GameAnalytics: LumenAds [INTERSTITIALVIDEO] : Displayed"), l => l.Contains(shown.appName, StringComparison.Ordinal));
    }
}
