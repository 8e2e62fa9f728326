using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The menus driven by themselves from the splash on, for a look at each screen: `menus` stops on the main menu,
/// and the variants go on to one screen each — `menus-modes`, `menus-maps`, `menus-name`, `menus-settings`,
/// `menus-keys`, `menus-store`, `menus-exit`, `menus-players`, `menus-purchase` (the unlock prompt for a soldier),
/// `menus-unlocked`, `menus-levels`, `menus-loading`, `menus-pause` (the match started from the menus, paused),
/// `menus-match-settings` (the settings panel opened from that pause screen), `menus-back` (back from the pause screen to the main menu) and `menus-focus` (the keyboard's focus ring). The
/// first-start prompts are answered "not now", the player is named Viper and given 400 coins so the store and the
/// soldiers can be bought from. No keys: the mouse
/// and keyboard work as in the game once it has stopped.
/// </summary>
[Sandbox("menus")]
public sealed class MenuTourSandbox : ISandbox
{
    public void Build(World world, Scene scene) => Start(world, "main");

    internal static void Start(World world, string stop)
    {
        // The game registers its menus at start-up; a sandbox run on its own brings them.
        if (!world.Scenes.IsRegistered(nameof(Scenes.MainMenu))) MenuScenes.Register(world);
        var o = world.CreateObject("Menu Tour");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<MenuTour>().Stop = stop;
        world.Scenes.Load(nameof(Scenes.SplashScreen));
    }
}

[Sandbox("menus-modes")] public sealed class MenuTourModes : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "modes"); }
[Sandbox("menus-maps")] public sealed class MenuTourMaps : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "maps"); }
[Sandbox("menus-name")] public sealed class MenuTourName : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "name"); }
[Sandbox("menus-settings")] public sealed class MenuTourSettings : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "settings"); }
[Sandbox("menus-keys")] public sealed class MenuTourKeys : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "keys"); }
[Sandbox("menus-store")] public sealed class MenuTourStore : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "store"); }
[Sandbox("menus-exit")] public sealed class MenuTourExit : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "exit"); }
[Sandbox("menus-players")] public sealed class MenuTourPlayers : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "players"); }
[Sandbox("menus-purchase")] public sealed class MenuTourPurchase : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "purchase"); }
[Sandbox("menus-unlocked")] public sealed class MenuTourUnlocked : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "unlocked"); }
[Sandbox("menus-levels")] public sealed class MenuTourLevels : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "levels"); }
[Sandbox("menus-focus")] public sealed class MenuTourFocus : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "focus"); }
[Sandbox("menus-pause")] public sealed class MenuTourPause : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "pause"); }
[Sandbox("menus-match-settings")] public sealed class MenuTourMatchSettings : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "match-settings"); }
[Sandbox("menus-back")] public sealed class MenuTourBack : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "back"); }
[Sandbox("menus-loading")] public sealed class MenuTourLoading : ISandbox { public void Build(World w, Scene s) => MenuTourSandbox.Start(w, "loading"); }

/// <summary>Presses through the menus as a player would, up to the screen it is told to stop on.</summary>
public sealed class MenuTour : Behaviour
{
    public string Stop = "main";
    string? lastScene;

    protected override void OnFrameStep()
    {
        var name = World.Scenes.ActiveScene.Name;
        if (name == lastScene) return;
        lastScene = name;
        if (name == nameof(Scenes.MainMenu)) StartRoutine(InMainMenu());
        else if (name == nameof(Scenes.PlayerSelection)) StartRoutine(InPlayerSelection());
        else if (name == nameof(Scenes.LevelSelection)) StartRoutine(InLevelSelection());
        else if (name == nameof(Scenes.GamePlay)) StartRoutine(InMatch());
    }

    static IEnumerator Wait(float seconds) { yield return new WaitRealSeconds(seconds); }

