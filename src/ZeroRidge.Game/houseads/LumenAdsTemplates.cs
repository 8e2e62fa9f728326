/*
 * Builds the object trees of the house ads and wires their parts to the components that fill them.
 * All pairs a resource path with a Template whose callback runs one of the five Build methods on
 * the root it is given; the still and video variants of the interstitial and native formats share
 * a method. A builder adds a canvas, lays out the panels, texts and buttons with the helpers at
 * the end, then hands the references to the format component on the root. Names, promo lines and
 * icons are left blank for that component to fill. Creation order matters throughout, since later
 * siblings are drawn over earlier ones.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game;

/// <summary>
/// The seven house-ad templates in both orientations, built in code and declared among the built-in resources
/// under the house ads' templates folder. Each is a canvas of its own above the game's screens, with its format
/// component on the root; the layouts follow what a store listing shows: art, icon, name, promo line, rating and
/// an install button, with the "Ad" mark every ad carries.
/// </summary>
public static class LumenAdsTemplates
{
    /// <summary>The small formats sit above the game's screens; interstitials above everything but the ad networks' own.</summary>
    public const int PlacedSortOrder = 20000, FullScreenSortOrder = 29500;

    public const string InstallLabel = "INSTALL";
    public const string ReplayLabel = "REPLAY";

    // Every place below is given by the element's centre.
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static readonly Color Card = new(0.98f, 0.98f, 0.99f);
    static readonly Color Ink = new(0.11f, 0.12f, 0.15f);
    static readonly Color Muted = new(0.38f, 0.41f, 0.47f);
    static readonly Color Install = new(0.13f, 0.64f, 0.33f);
    static readonly Color Gold = new(1f, 0.74f, 0.16f);
    static readonly Color StarTrack = new(0.82f, 0.84f, 0.87f);
    static readonly Color Badge = new(1f, 0.8f, 0.2f);
    static readonly Color Scrim = new(0.03f, 0.04f, 0.06f, 0.92f);
    /// <summary>
    /// Used as the tint of the background art, not as a fill of its own.
    /// </summary>
    static readonly Color Dim = new(0.35f, 0.35f, 0.38f);
    static readonly Color Shadow = new(0, 0, 0, 0.28f);

    /// <summary>Every template with its resource path, for the content declaration.</summary>
    public static IEnumerable<(string Path, Template Template)> All()
    {
        // Being an iterator, this makes new Template objects on each enumeration, fourteen in a
        // full pass.
        foreach (var orientation in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            // Declared inside the loop so that the callbacks below capture their own orientation;
            // a variable shared across passes would give both sets the last value.
            bool portrait = orientation == Orientation.Portrait;
            // The enum member's name becomes part of the path, as in "Landscape/", so renaming a
            // member moves the resources.
            var folder = LumenAds.TemplateFolder + orientation + "/";
            yield return (folder + LumenAds.IconAdName, new Template(LumenAds.IconAdName, root => BuildIcon(root, portrait)));
            yield return (folder + LumenAds.BannerAdName, new Template(LumenAds.BannerAdName, root => BuildBanner(root, portrait)));
            yield return (folder + LumenAds.InterstitialAdName, new Template(LumenAds.InterstitialAdName, root => BuildInterstitial(root, portrait, video: false)));
            yield return (folder + LumenAds.InterstitialVideoAdName, new Template(LumenAds.InterstitialVideoAdName, root => BuildInterstitial(root, portrait, video: true)));
            yield return (folder + LumenAds.NativeAdName, new Template(LumenAds.NativeAdName, root => BuildNative(root, portrait, video: false)));
            yield return (folder + LumenAds.NativeVideoAdName, new Template(LumenAds.NativeVideoAdName, root => BuildNative(root, portrait, video: true)));
            yield return (folder + LumenAds.VideoAdName, new Template(LumenAds.VideoAdName, root => BuildVideo(root, portrait)));
        }
    }

    // ---------------------------------------------------------------- formats

    static void BuildIcon(SceneObject root, bool portrait)
    {
        var ad = root.AddComponent<LumenAdsIcon>();
        var canvas = Canvas(root, portrait, PlacedSortOrder);
        // Anchored to the top right corner, the card's right edge lies 124 - 95 = 29 units in. Its
        // top is 170 - 131 = 39 units down in landscape and 169 in portrait.
        var card = Panel("Card", canvas.Transform, Card);
        // Top right, clear of the game's own corner buttons.
        card.Rect.Place(new Vector2(1, 1), new Vector2(-124, portrait ? -300 : -170), new Vector2(190, 262), Centre);
        DropShadow(card);
        var icon = Ui.CreateRawImage("Icon", card.Transform);
        // Measured down from the card's top, the icon takes 12 to 156, the name 159 to 185 and the
        // stars about 189 to 207. The button is anchored to the bottom and starts at 262 - 47 =
        // 215, so a change to one band or to the card's height has to be checked against the
        // others.
        icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(144, 144), Centre);
        AdMark(card.Transform, new Vector2(0, 1), new Vector2(24, -16));
        var name = Label("Name", card.Transform, "", 19, TextAnchor.MiddleCenter, Ink, bold: true);
        name.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(176, 26), Centre);
        var (fill, value) = Rating(card.Transform, new Vector2(0.5f, 1), new Vector2(-36, -198), 88, value: new Vector2(30, -198));
        var install = InstallButton(card.Transform, 17);
        install.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(158, 38), Centre);
        // Assigned last because the parts have to exist first. This format has no promo line, so
        // it takes IconData instead of LumenAdData.
        ad.Components = new IconData { Name = name, Icon = icon, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install };
    }

    static void BuildBanner(SceneObject root, bool portrait)
    {
        var ad = root.AddComponent<LumenAdsBanner>();
        var canvas = Canvas(root, portrait, PlacedSortOrder);
        var size = portrait ? new Vector2(700, 128) : new Vector2(860, 108);
        var strip = Panel("Banner", canvas.Transform, Card);
        // Half the height plus 10 puts the strip's bottom edge 10 units above the canvas bottom in
        // both orientations.
        strip.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, size.Y / 2 + 10), size, Centre);
        DropShadow(strip);
        var icon = Ui.CreateRawImage("Icon", strip.Transform);
        // Leaves 11 units above and below the icon. In landscape the side is 108 - 22 = 86 and the
        // icon spans 11 to 97, so the text begins at 22 + 86 = 108, again 11 units on.
        float iconSide = size.Y - 22;
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(11 + iconSide / 2, 0), new Vector2(iconSide, iconSide), Centre);
        float textLeft = 22 + iconSide, buttonWidth = portrait ? 150 : 164;
        var name = Label("Name", strip.Transform, "", portrait ? 24 : 23, TextAnchor.MiddleLeft, Ink, bold: true);
        // The right inset is tied to the button: its left edge is buttonWidth + 28 from the
        // strip's right side, so ending the text at buttonWidth + 40 leaves a gap of 12.
        name.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(textLeft, -40), new Vector2(-buttonWidth - 40, -8));
        var promo = Label("Promo Text", strip.Transform, "", portrait ? 18 : 17, TextAnchor.UpperLeft, Muted);
        promo.Wrap = true;
        // Fills what the name above and the stars below leave free: 108 - 30 - 42 = 36 units of
        // height in landscape, 56 in portrait.
        promo.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(textLeft, 30), new Vector2(-buttonWidth - 40, -42));
        // The centre is textLeft plus half of the 84 width, which lines the stars up with the left
        // edge of the name.
        var (fill, value) = Rating(strip.Transform, new Vector2(0, 0), new Vector2(textLeft + 42, 17), 84, value: new Vector2(textLeft + 120, 17));
        var install = InstallButton(strip.Transform, 20);
        install.Rect.Place(new Vector2(1, 0.5f), new Vector2(-buttonWidth / 2 - 28, 0), new Vector2(buttonWidth, 50), Centre);
        AdMark(strip.Transform, new Vector2(0, 1), new Vector2(22, -12));
        // Covers 1 to 23 units from the right edge, while the install button begins at 28, so the
        // two press areas do not overlap.
        var close = SmallClose(strip.Transform, new Vector2(1, 1), new Vector2(-12, -12), 22);
        // The banner's component is added at the top of the method so that its close handler is at
        // hand here.
        close.OnClick.AddListener(ad.CloseInterstitial);
        ad.Components = new LumenAdData { Name = name, PromoText = promo, Icon = icon, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install, CloseBtn = close };
    }

    static void BuildInterstitial(SceneObject root, bool portrait, bool video)
    {
        // Children of this canvas are stacked in the order they are made: scrim, dimmed art,
        // stage, info panel, ad mark and close control.
        var canvas = Canvas(root, portrait, FullScreenSortOrder);
        var scrim = Ui.CreateImage("Scrim", canvas.Transform, Scrim);
        scrim.Rect.Stretch();
        scrim.RaycastTarget = true; // nothing of the game takes a press while the ad is up

        // The art fills the screen dimmed behind itself, and is shown whole in the stage above the info panel.
        var bg = Ui.CreateRawImage("Ad BG", canvas.Transform);
        bg.Rect.Stretch();
        bg.Color = Dim;
        float panelHeight = portrait ? 330 : 150;
        var stage = Ui.CreateRect("Stage", canvas.Transform);
        // The insets run left, bottom, right, top. On the reference canvas this leaves 720 by 840
        // units in portrait and 1232 by 532 in landscape. The bottom inset comes from panelHeight,
        // so the stage ends where the info panel begins in portrait and 18 units above it in
        // landscape.
        stage.Stretch(portrait ? 0 : 24, panelHeight + (portrait ? 0 : 18), portrait ? 0 : 24, portrait ? 110 : 20);
        var image = Ui.CreateRawImage("Ad Image", stage.Transform);
        image.Rect.Stretch();

        var info = Panel("Info", canvas.Transform, Card);
        // Here panelHeight is the height of the panel's top edge above the screen's bottom, not
        // its own height: the panel itself is 330 - 20 = 310 tall in portrait and 150 - 18 = 132
        // in landscape.
        if (portrait) info.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 20), new Vector2(-20, panelHeight));
        else info.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 18), new Vector2(-24, panelHeight));
        DropShadow(info);
        var icon = Ui.CreateRawImage("Icon", info.Transform);
        var name = Label("Name", info.Transform, "", portrait ? 34 : 30, TextAnchor.MiddleLeft, Ink, bold: true);
        var promo = Label("Promo Text", info.Transform, "", portrait ? 24 : 20, TextAnchor.UpperLeft, Muted);
        promo.Wrap = true;
        var install = InstallButton(info.Transform, portrait ? 30 : 26);
        Image fill; Text value;
        if (portrait)
        {
            icon.Rect.Place(new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), Centre);
            name.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(160, -78), new Vector2(-20, -22));
            (fill, value) = Rating(info.Transform, new Vector2(0, 1), new Vector2(218, -110), 116, value: new Vector2(330, -110));
            promo.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(24, 110), new Vector2(-24, -150));
            install.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 20), new Vector2(-24, 96));
        }
        else
        {
            // Landscape sets the parts side by side: icon from 18 to 132, texts from 150, button
            // at the right. The button's left edge is 135 + 115 = 250 from the right side and the
            // texts stop at 290, leaving 40 units between them.
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(75, 0), new Vector2(114, 114), Centre);
            name.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(150, -52), new Vector2(-290, -12));
            promo.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(150, 40), new Vector2(-290, -56));
            (fill, value) = Rating(info.Transform, new Vector2(0, 0), new Vector2(208, 24), 116, value: new Vector2(318, 24));
            install.Rect.Place(new Vector2(1, 0.5f), new Vector2(-135, 0), new Vector2(230, 72), Centre);
        }

        AdMark(canvas.Transform, new Vector2(0, 1), new Vector2(46, -34), big: true);
        // The close control: a dark disc with a cross and a ring that fills while it is locked.
        var closeRoot = Ui.CreateRect("Close", canvas.Transform);
        closeRoot.Place(new Vector2(1, 1), new Vector2(-48, -48), new Vector2(60, 60), Centre);
        var close = Ui.CreateButton("Close Button", closeRoot.Transform, "\u2715", new Color(0.08f, 0.09f, 0.11f, 0.85f), 26, Color.White);
        // Insetting by 4 makes the disc 52 wide inside the 60 wide ring, so the ring shows around
        // its rim.
        close.Rect.Stretch(4, 4, 4, 4);
        Round(close, LumenAdsArt.Disc);
        var closeFill = Ui.CreateImage("Close Fill", closeRoot.Transform, Color.White, LumenAdsArt.Ring).SetFilled(FillMethod.Radial360, FillOrigin.RadialTop, 0f);
        closeFill.Rect.Stretch();
        // The ring is made after the button and lies over it, so as a raycast target it would take
        // the presses meant for closing.
        closeFill.RaycastTarget = false;

        // Shared by both variants, with CloseFill left out because they hand over different rings.
        // No click listener is added to these two buttons here; the component receives them
        // through CloseBtn and DownloadBtn.
        var data = new LumenAdData { Name = name, PromoText = promo, Icon = icon, AdBG = bg, AdImage = image, RateStarsFill = fill, RateStarsValue = value, CloseBtn = close, DownloadBtn = install };
        if (!video)
        {
            // In the still variant this is the ring around the cross, which starts empty at 0.
            data.CloseFill = closeFill;
            root.AddComponent<LumenAdsInterstitial>().Components = data;
            return;
        }

        // The clip plays into a texture the template owns, the same one the image shows.
        var target = new Texture(16, 9, "House interstitial video");
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = target;
        image.Texture = target;
        // The dimmed background shows the same frames as the stage, so it follows the clip without
        // a second player.
        bg.Texture = target;
        // For the video variant CloseFill goes to the countdown ring below, so the ring around the
        // cross is set full and switched off.
        closeFill.SetFilled(FillMethod.Radial360, FillOrigin.RadialTop, 1f);
        closeFill.SceneObject.SetActive(false);
        closeRoot.Transform.SetAsLastSibling();

        // The countdown: seconds left in a dark disc with a ring that empties as the clip plays.
        var timerRoot = Ui.CreateRect("Countdown", canvas.Transform);
        // Sits 70 units left of the close control. Both are 60 wide, which leaves a gap of 10.
        timerRoot.Place(new Vector2(1, 1), new Vector2(-118, -48), new Vector2(60, 60), Centre);
        var timerDisc = Ui.CreateImage("Disc", timerRoot.Transform, new Color(0.08f, 0.09f, 0.11f, 0.85f), LumenAdsArt.Disc);
        timerDisc.Rect.Stretch(4, 4, 4, 4);
        // Starts full at 1, the opposite of the still variant's closing ring.
        var ring = Ui.CreateImage("Ring", timerRoot.Transform, Gold, LumenAdsArt.Ring).SetFilled(FillMethod.Radial360, FillOrigin.RadialTop, 1f);
        ring.Rect.Stretch();
        var seconds = Label("Seconds", timerRoot.Transform, "", 22, TextAnchor.MiddleCenter, Color.White, bold: true);
        seconds.Rect.Stretch();
        data.CloseFill = ring;

        // Parented to the stage after the image, so it hides the picture but leaves the info panel
        // and the close control uncovered.
        var loader = Ui.CreateImage("Loader", stage.Transform, new Color(0.05f, 0.06f, 0.08f, 0.9f));
        loader.Rect.Stretch();
        var spinner = Ui.CreateImage("Spinner", loader.Transform, Gold, LumenAdsArt.Ring).SetFilled(FillMethod.Radial360, FillOrigin.RadialTop, 0.3f);
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), Centre);
        spinner.SceneObject.AddComponent<LoadingSpinner>();

        // Made after the loader in the same stage, so it is drawn on top if both are active. It
        // starts switched off, and the component gets its object below to show it.
        var replay = Ui.CreateButton("Replay", stage.Transform, ReplayLabel, new Color(0.08f, 0.09f, 0.11f, 0.8f), 26, Color.White);
        Round(replay, LumenAdsArt.Rounded);
        replay.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 64), Centre);
        replay.SceneObject.SetActive(false);

        // Added once the whole tree stands, so its references can be set together. A new part that
        // the component needs has to be handed over here as well.
        var ad = root.AddComponent<LumenAdsInterstitialVideo>();
        ad.Components = data;
        ad.player = player;
        ad.InterstitialVideoTex = target;
        ad.LoaderPanel = loader.SceneObject;
        ad.ReplayButton = replay.SceneObject;
        ad.VideoTimer = seconds;
        ad.TimerPanel = timerRoot.SceneObject;
        // Added in the template, so it is bound once per built object and not again when the ad's
        // content is refilled.
        replay.OnClick.AddListener(ad.ReplayVideo);
    }

    static void BuildNative(SceneObject root, bool portrait, bool video)
    {
        var canvas = Canvas(root, portrait, PlacedSortOrder);
        var size = portrait ? new Vector2(600, 610) : new Vector2(440, 470);
        // In portrait the card hangs 200 units below the screen's middle. In landscape its centre
        // is 440 / 2 + 40 = 260 from the right side, which puts its right edge 40 units in.
        var card = Panel("Card", canvas.Transform, Card);
        // By default beside the menu's buttons; a game may place it anywhere.
        if (portrait) card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), size, Centre);
        else card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-size.X / 2 - 40, -10), size, Centre);
        DropShadow(card);
        // Taken from the full card width: 440 * 9 / 16 = 247.5 in landscape, 337.5 in portrait.
        // The icon, name, stars and promo line below are all offset from it, so they move along
        // when the card's width changes.
        float artHeight = size.X * 9 / 16;
        // Art of another shape than the card's is shown whole on a dark ground.
        var artFrame = Ui.CreateImage("Art", card.Transform, new Color(0.09f, 0.1f, 0.12f)).Rect;
        // Eight units narrower on both sides than the card but the full artHeight tall, so the
        // landscape frame is 424 by 247.5, a little taller in shape than 16 by 9.
        artFrame.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(8, -artHeight - 8), new Vector2(-8, -8));
        // The frame has to be the direct parent, because LumenAdsUi.Contain measures the parent to
        // fit still art. A 4 by 3 picture in the landscape frame becomes 330 by 247.5, centred,
        // with the dark ground at its sides.
        var art = Ui.CreateRawImage("Ad Image", artFrame.Transform);
        art.Rect.Stretch();
        var icon = Ui.CreateRawImage("Icon", card.Transform);
        icon.Rect.Place(new Vector2(0, 1), new Vector2(46, -artHeight - 52), new Vector2(64, 64), Centre);
        var name = Label("Name", card.Transform, "", 22, TextAnchor.MiddleLeft, Ink, bold: true);
        name.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(88, -artHeight - 52), new Vector2(-14, -artHeight - 18));
        // Centre 128 less half of the 80 width starts the stars at 88, level with the name.
        var (fill, value) = Rating(card.Transform, new Vector2(0, 1), new Vector2(128, -artHeight - 70), 80, value: new Vector2(204, -artHeight - 70));
        var promo = Label("Promo Text", card.Transform, "", 17, TextAnchor.UpperLeft, Muted);
        promo.Wrap = true;
        // Takes the height left between the icon row and the button: 470 - 339.5 - 62 = 68.5 units
        // in landscape and 610 - 429.5 - 62 = 118.5 in portrait. A wider card makes the art taller
        // and shrinks this space.
        promo.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(16, 62), new Vector2(-16, -artHeight - 92));
        var install = InstallButton(card.Transform, 20);
        install.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 56));
        AdMark(card.Transform, new Vector2(0, 1), new Vector2(28, -22));
        var data = new LumenAdData { Name = name, PromoText = promo, Icon = icon, AdImage = art, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = install };
        if (!video)
        {
            var ad = root.AddComponent<LumenAdsNative>();
            ad.Components = data;
            // This is the rectangle LumenAdsUi.PlaceAt moves. It sets the pivot's position, so the
            // card's centred pivot is what makes the given pixel its centre.
            ad.NativeObject = card.Rect;
            return;
        }
        var target = new Texture(16, 9, "House native video");
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        // Keeps the clip repeating: LumenAdsNativeVideo only drops its handler when the clip ends
        // and does not restart it.
        player.IsLooping = true;
        player.TargetTexture = target;
        art.Texture = target;
        // Covers the art alone, so name, rating and button stay visible while the clip is
        // prepared. LumenAdsNativeVideo raises it in BuildAd and lowers it in OnVideoLoaded.
        var loader = Ui.CreateImage("Loader", artFrame.Transform, new Color(0.05f, 0.06f, 0.08f, 0.9f));
        loader.Rect.Stretch();
        var spinner = Ui.CreateImage("Spinner", loader.Transform, Gold, LumenAdsArt.Ring).SetFilled(FillMethod.Radial360, FillOrigin.RadialTop, 0.3f);
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), Centre);
        spinner.SceneObject.AddComponent<LoadingSpinner>();
        var nativeVideo = root.AddComponent<LumenAdsNativeVideo>();
        nativeVideo.Components = data;
        nativeVideo.NativeObject = card.Rect;
        nativeVideo.LoaderPanel = loader.SceneObject;
        nativeVideo.player = player;
    }

    static void BuildVideo(SceneObject root, bool portrait)
    {
        var canvas = Canvas(root, portrait, PlacedSortOrder);
        var size = portrait ? new Vector2(480, 350) : new Vector2(400, 300);
        // Above the network banner when one shows, never under it.
        var area = Ui.CreateRect("Video Area", canvas.Transform).Stretch();
        area.SceneObject.AddComponent<AdClearance>();
        // The parent has to be the area and not the canvas, since AdClearance sits on the area.
        var panel = Panel("Video Panel", area.Transform, new Color(0.09f, 0.1f, 0.12f));
        // Landscape: low in the middle, in the gap the main menu leaves between its buttons and its mission card.
        if (portrait) panel.Rect.Place(new Vector2(0, 0), new Vector2(size.X / 2 + 24, size.Y / 2 + 160), size, Centre);
        else panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(-30, size.Y / 2), size, Centre);
        DropShadow(panel);
        // Uses the width left after the 6 unit margins, so the screen is exactly 16 by 9: 388 by
        // 218.25 in landscape and 468 by 263.25 in portrait.
        float screenHeight = (size.X - 12) * 9 / 16;
        var frame = Ui.CreateRect("Screen Frame", panel.Transform);
        frame.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(6, -screenHeight - 6), new Vector2(-6, -6));
        var screen = Ui.CreateRawImage("Screen", frame.Transform);
        screen.Rect.Stretch();
        var target = new Texture(16, 9, "House video");
        screen.Texture = target;
        // The install button comes first among the buttons: the component binds the first one it finds.
        var install = InstallButton(panel.Transform, 18);
        // What remains under the screen once its two margins of 6 are taken off: 300 - 218.25 - 12
        // = 69.75 in landscape, 74.75 in portrait. The 44 high button has to fit in it, so a wider
        // panel needs more height too.
        float barHeight = size.Y - screenHeight - 12;
        install.Rect.Place(new Vector2(1, 0), new Vector2(-78, barHeight / 2 + 4), new Vector2(132, 44), Centre);
        var name = Label("App Name", panel.Transform, "", 21, TextAnchor.MiddleLeft, Color.White, bold: true);
        // Stops 156 units from the right side. The button's left edge is 78 + 66 = 144 from it,
        // which leaves 12 between them.
        name.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(16, 4), new Vector2(-156, barHeight + 4));
        AdMark(frame.Transform, new Vector2(0, 1), new Vector2(24, -16));
        var player = root.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = target;
        // This format has no icon, rating or promo line and takes its parts through separate
        // fields instead of a LumenAdData.
        var ad = root.AddComponent<LumenAdsVideo>();
        ad.player = player;
        ad.AppName = name;
        ad.VideoObject = panel.Rect;
        ad.Screen = screen;
    }

    // ---------------------------------------------------------------- parts

    static Canvas Canvas(SceneObject root, bool portrait, int sortOrder)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // All the sizes and offsets in the builders are in units of this reference size, so
        // changing it rescales every format of that orientation.
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    static Image Panel(string name, Transform parent, Color color)
    {
        var panel = Ui.CreateImage(name, parent, color, LumenAdsArt.Rounded);
        // Sliced keeps the rounded corners at their own size however wide or tall the panel is.
        panel.Type = ImageType.Sliced;
        panel.RaycastTarget = true; // a press on the ad does not fall through to the game
        return panel;
    }

    /// <summary>
    /// Place the panel before calling this: its rectangle is copied once, and the panel needs a
    /// parent because the shadow becomes its sibling.
    /// </summary>
    static void DropShadow(Image panel)
    {
        var shadow = Ui.CreateImage(panel.SceneObject.Name + " Shadow", panel.Transform.Parent!, Shadow, LumenAdsArt.Rounded);
        shadow.Type = ImageType.Sliced;
        shadow.RaycastTarget = false;
        var r = panel.Rect;
        shadow.Rect.AnchorMin = r.AnchorMin;
        shadow.Rect.AnchorMax = r.AnchorMax;
        shadow.Rect.Pivot = r.Pivot;
        // With a centred pivot, 8 units of extra size and a drop of 5 make the shadow stick out 4
        // units at the sides and 9 below, while its top edge hides 1 unit inside the panel.
        shadow.Rect.AnchoredPosition = r.AnchoredPosition + new Vector2(0, -5);
        shadow.Rect.SizeDelta = r.SizeDelta + new Vector2(8, 8);
        // Drawn beneath the panel: earlier siblings are drawn first.
        shadow.Transform.SetSiblingIndex(panel.Transform.GetSiblingIndex());
    }

    static Text Label(string name, Transform parent, string content, float size, TextAnchor anchor, Color color, bool bold = false)
    {
        var t = Ui.CreateText(name, parent, content, size, anchor, color);
        if (bold) t.Style = TextStyle.Bold;
        return t;
    }

    static Button InstallButton(Transform parent, float fontSize)
    {
        var b = Ui.CreateButton("Download Button", parent, InstallLabel, Install, fontSize, Color.White);
        Round(b, LumenAdsArt.Rounded);
        // The caption is a child made by Ui.CreateButton; when none is found the button simply
        // keeps its plain style.
        if (b.GetComponentInChildren<Text>() is { } t) t.Style = TextStyle.Bold;
        return b;
    }

    static Button SmallClose(Transform parent, Vector2 anchor, Vector2 position, float side)
    {
        // The cross scales with the button: a side of 22 gives a font size of 22 * 0.62 = 13.64.
        var b = Ui.CreateButton("Close Button", parent, "\u2715", new Color(0.55f, 0.57f, 0.62f, 0.9f), side * 0.62f, Color.White);
        Round(b, LumenAdsArt.Disc);
        b.Rect.Place(anchor, position, new Vector2(side, side), Centre);
        return b;
    }

    static void Round(Button b, Sprite sprite)
    {
        // A button without an image of its own is left as it is.
        if (b.GetComponent<Image>() is not { } image) return;
        image.Sprite = sprite;
        // A sprite with no border has no fixed edges to keep, so it is drawn as a whole; one with
        // a border is sliced.
        image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
    }

    /// <summary>The "Ad" mark: small, yellow, in the corner of every format.</summary>
    static void AdMark(Transform parent, Vector2 anchor, Vector2 position, bool big = false)
    {
        var badge = Ui.CreateImage("Ad Mark", parent, Badge, LumenAdsArt.Rounded);
        badge.Type = ImageType.Sliced;
        badge.Rect.Place(anchor, position, big ? new Vector2(52, 30) : new Vector2(34, 20), Centre);
        var text = Label("Text", badge.Transform, "Ad", big ? 18 : 13, TextAnchor.MiddleCenter, Ink, bold: true);
        text.Rect.Stretch();
    }

    /// <summary>Grey stars with gold ones filled over them to the rating, and the rating count beside them.</summary>
    static (Image Fill, Text Value) Rating(Transform parent, Vector2 anchor, Vector2 centre, float width, Vector2 value)
    {
        // The height is always a fifth of the width, so a width of 116 gives stars 23.2 high.
        var size = new Vector2(width, width / 5);
        var track = Ui.CreateImage("Rate Stars", parent, StarTrack, LumenAdsArt.Stars);
        track.Rect.Place(anchor, centre, size, Centre);
        // Laid exactly over the grey track and made after it, so filling from the left turns the
        // stars gold up to the rating. The 0.9 is only a starting value, which
        // LumenAdsUi.SetAppRating overwrites.
        var fill = Ui.CreateImage("Rate Stars Fill", parent, Gold, LumenAdsArt.Stars).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0.9f);
        fill.Rect.Place(anchor, centre, size, Centre);
        // The font follows the stars' width but does not go below 13: a width of 116 gives about
        // 17.8, while 80 would give 12.3 and is raised to 13.
        var text = Label("Rate Stars Value", parent, "", Math.Max(13, width / 6.5f), TextAnchor.MiddleLeft, Muted);
        // The given point is near the text's left end, not its centre: the box is 70 wide and
        // shifted by 30, so it starts 5 units left of that point. On the icon card, 30 gives a box
        // from 25 to 95, ending at the card's right edge.
        text.Rect.Place(anchor, value + new Vector2(30, 0), new Vector2(70, size.Y + 6), Centre);
        return (fill, text);
    }
}
