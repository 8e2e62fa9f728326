/*
 * Checks that ads from the mediation SDK are drawn over the game's own UI and keep pointer presses
 * away from it. A full-window game button counts the presses that get through, while a banner and
 * then an interstitial are put on top of it. Each click is followed by a look at that counter, so
 * the clicks depend on one another and their order matters.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;

namespace ZeroRidge.Platform.Tests.Ads;

public sealed class AdSurfaceDrawerTests
{
    [Fact]
    public void Ads_are_drawn_above_the_game_UI_and_take_the_presses_meant_for_it()
    {
        using var kit = new AdTestKit();
        int gamePresses = 0;
        var gameCanvas = Ui.CreateCanvas(kit.World, "Game UI", sortOrder: 10);
        var button = Ui.CreateButton("Play", gameCanvas.Transform, "PLAY", Color.Gray);
        // The button fills its canvas and so lies under the banner as well, which means any press
        // the ads do not take raises the counter.
        button.Rect.Stretch();
        button.OnClick.AddListener(() => gamePresses++);

        var sdk = MediationSdk.Instance;
        sdk.InterstitialCloseDelay = 0f;
        sdk.Initialize("appkey123");
        Assert.True(kit.RunUntil(() => sdk.IsInitialized, 5f));
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.LoadInterstitial();
        Assert.True(kit.RunUntil(() => sdk.IsBannerLoaded && sdk.IsInterstitialReady(), 5f));
        kit.Step();

        // The banner's picture sits where the SDK laid it out, on a canvas above the game's.
        var drawer = kit.World.FindObjectOfType<AdSurfaceDrawer>()!;
        var canvas = drawer.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.SortOrder > gameCanvas.SortOrder);
        var banner = sdk.BannerView!;
        // Single throws if no picture, or more than one, uses the texture of the banner's first
        // layer.
        var picture = drawer.SceneObject.GetComponentsInChildren<RawImage>().Single(r => r.Texture == banner.Surface.Layers[0].Texture);
        Span<Vector2> corners = stackalloc Vector2[4];
        picture.Rect.GetScreenCorners(corners);
        // Taking the minimum of all four corners gives the rectangle's origin whatever order the
        // corners come in.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Assert.True(Vector2.Distance(min, new Vector2(banner.Rect.X, banner.Rect.Y)) < 1f, $"banner drawn at {min}, laid out at {banner.Rect}");

        // A press on the banner is the banner's, not the button's under it.
        int bannerClicks = 0;
        sdk.BannerClicked += _ => bannerClicks++;
        kit.Click(AdTestKit.Center(banner.Rect));
        Assert.Equal((1, 0), (bannerClicks, gamePresses));
        // This point is clear of the banner at the bottom, which proves that the button does react
        // when no ad covers it.
        kit.Click(new Vector2(640, 200));
        Assert.Equal(1, gamePresses);

        // While an interstitial is up nothing reaches the game.
        sdk.ShowInterstitial();
        kit.Step();
        kit.Click(new Vector2(640, 200));
        Assert.Equal(1, gamePresses);
        kit.Click(AdTestKit.Center(sdk.FullScreenView!.CloseRect));
        kit.Step();
        kit.Click(new Vector2(640, 200));
        // The count goes from 1 to 2 with this press alone, so the click that closed the
        // interstitial did not reach the button either.
        Assert.Equal(2, gamePresses);
    }
}
