/*
 * Shows and removes the seven house-ad formats. A show passes a chain of checks, from the setting
 * and ready flag through the slot's project, its media and, for some formats, a promo line, to a
 * component built from the template. A failed check ends it before RequestNext, so only a show
 * that reached its template asks for new media. The two interstitial formats share one pair of
 * texture fields and the two native formats another, so work on one format changes what its
 * partner holds. Video and native video can also defer themselves by subscribing to an event that
 * calls the show again.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

// Building the ads: each show takes the media its request prepared, hands them to the format's template and
// asks for the next media in the following frame, so the next show usually finds them ready.
public sealed partial class LumenAds
{
    /// <summary>
    /// Template names already warned about, whether the template was missing or had no ad
    /// component. A name stays here for the life of this component, so a format asked for
    /// repeatedly logs one warning.
    /// </summary>
    readonly HashSet<string> missingTemplates = new(StringComparer.Ordinal);

    public void ShowIconAd()
    {
        if (!SYSettings.EnableIconAd() || !isIconAdReady) { SharedUtils.ShowWarning_SY("Icon Ad either not enabled or not ready!"); return; }
        var slot = slots[(int)AdTypes.ICON];
        var p = slot.Project;
        if (p == null) return;
        // Textures are taken before the ad object is made, so a failure here leaves no half-built
        // ad in the scene.
        if (!TakeTexture(AdTypes.ICON, slot.IconPath, "House ad icon", ref icon)) return;
        var ad = Live(ref iconAdInstance, IconAdTemplate, IconAdName);
        if (ad == null) return;
        ad.CreateAd(this, p.name ?? "", p.downloadLink ?? "");
        RequestNext(AdTypes.ICON);
    }

    public void ShowBannerAd()
    {
        if (!SYSettings.EnableBannerAd() || !isBannerAdReady) { SharedUtils.ShowWarning_SY("Banner Ad either not enabled or not ready!"); return; }
        var slot = slots[(int)AdTypes.BANNER];
        var p = slot.Project;
        if (p == null) return;
        if (!TakeTexture(AdTypes.BANNER, slot.IconPath, "House banner icon", ref bannerIcon)) return;
        // IndexOf gives -1 for a project no longer in adData, and GetPromoText answers null for
        // that as well as for a project without promo lines. Either way no banner appears. With
        // several lines the choice is random, so the same project can show a different text next
        // time.
        if (GetPromoText(adData.IndexOf(p)) is not { } promo) return;
        var ad = Live(ref bannerAdInstance, BannerAdTemplate, BannerAdName);
        if (ad == null) return;
        ad.CreateAd(bannerIcon!, p.name ?? "", promo, p.downloadLink ?? "");
        RequestNext(AdTypes.BANNER);
    }

    /// <summary>
    /// Returns true only when an ad was built and the next media requested; each refusal gives
    /// false, so the caller can carry on without waiting for an ad.
    /// </summary>
    public bool ShowInterstitialAd()
    {
        if (!Switchyard.CanShowAd()) { SharedUtils.ShowMessage_SY("House interstitial refused: the ad timer is still running."); return false; }
        if (!SYSettings.EnableInterstitialAd() || !isInterstitialAdReady) { SharedUtils.ShowWarning_SY("Interstitial Ad either not enabled or not ready!"); return false; }
        var slot = slots[(int)AdTypes.INTERSTITIAL];
        var p = slot.Project;
        if (p == null) return false;
        var imagePath = slot.ImagePath;
        // The icon field may still hold a texture from an earlier interstitial of either kind. It
        // is released with the failed image, so no icon is kept for an ad that will not appear.
        if (!TakeTexture(AdTypes.INTERSTITIAL, imagePath, "House interstitial", ref interstitialAdImage)) { Release(ref interstitialIcon); return false; }
        TakeOptional(slot, AdTypes.INTERSTITIAL, "House interstitial icon", ref interstitialIcon);
        if (GetPromoText(adData.IndexOf(p)) is not { } promo) return false;
        // Each interstitial gets a new object instead of reusing the live one as the banner does.
        // The field below remembers only the latest, which is why DestroyAd searches by type.
        var ad = Fresh<LumenAdsInterstitial>(InterstitialAdTemplate, InterstitialAdName);
        if (ad == null) return false;
        interstitialAdInstance = ad;
        ad.CreateAd(p.name ?? "", promo, p.downloadLink ?? "", this);
        RequestNext(AdTypes.INTERSTITIAL);
        return true;
    }

    public bool ShowInterstitialVideoAd()
    {
        if (!Switchyard.CanShowAd()) { SharedUtils.ShowMessage_SY("House interstitial video refused: the ad timer is still running."); return false; }
        if (!SYSettings.EnableIntersitialVideoAd() || !isInterstitialVideoAdReady) { SharedUtils.ShowWarning_SY("Interstitial Video Ad either not enabled or not ready!"); return false; }
        var slot = slots[(int)AdTypes.INTERSTITIALVIDEO];
        var p = slot.Project;
        if (p == null) return false;
        var videoPath = slot.VideoPath;
        // The ready flag tells of an earlier moment, so the file is looked up again just before
        // playback. If it has gone, both shared interstitial textures are dropped, as no ad will
        // use them.
        if (videoPath == null || !File.Exists(videoPath)) { Release(ref interstitialIcon); Release(ref interstitialAdImage); return false; }
        var imagePath = slot.ImagePath;
        // The end card is optional: a project with a video and no still shows its last frame instead.
        if (imagePath == null) Release(ref interstitialAdImage);
        else if (!TakeTexture(AdTypes.INTERSTITIALVIDEO, imagePath, "House interstitial video still", ref interstitialAdImage)) { Release(ref interstitialIcon); return false; }
        TakeOptional(slot, AdTypes.INTERSTITIALVIDEO, "House interstitial icon", ref interstitialIcon);
        if (GetPromoText(adData.IndexOf(p)) is not { } promo) return false;
        var ad = Fresh<LumenAdsInterstitialVideo>(InterstitialVideoAdTemplate, InterstitialVideoAdName);
        if (ad == null) return false;
        interstitialVideoAdInstance = ad;
        ad.CreateAd(p.name ?? "", promo, p.downloadLink ?? "", videoPath, this);
        RequestNext(AdTypes.INTERSTITIALVIDEO);
        return true;
    }

    public bool ShowNativeAd() => ShowNative(positioned: false, 0, 0);

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative(positioned: true, PosX, PosY);

    /// <summary>
    /// The interface methods return nothing, so the public versions returning bool cannot implement
    /// them. These forwarders fill the interface and discard the result.
    /// </summary>
    void ICrossPromoAds.ShowNativeAdWithPosition(float posX, float posY) => ShowNative(true, posX, posY);

    void ICrossPromoAds.ShowNativeAd() => ShowNative(false, 0, 0);
    void ICrossPromoAds.ShowInterstitialAd() => ShowInterstitialAd();
    void ICrossPromoAds.ShowInterstitialVideoAd() => ShowInterstitialVideoAd();
    void ICrossPromoAds.ShowNativeVideoAd() => ShowNativeVideoAd();

    /// <summary>
    /// Common path of both native shows; x and y count only when positioned is true, and the
    /// callers without a position pass 0, 0.
    /// </summary>
    bool ShowNative(bool positioned, float x, float y)
    {
        if (!SYSettings.EnableNativeAd() || !isNativeAdReady) { SharedUtils.ShowWarning_SY("Native Ad either not enabled or not ready!"); return false; }
        var slot = slots[(int)AdTypes.NATIVE];
        var p = slot.Project;
        if (p == null) return false;
        var imagePath = slot.ImagePath;
        if (!TakeTexture(AdTypes.NATIVE, imagePath, "House native image", ref nativeAdImage)) { Release(ref nativeIcon); return false; }
        TakeOptional(slot, AdTypes.NATIVE, "House native icon", ref nativeIcon);
        if (GetPromoText(adData.IndexOf(p)) is not { } promo) return false;
        var ad = Live(ref nativeAdInstance, NativeAdTemplate, NativeAdName);
        if (ad == null) return false;
        // The positioned call receives this component as an argument. BuildAd has no such
        // parameter, so the other branch must set _lumenAds before calling it.
        if (positioned) ad.CreateAdWithPosition(this, x, y, p.name ?? "", promo, p.downloadLink ?? "");
        else { ad._lumenAds = this; ad.BuildAd(p.name ?? "", promo, p.downloadLink ?? ""); }
        RequestNext(AdTypes.NATIVE);
        return true;
    }

    public bool ShowNativeVideoAd()
    {
        if (!SYSettings.EnableNativeVideoAd() || !isNativeVideoAdReady) { SharedUtils.ShowWarning_SY("Native Video Ad either not enabled or not ready!"); return false; }
        var slot = slots[(int)AdTypes.NATIVEVIDEO];
        var p = slot.Project;
        if (p == null) return false;
        // Native video uses no still image, so the one in the field shared with the native format
        // is let go.
        Release(ref nativeAdImage);
        // The path prepared with the request comes first; without one it is worked out from the
        // project's icon link. If that gives null too, the ad is shown without an icon.
        var iconPath = slot.IconPath ?? PathOf(p, p.iconFileLink, LumenMediaKind.Image);
        if (iconPath == null) Release(ref nativeIcon);
        else if (!TakeTexture(AdTypes.NATIVEVIDEO, iconPath, "House native icon", ref nativeIcon))
        {
            // The icon is fetched on its own and the show is tried again when it arrives.
            OnNativeIconLoaded -= nativeIconDownloaded;
            // Removing the handler before adding it keeps a single subscription, however often the
            // show is tried while the icon is on its way.
            OnNativeIconLoaded += nativeIconDownloaded;
            Prepare(new Waiter(AdTypes.NATIVEVIDEO, slot.Generation, true), iconPath, p.iconFileLink!, LumenMediaKind.Image);
            return false;
        }
        var videoPath = slot.VideoPath;
        if (videoPath == null || !File.Exists(videoPath)) return false;
        if (GetPromoText(adData.IndexOf(p)) is not { } promo) return false;
        var ad = Live(ref nativeVideoAdInstance, NativeVideoAdTemplate, NativeVideoAdName);
        if (ad == null) return false;
        ad._lumenAds = this;
        ad.BuildAd(p.name ?? "", promo, p.downloadLink ?? "", videoPath);
        // Moves the video and native video positions together, before the next media are asked
        // for. With three projects in the list, position 2 goes back to 0 and the order stays as
        // it was.
        SetNextAdCounter(AdTypes.NATIVEVIDEO);
        RequestNext(AdTypes.NATIVEVIDEO);
        return true;
    }

    /// <summary>
    /// Fits the show to the event's signature by dropping its result. All checks run again, so a
    /// setting switched off in the meantime still stops the ad.
    /// </summary>
    void OnNativeIconDownloaded() => ShowNativeVideoAd();

    public void ShowVideoAd() => ShowVideo(positioned: false, 0, 0);

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo(positioned: true, PosX, PosY);

    void ShowVideo(bool positioned, float x, float y)
    {
        // Every call first cancels a waiting show, so at most one is pending. It also ends the
        // subscription when the event itself made this call; without that, each later ready video
        // would open another ad.
        OnVideoAdReady -= showVideoAd;
        if (!SYSettings.EnableVideoAd()) { SharedUtils.ShowWarning_SY(positioned ? "Video Ad not enabled !" : "Video Ad either not enabled or not ready!"); return; }
        var slot = slots[(int)AdTypes.VIDEO];
        var p = slot.Project;
        var videoPath = slot.VideoPath;
        // A missing project, an unfinished download and a vanished file are treated alike: the
        // show waits for OnVideoAdReady instead of being lost.
        if (p == null || !isVideoAdReady || videoPath == null || !File.Exists(videoPath))
        {
            // Shown (without a position) as soon as a video is ready.
            OnVideoAdReady += showVideoAd;
            SharedUtils.ShowWarning_SY("Video Ad not ready yet!");
            return;
        }
        var ad = Live(ref videoInstance, VideoAdTemplate, VideoAdName);
        if (ad == null) return;
        if (positioned) ad.CreateAdWithPosition(x, y, videoPath, p.name ?? "", p.downloadLink ?? "", this);
        else ad.CreateAd(videoPath, p.name ?? "", p.downloadLink ?? "", this);
        SetNextAdCounter(AdTypes.VIDEO);
        RequestNext(AdTypes.VIDEO);
    }

    /// <summary>Removes every live ad of a format and lets go of its textures.</summary>
    public void DestroyAd(int adType) => DestroyAd((AdTypes)adType);

    /// <summary>
    /// Ready flags, slots and rotation stay as they are, and a type without a case does nothing.
    /// Destroying one interstitial or native format also empties the texture fields of its partner.
    /// </summary>
    public void DestroyAd(AdTypes adType)
    {
        switch (adType)
        {
            case AdTypes.ICON:
                RemoveAll<LumenAdsIcon>();
                iconAdInstance = null;
                Release(ref icon);
                break;
            case AdTypes.BANNER:
                RemoveAll<LumenAdsBanner>();
                bannerAdInstance = null;
                Release(ref bannerIcon);
                break;
            case AdTypes.INTERSTITIAL:
                RemoveAll<LumenAdsInterstitial>();
                interstitialAdInstance = null;
                Release(ref interstitialIcon);
                Release(ref interstitialAdImage);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                // Players give up their targets while the ads can still be found, ahead of their
                // removal. Inactive ads are included, and an ad without a player is passed over.
                foreach (var ad in World.FindObjectsOfType<LumenAdsInterstitialVideo>(includeInactive: true)) ad.player?.ReleaseTarget();
                RemoveAll<LumenAdsInterstitialVideo>();
                interstitialVideoAdInstance = null;
                Release(ref interstitialIcon);
                Release(ref interstitialAdImage);
                break;
            case AdTypes.NATIVE:
                RemoveAll<LumenAdsNative>();
                nativeAdInstance = null;
                Release(ref nativeIcon);
                Release(ref nativeAdImage);
                break;
            case AdTypes.NATIVEVIDEO:
                foreach (var ad in World.FindObjectsOfType<LumenAdsNativeVideo>(includeInactive: true)) ad.player?.ReleaseTarget();
                RemoveAll<LumenAdsNativeVideo>();
                nativeVideoAdInstance = null;
                Release(ref nativeIcon);
                Release(ref nativeAdImage);
                break;
            case AdTypes.VIDEO:
                // Cancels a deferred show as well; otherwise the next finished video would bring
                // back an ad the caller has just removed.
                OnVideoAdReady -= showVideoAd;
                foreach (var ad in World.FindObjectsOfType<LumenAdsVideo>(includeInactive: true)) ad.player?.ReleaseTarget();
                RemoveAll<LumenAdsVideo>();
                videoInstance = null;
                break;
        }
    }

    /// <summary>
    /// Searches the world by component type instead of using the instance field, because several
    /// interstitials can exist while the field knows one. Inactive ads are found too.
    /// </summary>
    void RemoveAll<T>() where T : Behaviour
    {
        foreach (var ad in World.FindObjectsOfType<T>(includeInactive: true)) SceneObject.Destroy(ad.SceneObject);
    }

    /// <summary>The icon of a request is optional: a project without one shows its ad with an empty icon place.</summary>
    void TakeOptional(FormatSlot slot, AdTypes type, string name, ref Texture? texture) => TakeTexture(type, slot.IconPath, name, ref texture);

    /// <summary>The format's live ad, or a new one from its template; the ads live in the scene they were shown in.</summary>
    T? Live<T>(ref T? live, Template? template, string name) where T : Behaviour
    {
        // The field can outlast its ad, for instance when the object was destroyed elsewhere, so
        // component and object are both checked. A first banner show builds the ad, a second one
        // refills it, and a show after its destruction builds anew.
        if (live != null && !live.IsDestroyed && !live.SceneObject.IsDestroyed) return live;
        live = Fresh<T>(template, name);
        return live;
    }

    /// <summary>
    /// Makes a new ad on each call, or returns null when the template is missing or carries no T.
    /// Callers must test for null before filling the ad.
    /// </summary>
    T? Fresh<T>(Template? template, string name) where T : Behaviour
    {
        if (template == null)
        {
            // Add returns true only the first time a name is entered, which limits the warning to
            // once.
            if (missingTemplates.Add(name)) SharedUtils.ShowWarning_SY("The house-ad template " + name + " is missing; that format shows nothing.");
            return null;
        }
        var o = template.Instantiate();
        // A component on the template's root wins; its children are searched only when the root
        // has none.
        var ad = o.GetComponent<T>() ?? o.GetComponentInChildren<T>();
        if (ad == null)
        {
            if (missingTemplates.Add(name)) SharedUtils.ShowWarning_SY("The house-ad template " + name + " has no ad component; that format shows nothing.");
            // The copy is already in the scene at this point, so it is destroyed; otherwise every
            // failed show would leave another one behind.
            SceneObject.Destroy(o);
        }
        return ad;
    }
}
