/*
 * Lays out the settings screen in code and wires it to an ARC_GameSettings component, which
 * receives the controls and whose methods run when they are used. Control passes once through Add,
 * which makes the frame, tabs and foot, then through one builder for each page. The component has
 * to exist before the builders run, because they store controls in its fields and bind its methods
 * as listeners. No saved setting is read here: sliders start at their minimum, and value and key
 * labels start empty. Offsets are fixed numbers that assume a panel 1180 wide, so a change of
 * width has to be carried through the rows and columns.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// Builds the settings panel under a canvas in one call, hidden until a screen shows it. The main menu passes
/// its home panel (shown again after Save); the pause menu of a match passes its character controller and camera,
/// and listens to <see cref="ARC_GameSettings.OnClosed"/> to resume.
/// </summary>
public static class GameSettingsPanel
{
    /// <summary>
    /// Indexed together with the three quality buttons, whose handlers are bound by position as
    /// SetLow, SetMid and SetHigh; reordering the names alone would put a label on the wrong
    /// handler.
    /// </summary>
    static readonly string[] QualityNames = { "Low", "Medium", "High" };
    /// <summary>
    /// The order has to follow the numbers of BotSkill (Easy 0, Normal 1, Hard 2), because the
    /// button's index is cast to that enum.
    /// </summary>
    static readonly string[] SkillNames = { "Easy", "Normal", "Hard" };

    /// <summary>
    /// Each call builds a new panel and returns its component, with the root still inactive; the
    /// caller keeps the result to show the panel or listen to it.
    /// </summary>
    public static ARC_GameSettings Add(Transform canvas, SceneObject? home = null, FirstPersonController? controller = null, Camera? camera = null)
    {
        var world = canvas.SceneObject.World;
        var root = MenuStyle.Shader("Settings Screen", canvas);
        // Switched off before anything is built beneath it, so a half-built panel is not shown.
        root.SceneObject.SetActive(false);
        // The panel keeps to the part of the window a banner leaves, so Save and Discard are never under it.
        var area = Ui.CreateRect("Settings Area", root.Transform).Stretch();
        area.SceneObject.AddComponent<AdClearance>();
        var panel = MenuStyle.Panel("Settings Panel", area.Transform);
        // Both horizontal anchors sit at the centre, so 590 to each side gives a fixed width of
        // 1180; vertically the panel follows the area, less 20 at each end.
        panel.Rect.Span(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-590, 20), new Vector2(590, -20));
        var p = panel.Transform;

        var title = MenuStyle.Heading(p, "Settings", 38);
        title.Rect.Place(new Vector2(0, 1), new Vector2(40, -44), new Vector2(400, 50), new Vector2(0, 0.5f));

        // Added before the pages are built, since both builders write into this object and take
        // its methods as listeners.
        var settings = root.SceneObject.AddComponent<ARC_GameSettings>();
        settings.Z = home;
        settings.FPSController = controller;
        settings.PlayerCamera = camera;

        // Two pages: the game's settings and the keys, chosen by tabs beside the title.
        var gamePage = Ui.CreateRect("Game Page", p).Stretch(0, 90, 0, 96);
        var keysPage = Ui.CreateRect("Controls Page", p).Stretch(0, 90, 0, 96);
        // The starting state is set by hand to match the tabs below, where Game is made as the
        // primary one. Calling ShowPage for it would also play the button sound.
        keysPage.SceneObject.SetActive(false);
        var gameTab = MenuStyle.Button("Game Tab", p, "Game", primary: true, 20);
        gameTab.Rect.Place(new Vector2(1, 1), new Vector2(-230, -44), new Vector2(180, 44), new Vector2(1, 0.5f));
        var keysTab = MenuStyle.Button("Controls Tab", p, "Controls", fontSize: 20);
        keysTab.Rect.Place(new Vector2(1, 1), new Vector2(-40, -44), new Vector2(180, 44), new Vector2(1, 0.5f));
        // Shows exactly one page and moves the accent colour to its tab. The label colour changes
        // with the background, so dark text stands on the accent and normal text on the plain
        // button.
        void ShowPage(bool keys)
        {
            MenuKit.ButtonSound();
            gamePage.SceneObject.SetActive(!keys);
            keysPage.SceneObject.SetActive(keys);
            gameTab.GetComponent<Image>()!.Color = keys ? MenuStyle.ButtonColor : MenuStyle.Accent;
            MenuStyle.LabelOf(gameTab).Color = keys ? MenuStyle.TextColor : MenuStyle.AccentDark;
            keysTab.GetComponent<Image>()!.Color = keys ? MenuStyle.Accent : MenuStyle.ButtonColor;
            MenuStyle.LabelOf(keysTab).Color = keys ? MenuStyle.AccentDark : MenuStyle.TextColor;
        }
        gameTab.OnClick.AddListener(() => ShowPage(false));
        keysTab.OnClick.AddListener(() => ShowPage(true));

        BuildGamePage(world, gamePage.Transform, settings);
        BuildKeysPage(keysPage.Transform, settings);

        var divider = Ui.CreateImage("Divider", p, MenuStyle.Line);
        divider.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 88), new Vector2(-40, 90));
        var save = MenuStyle.Button("Save", p, "Save", primary: true);
        save.Rect.Place(new Vector2(1, 0), new Vector2(-40, 44), new Vector2(200, 52), new Vector2(1, 0.5f));
        save.OnClick.AddListener(settings.SaveSettings);
        var discard = MenuStyle.Button("Discard", p, "Discard");
        // Save covers 40 to 240 from the right edge, so a right edge at 260 leaves a gap of 20
        // between the two buttons.
        discard.Rect.Place(new Vector2(1, 0), new Vector2(-260, 44), new Vector2(200, 52), new Vector2(1, 0.5f));
        discard.OnClick.AddListener(settings.DiscardSettings);
        var hint = MenuStyle.Label(p, "Hint", "Quality and volumes change as you set them.", 16, TextAnchor.MiddleLeft, MenuStyle.Muted);
        hint.Rect.Place(new Vector2(0, 0), new Vector2(40, 44), new Vector2(560, 40), new Vector2(0, 0.5f));

        root.SceneObject.AddComponent<MenuKeyboard>().Priority = 10;
        return settings;
    }

    static void BuildGamePage(World world, Transform page, ARC_GameSettings s)
    {
        // Each column is half of the 1180 panel less margins of 40 and 20, which is 530 wide. The
        // controls below are sized to end at that width.
        var left = Ui.CreateRect("Left Column", page).Span(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(40, 0), new Vector2(-20, 0));
        var right = Ui.CreateRect("Right Column", page).Span(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(20, 0), new Vector2(-40, 0));

        // Quality: three buttons with the marker on the engine's current level.
        var quality = Row(left.Transform, "Quality", 0);
        var qualityButtons = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            var b = MenuStyle.Button(QualityNames[i], quality, QualityNames[i], fontSize: 16);
            // Labels take the first 200 of a row, so controls start at 210. The three buttons
            // start at 210, 320 and 430, and the last ends at 530, the column's edge.
            b.Rect.Place(new Vector2(0, 0.5f), new Vector2(210 + i * 110, 0), new Vector2(100, 44), new Vector2(0, 0.5f));
            qualityButtons[i] = b.Rect;
        }
        s.low = qualityButtons[0]; s.mid = qualityButtons[1]; s.high = qualityButtons[2];
        qualityButtons[0].GetComponent<Button>()!.OnClick.AddListener(s.SetLow);
        qualityButtons[1].GetComponent<Button>()!.OnClick.AddListener(s.SetMid);
        qualityButtons[2].GetComponent<Button>()!.OnClick.AddListener(s.SetHigh);
        // A child of the same row as the buttons, so their stored rectangles and the marker's
        // share one coordinate space.
        s.highlight = MenuStyle.Frame("Quality Highlight", quality, MenuStyle.Accent);

        s.SensitivitySlider = SliderRow(left.Transform, "Look Sensitivity", 1, 0.1f, 10f, out s.sensitivityValue);
        s.SensitivitySlider.OnValueChanged.AddListener(s.OnValueMoved);
        s.FieldOfViewSlider = SliderRow(left.Transform, "Field of View", 2, SaveData.MinFieldOfView, SaveData.MaxFieldOfView, out s.fieldOfViewValue);
        // Set before the listener is added, so an adjustment of the value made by this assignment
        // cannot reach OnValueMoved.
        s.FieldOfViewSlider.WholeNumbers = true;
        s.FieldOfViewSlider.OnValueChanged.AddListener(s.OnValueMoved);
        s.autoFireToglle = Switch(left.Transform, "Auto Fire", 3, s.ToggleAutoFire);
        s.invertLookImage = Switch(left.Transform, "Invert Look", 4, s.ToggleInvertLook);

        // Each volume has its own setter, called with every change of its slider, while
        // sensitivity and field of view share OnValueMoved.
        s.MusicSlider = SliderRow(right.Transform, "Music Volume", 0, 0f, 1f, out s.musicValue);
        s.MusicSlider.OnValueChanged.AddListener(s.SetMusicVolume);
        s.SFXSlider = SliderRow(right.Transform, "Effects Volume", 1, 0f, 1f, out s.sfxValue);
        s.SFXSlider.OnValueChanged.AddListener(s.SetSFXVolume);

        var display = Row(right.Transform, "Display", 2);
        var windowed = MenuStyle.Button("Windowed", display, "Windowed", fontSize: 16);
        windowed.Rect.Place(new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(155, 44), new Vector2(0, 0.5f));
        windowed.OnClick.AddListener(() => s.SetFullScreen(false));
        var full = MenuStyle.Button("Full Screen", display, "Full Screen", fontSize: 16);
        full.Rect.Place(new Vector2(0, 0.5f), new Vector2(375, 0), new Vector2(155, 44), new Vector2(0, 0.5f));
        full.OnClick.AddListener(() => s.SetFullScreen(true));
        s.windowedButton = windowed.Rect; s.fullScreenButton = full.Rect;
        s.displayHighlight = MenuStyle.Frame("Display Highlight", display, MenuStyle.Accent);

        var skill = Row(right.Transform, "Bot Skill", 3);
        for (int i = 0; i < 3; i++)
        {
            var b = MenuStyle.Button(SkillNames[i], skill, SkillNames[i], fontSize: 16);
            b.Rect.Place(new Vector2(0, 0.5f), new Vector2(210 + i * 110, 0), new Vector2(100, 44), new Vector2(0, 0.5f));
            // A local of the loop body, so each listener keeps its own level. Capturing i instead
            // would hand every button the value 3, left when the loop ends.
            var level = (BotSkill)i;
            b.OnClick.AddListener(() => s.SetBotSkill(level));
            s.skillButtons[i] = b.Rect;
        }
        s.skillHighlight = MenuStyle.Frame("Skill Highlight", skill, MenuStyle.Accent);
    }

    static void BuildKeysPage(Transform page, ARC_GameSettings s)
    {
        var actions = ARC_GameSettings.RebindableActions;
        // Three columns, short enough to stand above a banner with the panel's foot.
        const int columns = 3;
        // Division rounded up, so that no action falls into a fourth column. With 16 actions, (16
        // + 2) / 3 gives 6 per column, and index 7 lands in column 1, row 1.
        int perColumn = (actions.Length + columns - 1) / columns;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            int column = i / perColumn, row = i % perColumn;
            var r = Ui.CreateRect(action + " Row", page);
            // Columns are 376 apart and 348 wide, so the third ends at 40 + 752 + 348 = 1140,
            // leaving the same 40 margin on the right of the 1180 panel.
            r.Place(new Vector2(0, 1), new Vector2(40 + column * 376, -20 - row * 39), new Vector2(348, 34), new Vector2(0, 0.5f));
            var label = MenuStyle.Label(r.Transform, "Action", ActionName(action), 18);
            label.Rect.Stretch(0, 0, 160, 0);
            var key = MenuStyle.Button("Key", r.Transform, "", fontSize: 16);
            key.Rect.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(150, 32), new Vector2(1, 0.5f));
            key.OnClick.AddListener(() => s.BeginRebind(action));
            // Indexed by the action's enum number, not by its place in the list, so the list can
            // be reordered freely; the array has to reach the highest number listed.
            s.bindingButtons[(int)action] = key;
        }
        // In the free place at the foot of the second column.
        var reset = MenuStyle.Button("Reset Keys", page, "Reset Keys", fontSize: 16);
        // The bracket counts the actions in the last column, which puts the button one row below
        // them. With 16 actions that is 16 - 12 = 4, so y is -20 - 156 = -176. Its right edge
        // lines up with that column's key buttons.
        reset.Rect.Place(new Vector2(1, 1), new Vector2(-40, -20 - (actions.Length - (columns - 1) * perColumn) * 39), new Vector2(150, 32), new Vector2(1, 0.5f));
        reset.OnClick.AddListener(s.ResetBindings);
    }

    /// <summary>
    /// Only actions whose enum name would read badly need a case; a newly added action without one
    /// shows its identifier.
    /// </summary>
    static string ActionName(FpsAction a) => a switch
    {
        FpsAction.Forward => "Move Forward",
        FpsAction.Back => "Move Back",
        FpsAction.Left => "Strafe Left",
        FpsAction.Right => "Strafe Right",
        FpsAction.Run => "Sprint",
        FpsAction.LeanLeft => "Lean Left",
        FpsAction.LeanRight => "Lean Right",
        FpsAction.Use => "Use / Pick Up",
        FpsAction.DropWeapon => "Drop Weapon",
        FpsAction.FiremodeSingle => "Single Shot",
        FpsAction.FiremodeAuto => "Automatic Fire",
        FpsAction.Weapon1 => "Weapon 1",
        FpsAction.Weapon2 => "Weapon 2",
        FpsAction.Weapon3 => "Weapon 3",
        FpsAction.Weapon4 => "Weapon 4",
        _ => a.ToString(),
    };

    /// <summary>A labelled row, <paramref name="index"/> rows down a column; returns the row to put controls in.</summary>
    static Transform Row(Transform column, string label, int index)
    {
        var r = Ui.CreateRect(label + " Row", column);
        // Rows are 52 high with centres 74 apart, the first 40 below the column's top. Index 2 is
        // centred at -188 and runs from -214 to -162.
        r.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40 - index * 74 - 26), new Vector2(0, -40 - index * 74 + 26));
        var text = MenuStyle.Label(r.Transform, "Label", label, 17, TextAnchor.MiddleLeft, MenuStyle.Muted);
        text.Style = TextStyle.Bold | TextStyle.UpperCase;
        text.Wrap = false;
        text.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 40), new Vector2(0, 0.5f));
        return r.Transform;
    }

    /// <summary>
    /// Hands the value label back through the out parameter, so the caller can store it beside the
    /// slider. In a 530 column the slider covers 210 to 440 and the label 460 to 530.
    /// </summary>
    static Slider SliderRow(Transform column, string label, int index, float min, float max, out Text? value)
    {
        var row = Row(column, label, index);
        var slider = Ui.CreateSlider("Slider", row, min, max, min, MenuStyle.Track, MenuStyle.Accent, MenuStyle.TextColor);
        slider.Rect.Place(new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(230, 32), new Vector2(0, 0.5f));
        slider.Colors = MenuStyle.Tints;
        var v = MenuStyle.Label(row, "Value", "", 20, TextAnchor.MiddleRight, MenuStyle.TextColor);
        v.Style = TextStyle.Bold;
        v.Rect.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(70, 40), new Vector2(1, 0.5f));
        value = v;
        return slider;
    }

    /// <summary>A switch: a box that shows a check while its image is enabled, pressed as a button.</summary>
    static Image Switch(Transform column, string label, int index, Action pressed)
    {
        var row = Row(column, label, index);
        var box = MenuStyle.Button("Switch", row, "", fontSize: 16);
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        box.OnClick.AddListener(pressed);
        var check = Ui.CreateImage("Check", box.Transform, MenuStyle.Accent);
        check.Rect.Stretch(9, 9, 9, 9);
        // The check lies over the button, so it must not take the pointer, or presses on the
        // middle of the box would miss the button.
        check.RaycastTarget = false;
        return check;
    }
}
