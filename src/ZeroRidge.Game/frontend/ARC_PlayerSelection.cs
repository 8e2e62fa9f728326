/*
 * Drives a soldier carousel from one index, currentPlayer, while the saved record decides what is
 * unlocked and which entries are primary and secondary. OnCreated starts the game set-up, whose
 * event runs InitializeController to draw the first soldier; OnStarted repairs the saved choice
 * and sets the markers. Stepping, buying and equipping change the index or the record, then
 * redraw: GetPlayerInfo handles texts, bars, price and locks, CheckWeapon the markers. CheckWeapon
 * reads the record, not the local fields, so a choice must be stored before it runs. Next and
 * BackButton leave the screen and share one flag.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game;

/// <summary>The screen's controls, as the scene wires them.</summary>
public sealed class Selection_UI
{
    /// <summary>
    /// Controls may be left unwired: the code that draws or toggles them checks for null and skips
    /// the missing one.
    /// </summary>
    public Text? PlayerName, PlayerInfoText, CoinsAmount, PurchaseAmount_Virtual;
    /// <summary>Optional: the shown soldier's role under the name.</summary>
    public Text? PlayerRole;
    public SceneObject? PlayerInfoObject;
    public Button? PurchaseButton_Virtual;
    /// <summary>
    /// One bar per entry of PlayerAttributes.Attributes, in the same order; when the counts differ
    /// GetPlayerInfo logs an error and leaves the bars as they are.
    /// </summary>
    public Image[] AtrributeFillBars = Array.Empty<Image>();
    public Button? EquipPrimaryButton, EquipSecondaryButton, NextPlayer, PreviousPlayer;
    public CanvasGroup? primarySelect, secondarySelect;
}

/// <summary>
/// The player selection: a carousel of soldiers on a stand, each with a name, attribute bars and, while locked,
/// what unlocks it (a level reached, or coins). The shown soldier can be made the primary or the secondary one;
/// Next hands the shown soldier to the session.
/// </summary>
public sealed class ARC_PlayerSelection : Behaviour
{
    public sealed class PlayerAttributes
    {
        public string PlayerName = "";
        public SceneObject? PlayerObject;
        public string PlayerInfo = "";
        /// <summary>
        /// Drawn as hundredths of a full bar, so 75 fills a bar to 0.75.
        /// </summary>
        public int[] Attributes = Array.Empty<int>();
        /// <summary>
        /// Picks the unlock rule: VirtualItemPrice matters only for VirtualItem and LevelRequired
        /// only for LevelBased; IsAvailable treats other types as unlocked.
        /// </summary>
        public ItemPurchaseTypes PurchaseType;
        public int VirtualItemPrice;
        public int LevelRequired;
        /// <summary>A word or two on how the soldier fights, shown under the name.</summary>
        public string Role = "";
    }

    /// <summary>Where the carousel moves a soldier in from and out to, sideways from the stand.</summary>
    public const float CarouselOffset = 6f;

    /// <summary>
    /// Zero-based positions in Players, copied from the save in OnStarted. The equip methods change
    /// these copies and StoreChoice writes them back.
    /// </summary>
    public int primaryWeaponID, secondaryWeaponID;
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.LevelSelection;
    public bool EnableLoadingScreen;
    public Selection_UI SelectionUI = new();
    /// <summary>
    /// The order is part of the saved data: the primary and secondary IDs and the unlock records
    /// are positions in this array, so reordering it would pass one soldier's unlock to another.
    /// </summary>
    public PlayerAttributes[] Players = Array.Empty<PlayerAttributes>();
    public int currentPlayer;
    /// <summary>
    /// Set by the first Next or BackButton press; both return early once it is true, so a second
    /// press cannot start another scene load.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.PlayerSelection;

    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        // Subscribed before InitializeGame is called, so an event raised during that call still
        // reaches the handler.
        gm.OnGameInitialized += InitializeController;
        gm.InitializeGame();
        if (ARCSettings.GetPlacementByName(PlacementNames.PlayerSelection) != null) AdsManager.ShowAds(PlacementNames.PlayerSelection);
        else SharedUtils.ShowWarning_ARC("Placement not defined for " + PlacementNames.PlayerSelection + " in ARCSettings !");
    }

    void InitializeController()
    {
        // Removes itself first, so a later raise of the event does not set this screen up again.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        CurrentScene = Scenes.PlayerSelection;
        UpdateCoinsAmount();
        InitializePlayers();
        // Hides the whole line-up, whatever the scene left active; GetPlayerInfo below turns on
        // just the current soldier.
        for (int i = 0; i < Players.Length; i++) Players[i].PlayerObject?.SetActive(false);
        // The inner Max keeps the upper bound at 0 for an empty array; a bound of -1 would make
        // Math.Clamp throw.
        currentPlayer = Math.Clamp(currentPlayer, 0, Math.Max(0, Players.Length - 1));
        GetPlayerInfo();
    }

    protected override void OnStarted()
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
        var save = SaveData.Instance!;
        primaryWeaponID = save.PrimaryWeaponID;
        secondaryWeaponID = save.SecondaryWeaponID;
        // A fresh record names soldier 2 as primary, who starts locked: the primary is always one that can be played.
        if (Players.Length > 0 && PlayablePrimary(Players) is var playable && playable != primaryWeaponID)
        {
            // Swaps rather than overwrites, so one soldier does not hold both roles. With primary
            // 2 locked and secondary 0 playable, secondary becomes 2 and primary 0; the old
            // primary must be copied before the next line replaces it.
            if (playable == secondaryWeaponID) secondaryWeaponID = primaryWeaponID;
            primaryWeaponID = playable;
            save.PrimaryWeaponID = primaryWeaponID;
            save.SecondaryWeaponID = secondaryWeaponID;
            ARC_SaveSystem.SaveProgress();
        }
        if (SelectionUI.primarySelect != null) SelectionUI.primarySelect.Alpha = 0f;
        if (SelectionUI.secondarySelect != null) SelectionUI.secondarySelect.Alpha = 0f;
        // Runs after the repaired IDs are in the save, which it reads, and after both markers
        // start at zero alpha, so the right one fades in.
        CheckWeapon();
        if (ARC_StoreManager.Instance is { } store) store.OnStoreClosed += StoreClosed;
    }

    protected override void OnDestroyed()
    {
        if (ARC_StoreManager.Instance is { } store) store.OnStoreClosed -= StoreClosed;
    }

    /// <summary>
    /// Coins and lock state are read from the save only when a redraw asks for them, so both are
    /// refreshed once the store closes.
    /// </summary>
    void StoreClosed() { UpdateCoinsAmount(); GetPlayerInfo(); }

    protected override void OnFrameStep()
    {
        if (MenuKeyboard.BackPressed())
        {
            // An open store takes the back press first; the screen is left only when no store is
            // open.
            if (ARC_StoreManager.Instance is { IsOpen: true } store) store.CloseStore();
            else BackButton();
        }
    }

    public void UpdateCoinsAmount()
        => SelectionUI.CoinsAmount?.TweenText((SaveData.Instance?.Coins ?? 0).ToString(), 1f, ScrambleMode.Numerals);

    public void InitializePlayers()
    {
        ARCSettings.SetTotalPlayers(Players.Length);
        ARC_SplashScreen.PadPlayers(SaveData.Instance!, Players.Length);
        ARC_SaveSystem.SaveProgress();
    }

    /// <summary>Whether entry <paramref name="index"/> can be played: always when players are not locked.</summary>
    public bool IsPlayerUnlocked(int index) => IsAvailable(Players, index);

    /// <summary>Whether entry <paramref name="index"/> of <paramref name="players"/> can be played with the saved progress.</summary>
    public static bool IsAvailable(PlayerAttributes[] players, int index)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends, including a saved ID beyond the array.
        if ((uint)index >= (uint)players.Length) return false;
        if (!ARCSettings.GetLockPlayers()) return true;
        var p = players[index];
        var save = SaveData.Instance!;
        // A level unlock is worked out from the saved level on each call, while a coin unlock
        // needs a stored flag; a missing or null record counts as locked.
        return p.PurchaseType switch
        {
            ItemPurchaseTypes.LevelBased => save.Level >= p.LevelRequired,
            ItemPurchaseTypes.VirtualItem => index < save.PlayersData.Count && save.PlayersData[index]?.isUnlocked == true,
            _ => true,
        };
    }

    /// <summary>
    /// The saved primary when it can be played; otherwise the saved secondary when that can, else the first
    /// entry. (A fresh record names entry 2, which starts locked.)
    /// </summary>
    public static int PlayablePrimary(PlayerAttributes[] players)
    {
        var save = SaveData.Instance!;
        if (IsAvailable(players, save.PrimaryWeaponID)) return save.PrimaryWeaponID;
        // Entry 0 is the last resort and is returned without a test, so OnStarted skips this call
        // when Players is empty.
        return IsAvailable(players, save.SecondaryWeaponID) ? save.SecondaryWeaponID : 0;
    }

    public bool IsPlayerUnlocked() => IsPlayerUnlocked(currentPlayer);

    public void GetPlayerInfo()
    {
        if (Players.Length == 0) { SetSelectionButtonsState(); return; }
        var p = Players[currentPlayer];
        var ui = SelectionUI;
        p.PlayerObject?.SetActive(true);
        // The text is compared first so that redrawing the same soldier, after a purchase for
        // example, does not replay the scramble.
        if (ui.PlayerName != null && ui.PlayerName.Content != p.PlayerName) ui.PlayerName.TweenText(p.PlayerName, 0.5f, ScrambleMode.All);
        if (ui.PlayerRole != null && ui.PlayerRole.Content != p.Role) ui.PlayerRole.TweenText(p.Role, 0.5f, ScrambleMode.Letters);
        if (ui.AtrributeFillBars.Length == p.Attributes.Length)
        {
            for (int i = 0; i < p.Attributes.Length; i++) ui.AtrributeFillBars[i].TweenFill(p.Attributes[i] / 100f, 0.25f);
        }
        else World.Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1) + " atrributes do not match !");

        bool available = IsPlayerUnlocked();
        var purchaseGroup = ui.PurchaseButton_Virtual?.GetComponent<CanvasGroup>();
        if (ARCSettings.GetLockPlayers())
        {
            if (available)
            {
                if (purchaseGroup != null) ToggleButton(purchaseGroup, false);
                // A soldier that can be played needs no unlock text; the kit leaves it up, which reads as still locked.
                ui.PlayerInfoObject?.SetActive(false);
            }
            else
            {
                ui.PlayerInfoObject?.SetActive(true);
                if (ui.PlayerInfoText != null) ui.PlayerInfoText.Content = p.PlayerInfo;
                if (ui.PurchaseButton_Virtual is { } buy)
                {
                    // This method runs on every redraw, so old listeners go first; otherwise they
                    // would pile up and one press would open several dialogs.
                    buy.OnClick.RemoveAllListeners();
                    if (p.PurchaseType == ItemPurchaseTypes.VirtualItem)
                    {
                        buy.OnClick.AddListener(ConfirmPurchasePlayer);
                        if (purchaseGroup != null) ToggleButton(purchaseGroup, true);
                        ui.PurchaseAmount_Virtual?.TweenText(p.VirtualItemPrice.ToString(), 1f, ScrambleMode.Numerals);
                    }
                    else if (purchaseGroup != null) ToggleButton(purchaseGroup, false);
                }
            }
            if (ui.EquipPrimaryButton != null) ui.EquipPrimaryButton.Interactable = available;
            if (ui.EquipSecondaryButton != null) ui.EquipSecondaryButton.Interactable = available;
        }
        else ui.PlayerInfoObject?.SetActive(false);
        SetSelectionButtonsState();
    }

    public void SetSelectionButtonsState()
    {
        // The carousel does not wrap. With three soldiers, index 0 disables Previous and index 2
        // disables Next, as 2 + 1 is not below 3; an empty array disables both.
        if (SelectionUI.PreviousPlayer != null) SelectionUI.PreviousPlayer.Interactable = currentPlayer > 0;
        if (SelectionUI.NextPlayer != null) SelectionUI.NextPlayer.Interactable = currentPlayer + 1 < Players.Length;
    }

    /// <summary>
    /// Asks before spending: the kit's screen bought at the first press; a soldier costs enough coins that a
    /// stray click should not take them.
    /// </summary>
    public void ConfirmPurchasePlayer()
    {
        if (Players.Length == 0) return;
        MenuKit.ButtonSound();
        var p = Players[currentPlayer];
        // Remembered for the dialog's callback, which runs later: if the carousel has moved on by
        // then, the indexes differ and nothing is bought.
        int index = currentPlayer;
        // Short of coins there is nothing to confirm: the refusal says how many it takes.
        if ((SaveData.Instance?.Coins ?? 0) < p.VirtualItemPrice) { PurchasePlayer(ItemPurchaseTypes.VirtualItem); return; }
        NativeServices.ShowAlert("Unlock " + p.PlayerName, "Unlock " + p.PlayerName + " for " + p.VirtualItemPrice + " coins?",
            new DialogButton("Cancel", null, DialogButtonStyle.Cancel),
            new DialogButton("Unlock", () => { if (currentPlayer == index) PurchasePlayer(ItemPurchaseTypes.VirtualItem); }, DialogButtonStyle.Primary));
    }

    public void PurchasePlayer(ItemPurchaseTypes type)
    {
        if (type != ItemPurchaseTypes.VirtualItem || Players.Length == 0) return;
        var p = Players[currentPlayer];
        var save = SaveData.Instance!;
        // The balance is checked here too, because the purchase runs only after the dialog is
        // answered. A balance equal to the price is enough and leaves 0.
        if (save.Coins < p.VirtualItemPrice)
            NativeServices.ShowAlert("Purchase Failed", "You need " + p.VirtualItemPrice + " coins to buy this item.", "Ok");
        else if (!IsPlayerUnlocked())
        {
            // Reached only while the soldier is locked, so calling again after a purchase takes no
            // more coins.
            save.Coins -= p.VirtualItemPrice;
            // The list must reach currentPlayer before the indexed write below.
            ARC_SplashScreen.PadPlayers(save, Players.Length);
            save.PlayersData[currentPlayer] = new PlayerData(true);
            MenuKit.Play(SoundType.VirtualItemPurchased);
            NativeServices.ShowAlert("Player Unlocked", "You have unlocked " + p.PlayerName + ".", "Ok");
        }
        ARC_SaveSystem.SaveProgress();
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    public void SelectNext() => Step(+1);
    public void SelectPrevious() => Step(-1);

    /// <summary>
    /// Moves one place and slides both soldiers the same way. For +1 the old one leaves towards x =
    /// -6 while the new one enters from x = 6 to 0; for -1 the signs flip. Height is kept and z is
    /// set to 0.
    /// </summary>
    void Step(int direction)
    {
        int next = currentPlayer + direction;
        if (next < 0 || next >= Players.Length) return;
        MenuKit.ButtonSound();
        if (Players[currentPlayer].PlayerObject is { } leaving)
        {
            var at = leaving.Transform.Position;
            // Stops a slide still running from an earlier press, so two tweens do not pull on the
            // same transform.
            Tweens.Kill(leaving.Transform);
            // The check runs when the slide ends, half a second later; if the player has stepped
            // back to this soldier by then, it must stay visible.
            leaving.Transform.TweenMove(new Vector3(-CarouselOffset * direction, at.Y, 0), 0.5f).OnComplete(() => { if (Players[currentPlayer].PlayerObject != leaving) leaving.SetActive(false); });
        }
        currentPlayer = next;
        if (Players[currentPlayer].PlayerObject is { } coming)
        {
            var at = coming.Transform.Position;
            Tweens.Kill(coming.Transform);
            // Placed at the edge before being activated, so it does not appear at its old position
            // first.
            coming.Transform.Position = new Vector3(CarouselOffset * direction, at.Y, 0);
            coming.SetActive(true);
            coming.Transform.TweenMove(new Vector3(0, at.Y, 0), 0.5f);
        }
        GetPlayerInfo();
        // Comes after GetPlayerInfo, which with locking on enables both equip buttons for an
        // unlocked soldier; this then disables the one for a role already held.
        CheckWeapon();
    }

    public void CheckWeapon()
    {
        var ui = SelectionUI;
        // A locked soldier carries no marker, even when the record names it.
        if (!IsPlayerUnlocked())
        {
            if (ui.primarySelect != null) ToggleButton(ui.primarySelect, false);
            if (ui.secondarySelect != null) ToggleButton(ui.secondarySelect, false);
        }
        else if (currentPlayer == SaveData.Instance!.PrimaryWeaponID)
        {
            ui.primarySelect?.TweenAlpha(1f, 0.25f);
            ui.secondarySelect?.TweenAlpha(0f, 0.25f);
            if (ui.EquipPrimaryButton != null) ui.EquipPrimaryButton.Interactable = false;
        }
        else if (currentPlayer == SaveData.Instance!.SecondaryWeaponID)
        {
            ui.primarySelect?.TweenAlpha(0f, 0.25f);
            ui.secondarySelect?.TweenAlpha(1f, 0.25f);
            if (ui.EquipSecondaryButton != null) ui.EquipSecondaryButton.Interactable = false;
        }
        else
        {
            if (ui.primarySelect != null) ToggleButton(ui.primarySelect, false);
            if (ui.secondarySelect != null) ToggleButton(ui.secondarySelect, false);
        }
    }

    /// <summary>
    /// Choosing the current secondary swaps the roles: with primary 0, secondary 2 and soldier 2
    /// shown, the result is primary 2, secondary 0. Any other soldier replaces the primary and
    /// leaves the secondary alone.
    /// </summary>
    public void EquipPrimaryWeapon()
    {
        MenuKit.ButtonSound();
        if (currentPlayer == secondaryWeaponID)
        {
            secondaryWeaponID = primaryWeaponID;
            primaryWeaponID = currentPlayer;
            // CheckWeapon had disabled this button while the soldier was secondary; it no longer
            // is, so the button is usable again.
            if (SelectionUI.EquipSecondaryButton != null) SelectionUI.EquipSecondaryButton.Interactable = true;
        }
        else primaryWeaponID = currentPlayer;
        StoreChoice();
    }

    /// <summary>
    /// Mirror of EquipPrimaryWeapon: with primary 0, secondary 2 and soldier 0 shown, the roles
    /// become primary 2, secondary 0.
    /// </summary>
    public void EquipSecondaryWeapon()
    {
        MenuKit.ButtonSound();
        if (currentPlayer == primaryWeaponID)
        {
            primaryWeaponID = secondaryWeaponID;
            secondaryWeaponID = currentPlayer;
            if (SelectionUI.EquipPrimaryButton != null) SelectionUI.EquipPrimaryButton.Interactable = true;
        }
        else secondaryWeaponID = currentPlayer;
        StoreChoice();
    }

    void StoreChoice()
    {
        var save = SaveData.Instance!;
        // Both IDs are written, since a swap changes both, and before CheckWeapon, which compares
        // against the record.
        save.PrimaryWeaponID = primaryWeaponID;
        save.SecondaryWeaponID = secondaryWeaponID;
        ARC_SaveSystem.SaveProgress();
        CheckWeapon();
        GetPlayerInfo();
    }

    public void OpenStore()
    {
        if (ARC_StoreManager.Instance is { } store) store.OpenStore(false);
        else World.Log.Warning(MenuKit.RunFromSplash);
    }

    /// <summary>
    /// Hands the session a number counted from 1: index 2 is passed as 3, and a locked soldier on
    /// show with primary 0 gives 1.
    /// </summary>
    public void Next()
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        var gm = GameManager.Instance;
        // A locked soldier on show is not played for free: the match gets the primary one.
        gm.CurrentPlayer = (IsPlayerUnlocked() ? currentPlayer : primaryWeaponID) + 1;
        gm.SessionStartScene = CurrentScene;
        MenuKit.LoadTarget(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        // PreviousScene counts only in level mode; other modes return to the main menu whatever it
        // is set to.
        MenuKit.LoadScene(GameManager.Instance.CurrentGameMode == GameMode.LevelMode ? PreviousScene : Scenes.MainMenu);
    }

    /// <summary>Fades a group in or out and lets it take the pointer only while shown.</summary>
    public static void ToggleButton(CanvasGroup group, bool on)
    {
        group.TweenAlpha(on ? 1f : 0f, 0.25f);
        // Input switches at once while the fade takes a quarter second, so a group that is fading
        // out can no longer be pressed.
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }
}
