/*
 * Builds a level picker from the buttons found under LevelsPanel and keeps their locks, labels and
 * highlight in step with the saved level. OnCreated hooks InitializeController to the game
 * manager's event; that method numbers the buttons, wires their clicks to SelectLevel and makes
 * the first choice. SelectLevel writes the level to the game manager and hands it to
 * SwitchLevelState, which repaints each button. NextButton and BackButton leave the scene, and the
 * shared StartLoadNextScene flag lets only one of them through.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The level selection: numbered level buttons of which the unlocked ones can be chosen. The chosen level goes to
/// the session; Next moves on. Levels unlock one at a time as the level flow raises the saved level.
/// </summary>
public sealed class ARC_LevelSelection : Behaviour
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool EnableLoadingScreen = true;
    public float HighlightOffset;
    public bool EnableDynamicLabels = true;
    public bool EnableLevelInfo;
    public string[] LevelInfo = Array.Empty<string>();
    public SceneObject? LevelsPanel;
    public SceneObject? HighlightState;
    public SceneObject? InfoPanel;
    public Text? InfoText;
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.LevelSelection;
    public List<Button> LevelButtons = new();


    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        gm.OnGameInitialized += InitializeController;
        gm.InitializeGame();
        if (ARCSettings.GetPlacementByName(PlacementNames.LevelSelection) != null) AdsManager.ShowAds(PlacementNames.LevelSelection);
        else SharedUtils.ShowWarning_ARC("Placement not defined for " + PlacementNames.LevelSelection + " in ARCSettings !");
    }

    void InitializeController()
    {
        // Detaches first, so a later raise of the event cannot add the click listeners a second
        // time.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
        LevelButtons.Clear();
        if (LevelsPanel != null)
        {
            var found = new List<Button>();
            foreach (var child in LevelsPanel.Transform.Children)
                if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<Button>() is { } b) found.Add(b);
            for (int i = 0; i < found.Count; i++)
            {
                // Names are overwritten with 1, 2, 3 in child order, counting only active children
                // that carry a Button, so int.Parse in the sort below cannot fail and 10 sorts
                // after 9.
                found[i].SceneObject.Name = (i + 1).ToString();
                LevelButtons.Add(found[i]);
            }
            LevelButtons.Sort((a, b) => int.Parse(a.SceneObject.Name).CompareTo(int.Parse(b.SceneObject.Name)));
        }
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            // Declared inside the loop so each click handler captures its own number; capturing i
            // would hand them all its final value.
            int level = i + 1;
            var button = LevelButtons[i];
            if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                if (EnableDynamicLabels) label.Content = level.ToString();
                label.Enabled = EnableDynamicLabels;
            }
            button.OnClick.AddListener(() => SelectLevel(level));
            if (GameManager.Instance.IsSFXControllerAvailable()) button.OnClick.AddListener(MenuKit.ButtonSound);
            SelectLevel(level);
        }
        // Settles the choice after the loop has passed each level through SelectLevel. With
        // locking on, a saved level of 7 and 5 playable levels select 5; with locking off it is
        // level 1.
        SelectLevel(ARCSettings.GetLockLevels() ? Math.Min(SavedLevel, ARCSettings.GetPlayableLevels()) : 1);
    }

    /// <summary>
    /// Without a loaded save this is 1, so locking then leaves no level above the first open.
    /// </summary>
    static int SavedLevel => SaveData.Instance?.Level ?? 1;

    protected override void OnStarted()
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent("LevelSelection");
    }

    protected override void OnFrameStep()
    {
        if (MenuKeyboard.BackPressed()) BackButton();
    }

    /// <summary>Whether level <paramref name="level"/> (from 1) can be chosen.</summary>
    public static bool IsUnlocked(int level)
        => level >= 1 && level <= ARCSettings.GetPlayableLevels() && (!ARCSettings.GetLockLevels() || level <= SavedLevel);

    public void SelectLevel(int level)
    {
        GameManager.Instance.CurrentLevel = level;
        if (EnableLevelInfo)
        {
            // A LevelInfo shorter than the playable count brings only the warning, and InfoText
            // keeps its old content even for levels that have an entry. Otherwise level 1 reads
            // entry 0.
            if (LevelInfo.Length < ARCSettings.GetPlayableLevels()) SharedUtils.ShowWarning_ARC("LevelInfo text string must be equal to the number of levels defined.");
            else if (InfoText != null && level >= 1 && level <= LevelInfo.Length) InfoText.Content = LevelInfo[level - 1];
        }
        SwitchLevelState(level);
    }

    public void SwitchLevelState(int level)
    {
        int saved = SavedLevel, playable = ARCSettings.GetPlayableLevels();
        bool lockLevels = ARCSettings.GetLockLevels();
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            // i counts from 0 and levels from 1: with a saved level of 3, indexes 0 to 2 stay open
            // and index 3, which is level 4, locks. The playable limit holds even with locking
            // off.
            if ((lockLevels && i >= saved) || i >= playable) Lock(button);
            else
            {
                button.Interactable = true;
                ShowLabel(button, true);
                // Only an open button gets this far, so choosing a locked level leaves the
                // highlight where it was.
                if (i + 1 == level && HighlightState != null)
                {
                    HighlightState.SetActive(true);
                    HighlightState.Transform.SetParent(button.Transform, false);
                    if (HighlightState.GetComponent<UiRect>() is { } r)
                    {
                        r.AnchorMin = Vector2.Zero;
                        r.AnchorMax = Vector2.One;
                        r.OffsetMin = new Vector2(-HighlightOffset, -HighlightOffset);
                        r.OffsetMax = new Vector2(HighlightOffset, HighlightOffset);
                    }
                }
            }
        }
    }

    void Lock(Button button)
    {
        button.Interactable = false;
        ShowLabel(button, false);
    }

    void ShowLabel(Button button, bool shown)
    {
        // Inactive children are searched too, because a label hidden by an earlier call must be
        // found again to be shown.
        if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.SceneObject.SetActive(shown);
        if (button.Transform.Find("Lock") is { } lockIcon) lockIcon.SceneObject.SetActive(!shown);
    }

    public void NextButton()
    {
        if (StartLoadNextScene) return;
        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        MenuKit.ButtonSound();
        MenuKit.LoadTarget(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        MenuKit.ButtonSound();
        StartLoadNextScene = true;
        MenuKit.LoadScene(PreviousScene);
    }
}