    IEnumerator InMainMenu()
    {
        yield return Wait(0.8f);
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        // The first-open ad from the splash is closed as the player would, once its close button lets go.
        var network = ZeroRidge.Platform.Ads.Network.AdNetworkSdk.Instance;
        for (int i = 0; i < 50 && network.FullScreenShowing; i++)
        {
            foreach (var ad in network.LoadedAds) if (ad.View is { CloseEnabled: true } view) { view.TryClose(); break; }
            yield return Wait(0.1f);
        }
        var menu = World.FindObjectOfType<ARC_MainMenu>()!;
        if (Stop == "name" || returned) yield break;
        if (menu.EnterNameScreen is { ActiveSelf: true })
        {
            menu.inputName!.Content = "Viper";
            menu.SaveName();
            SaveData.Instance!.Coins = 400;
            ARC_SaveSystem.SaveProgress();
            menu.UpdateCoinsAmount();
            yield return Wait(1.2f);
        }
        switch (Stop)
        {
            case "modes": menu.OpenModeSelection(); break;
            case "maps": menu.OpenModeSelection(); yield return Wait(1.2f); menu.PlayDeathMatchMode(); break;
            case "settings": menu.OpenSettingsScreen(); break;
            case "keys":
                menu.OpenSettingsScreen();
                yield return Wait(1.2f);
                menu.SettingsScreen!.Transform.FindDeep("Controls Tab")!.SceneObject.GetComponent<Button>()!.Click();
                break;
            case "store": menu.OpenStore(); break;
            case "exit": menu.OpenExitScreen(); break;
            case "focus":
                // As three presses of Tab would: the ring on the third control in reading order.
                var keys = MenuKeyboard.Active!;
                for (int i = 0; i < 3; i++) keys.Move(1);
                break;
            case "main": break;
            default: menu.LoadPlayerSelection(); break;
        }
    }

    IEnumerator InPlayerSelection()
    {
        yield return Wait(1.0f);
        var selection = World.FindObjectOfType<ARC_PlayerSelection>()!;
        if (Stop == "players") yield break;
        selection.SelectNext();
        yield return Wait(0.8f);
        selection.SelectNext();
        yield return Wait(0.8f);
        selection.SelectionUI.PurchaseButton_Virtual!.Click();
        if (Stop == "purchase") yield break;
        yield return Wait(0.3f);
        // A soldier bought in an earlier run asks nothing.
        if (NativeServices.Dialogs.Current is { } prompt) NativeServices.Dialogs.Press(prompt.Buttons.FindIndex(b => b.Style == DialogButtonStyle.Primary));
        yield return Wait(0.3f);
        if (Stop == "unlocked") yield break;
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
        selection.EquipPrimaryWeapon();
        yield return Wait(0.6f);
        selection.Next();
    }

    bool returned;

    IEnumerator InMatch()
    {
        if (Stop is not ("pause" or "back" or "match-settings")) yield break;
        yield return Wait(1.5f);
        var flow = World.FindObjectOfType<ARC_GameController>()!;
        flow.HideLevelBrief();
        yield return Wait(2.0f);
        flow.PauseGame();
        if (Stop == "pause") yield break;
        if (Stop == "match-settings")
        {
            // The first-open ad from the splash still covers the window: closed as the player would.
            var ads = ZeroRidge.Platform.Ads.Network.AdNetworkSdk.Instance.LoadedAds;
            for (int i = ads.Count - 1; i >= 0; i--) ads[i].View?.TryClose();
            // The pause's own interstitial is closed once its close button unlocks, and so is the settings' one.
            yield return Wait(9f);
            CloseHouseInterstitials();
            yield return Wait(0.5f);
            flow.Interface.PauseScreen!.Transform.FindDeep("Settings")!.SceneObject.GetComponent<Button>()!.Click();
            yield return Wait(9f);
            CloseHouseInterstitials();
            World.Log.Info($"Menu tour: the match's settings opened, a full-screen ad up: {GamePlayDirector.FullScreenAdShowing(World)}.");
            yield break;
        }
        yield return Wait(1.0f);
        returned = true;
        flow.LoadPreviousLevel();
    }

    static void CloseHouseInterstitials()
    {
        if (Switchyard.Instance?._LumenAds is not LumenAds house) return;
        house.interstitialAdInstance?.Components.CloseBtn?.Click();
        house.interstitialVideoAdInstance?.Components.CloseBtn?.Click();
    }

    IEnumerator InLevelSelection()
    {
        yield return Wait(1.0f);
        if (Stop == "levels") yield break;
        World.FindObjectOfType<ARC_LevelSelection>()!.NextButton();
    }
}
