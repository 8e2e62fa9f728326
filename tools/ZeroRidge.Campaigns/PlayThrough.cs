using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Ads.Network;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The first session of a new player, through the App's own scenes against the backend's EEA project: consent,
/// the menu, a name and settings, the player selection, the level selection, the loading screen, a match on the
/// autopilot, its end screen and reward, the menu again and a soldier bought with the reward. The same script runs
/// headless in the tests and in the window, where <c>onScreen</c> takes a picture of each screen it reaches.
/// </summary>
public static class PlayThrough
{
    public const string PlayerName = "Ridge Runner";
    public const float MusicVolume = 0.3f, Sensitivity = 5.5f;

    public sealed record Outcome(int CoinsBefore, int CoinsAfterMatch, int CoinsAfterPurchase, int Unlocked, IReadOnlyList<string> Screens);

    /// <summary>Points the game's region question at the backend's EEA project; pass to <see cref="GameBoot"/>.</summary>
    public static Action<World> InEea(string backendUrl) => _ => SY_PrivacyConsent.RegionHost = backendUrl + "/region/2";

    // A question the game asks on the way (a reminder, a review) is put aside; an ad is closed once it lets go.
    static void AnswerAsAPlayer(World w)
    {
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        CloseFullScreenAds(w);
    }

    // What a player does with a full-screen ad once its close button comes up, whoever serves it: closes it.
    internal static void CloseFullScreenAds(World w)
    {
        var ads = AdNetworkSdk.Instance.LoadedAds;
        for (int i = ads.Count - 1; i >= 0; i--)
            if (i < ads.Count && ads[i].IsShowing && ads[i].View is { CloseEnabled: true } view) view.TryClose();
        if (MediationSdk.Existing?.FullScreenView is { IsOpen: true, CloseEnabled: true } mediated) mediated.TryClose();
        if (w.FindObjectOfType<LumenAdsInterstitial>()?.Components.CloseBtn is { } close) Press(close);
        if (w.FindObjectOfType<LumenAdsInterstitialVideo>()?.Components.CloseBtn is { } videoClose) Press(videoClose);
    }

    /// <summary>True while any full-screen ad covers the game: the networks' own or a house interstitial.</summary>
    internal static bool AdOver(World w) =>
        w.GetModule<AdSurfaceRegistry>().FullScreenShowing
        || w.FindObjectOfType<LumenAdsInterstitial>() != null || w.FindObjectOfType<LumenAdsInterstitialVideo>() != null;

    static void Press(Button b)
    {
        if (b.Interactable && b.SceneObject.ActiveInHierarchy) b.Click();
    }

