/*
 * Checks the text overlay that reports the state of the three ad SDKs in one world. The SDKs are
 * given consent, metadata and start calls first, then F3 shows the overlay and its text is
 * searched for those settings. Later a banner is loaded to see the text follow the change, and F3
 * hides it again.
 */
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Ads.Network;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Platform.Tests.Ads;

public sealed class DebugOverlayTests
{
    [Fact]
    public void F3_toggles_a_read_out_of_each_SDK_that_follows_their_state()
    {
        using var kit = new AdTestKit();
        var overlay = AdsDebugOverlay.Install(kit.World);
        var mediation = MediationSdk.Instance;
        mediation.SetConsent(false);
        mediation.SetMetaData("do_not_sell", "true");
        mediation.Initialize("appkey123456");
        var network = AdNetworkSdk.Instance;
        network.Start(null);
        InWorldAdSdk.Instance.SetGdprApplies(true);
        kit.Step();
        Assert.False(overlay.Visible);
        Assert.Equal("", overlay.Text);

        // The step between press and release lets a frame see the key go down, and the step after
        // the release lets the next press count as a new one.
        kit.Host.Input.Press(Key.F3); kit.Step(); kit.Host.Input.Release(Key.F3); kit.Step();
        Assert.True(overlay.Visible);
        var t = overlay.Text;
        foreach (var title in new[] { "Mediation SDK", "Ad Network SDK", "In-World Ads SDK" }) Assert.Contains(title, t);
        Assert.Contains("consent not given", t);
        Assert.Contains("do_not_sell=true", t);
        Assert.Contains("GDPR applies", t);
        // The full app key must not appear in the text.
        Assert.DoesNotContain("appkey123456", t);

        Assert.True(kit.RunUntil(() => mediation.IsInitialized && network.IsStarted, 5f));
        var slot = new BannerSlot("zr-own-unit", SlotSize.MediumRectangle, SlotPosition.TopRight);
        slot.Load(new AdQuery().AddExtra("npa", "1"));
        Assert.True(kit.RunUntil(() => slot.IsLoaded, 5f));
        // One more frame after loading lets the overlay rebuild its text, which is read afresh
        // below because t still holds the earlier string.
        kit.Step();
        Assert.Contains("state Initialized", overlay.Text);
        Assert.Contains("medium rectangle @TopRight: shown  [NON-TEST unit] npa", overlay.Text);
        Assert.Contains("medium rectangle loaded", overlay.Text);

        kit.Host.Input.Press(Key.F3); kit.Step(); kit.Host.Input.Release(Key.F3); kit.Step();
        Assert.False(overlay.Visible);
    }
}