    public static Outcome Run(GameBoot boot, int mode, int map, Action<string>? onScreen = null)
    {
        var w = boot.World;
        var screens = new List<string>();
        T Find<T>() where T : Behaviour => w.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not on screen");
        void Until(Func<bool> c, string what, int seconds = 30)
        {
            bool ok = boot.RunUntil(() => { AnswerAsAPlayer(w); return c() && !AdOver(w); }, TimeSpan.FromSeconds(seconds));
            if (!ok) throw new InvalidOperationException($"{what} did not come (scene {w.Scenes.ActiveScene.Name}{(AdOver(w) ? ", a full-screen ad over it" : "")})");
            // Time for the screen's fade and entrance before it is pictured, however fast frames come. Screens open
            // their ads a moment after they arrive; each is closed as the player would, and the picture waits until
            // none has been up for half a second.
            int frames = 0, quiet = 0;
            boot.RunUntil(() =>
            {
                CloseFullScreenAds(w);
                quiet = AdOver(w) ? 0 : quiet + 1;
                return ++frames >= 150 && quiet >= 30;
            }, TimeSpan.FromSeconds(Math.Max(seconds, 60)));
            screens.Add(w.Scenes.ActiveScene.Name + ": " + what);
            onScreen?.Invoke(what);
        }

        Until(() => w.FindObjectOfType<SY_PrivacyConsent>() is { IsDialogueShowing: true }, "the consent dialogue");
        Find<ConsentDialogue>().AcceptConsentStatus();
        Until(() => w.FindObjectOfType<ARC_MainMenu>() != null, "the main menu");
        var menu = Find<ARC_MainMenu>();
        // The first visit asks for a name; nothing of the house ads may stand over that card.
        if (menu.EnterNameScreen is { ActiveSelf: true } && w.FindObjectOfType<LumenAdsVideo>() != null)
            throw new InvalidOperationException("the house video stands over the name card");
        menu.inputName!.Content = PlayerName;
        menu.SaveName();
        SaveData.Instance!.MusicVolume = MusicVolume;
        SaveData.Instance.Sensitivity = Sensitivity;
        ARC_SaveSystem.SaveProgress();

        menu.LoadPlayerSelection();
        Until(() => w.FindObjectOfType<ARC_PlayerSelection>() != null, "the player selection");
        Find<ARC_PlayerSelection>().Next();
        Until(() => w.FindObjectOfType<ARC_LevelSelection>() != null, "the level selection");
        MatchOptions.Current = new MatchOptions { Autoplay = true };
        GameManager.Instance.MapID = map;
        var levels = Find<ARC_LevelSelection>();
        levels.SelectLevel(mode);
        levels.NextButton();
        Until(() => w.Scenes.ActiveScene.Name == nameof(Scenes.LoadingScreen), "the loading screen");
        Until(() => ZR_GameController.Instance != null && GameManager.Instance.GC != null, "the match", 60);
        var match = ZR_GameController.Instance!;
        var flow = GameManager.Instance.GC!;
        if (match.mapID != map) throw new InvalidOperationException($"the match is on map {match.mapID + 1}, not {map + 1}");
        flow.HideLevelBrief();
        boot.RunFor(TimeSpan.FromSeconds(2)); // the autopilot plays a while
        onScreen?.Invoke("the match under way");
        // A pause, its settings and back: the card's MREC must not stay over the panel.
        flow.PauseGame();
        var pause = flow.Interface.PauseScreen!;
        Until(() => pause.ActiveInHierarchy, "the pause card");
        pause.Transform.FindDeep("Settings")!.SceneObject.GetComponent<Button>()!.Click();
        Until(() => flow.Interface.SettingsScreen is { ActiveInHierarchy: true }, "the settings from the pause card");
        if (Switchyard.Instance?._AdMob?.mrecBannerView is { IsVisible: true })
            throw new InvalidOperationException("the pause card's MREC stays over the settings panel");
        flow.Interface.SettingsScreen!.GetComponent<ARC_GameSettings>()!.DiscardSettings();
        Until(() => pause.ActiveInHierarchy, "the pause card again");
        flow.ResumeGame();
        int coinsBefore = SaveData.Instance!.Coins;
        // The round is settled in the player's favour: a team well ahead, or the most kills of all.
        match.playerTeamScore = 50;
        match.enemyTeamScore = 0;
        if (match.player?.GetComponent<PlayerStats>() is { } stats) stats.killCount = 99;
        match.TimeUp();
        // The last level ends on the game's own closing screen rather than a level's.
        Until(() => flow.Interface.LevelComplete is { ActiveSelf: true } || flow.Interface.GameComplete is { ActiveSelf: true }, "the end screen", 15);
        int coinsAfterMatch = SaveData.Instance.Coins;
        flow.LoadPreviousLevel();
        Until(() => w.FindObjectOfType<ARC_MainMenu>() != null, "back at the menu", 60);

        Find<ARC_MainMenu>().LoadPlayerSelection();
        Until(() => w.FindObjectOfType<ARC_PlayerSelection>() != null, "the player selection again");
        var selection = Find<ARC_PlayerSelection>();
        int cheapest = Enumerable.Range(0, selection.Players.Length)
            .Where(i => !selection.IsPlayerUnlocked(i) && selection.Players[i].PurchaseType == ItemPurchaseTypes.VirtualItem)
            .OrderBy(i => selection.Players[i].VirtualItemPrice).DefaultIfEmpty(-1).First();
        if (cheapest >= 0)
        {
            while (selection.currentPlayer != cheapest) selection.SelectNext();
            selection.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
            boot.RunFor(TimeSpan.FromSeconds(0.4));
            onScreen?.Invoke("a soldier bought");
        }
        return new Outcome(coinsBefore, coinsAfterMatch, SaveData.Instance.Coins, cheapest, screens);
    }

    /// <summary>
    /// The App started again on the folder of <paramref name="run"/>: up to the menu, then what it kept. Returns what
    /// was lost (empty when the coins, the name, the unlock, the settings and the consent all came back).
    /// </summary>
    public static List<string> Restart(GameBoot again, Outcome run, Action<string>? onScreen = null)
    {
        var w = again.World;
        var lost = new List<string>();
        if (!again.RunUntil(() => { AnswerAsAPlayer(w); return w.FindObjectOfType<ARC_MainMenu>() != null && !AdOver(w); }, TimeSpan.FromSeconds(30)))
        {
            lost.Add($"the menu after a restart did not come (scene {w.Scenes.ActiveScene.Name})");
            return lost;
        }
        int frames = 0;
        again.RunUntil(() => { AnswerAsAPlayer(w); return ++frames >= 150 && !AdOver(w); }, TimeSpan.FromSeconds(30));
        onScreen?.Invoke("the menu after a restart");
        var d = SaveData.Instance!;
        if (d.Coins != run.CoinsAfterPurchase) lost.Add($"coins {d.Coins}, not {run.CoinsAfterPurchase}");
        if (d.PlayerName != PlayerName) lost.Add($"name '{d.PlayerName}'");
        if (run.Unlocked >= 0 && !d.PlayersData[run.Unlocked].isUnlocked) lost.Add($"soldier {run.Unlocked} locked again");
        if (d.MusicVolume != MusicVolume || d.Sensitivity != Sensitivity) lost.Add($"settings music {d.MusicVolume}, sensitivity {d.Sensitivity}");
        if (w.Prefs.GetInt(SY_PrivacyConsent.ConsentKey) != SY_PrivacyConsent.ConsentAccepted) lost.Add("the consent");
        if (w.FindObjectOfType<SY_PrivacyConsent>() is { IsDialogueShowing: true }) lost.Add("the consent dialogue asked again");
        return lost;
    }
}
