/*
 * Builds the main menu's object tree in code and wires its buttons to the methods of one
 * ARC_MainMenu controller. BuildMainMenu makes the canvas and the empty screens first, then the
 * controller on an inactive object, and the other builders fill the screens while storing the
 * objects they make in the controller's fields. Only when that is done does the controller's
 * object become active. The Modes and Maps tables supply the card texts, and their order ties each
 * card to its action by index.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game;

public static partial class MenuScenes
{
    /// <summary>
    /// The order is a contract: BuildModes pairs entry i with entry i of its own action array, and
    /// the mission card receives the names and blurbs in this same order. Moving an entry here
    /// without moving its action would start a different mode from the one the card names.
    /// </summary>
    static readonly (string Name, string Blurb, string Icon)[] Modes =
    {
        ("Team Deathmatch", "Two squads of five. The first team to run up the kills when time is out wins.", "Icons/radar_friend"),
        ("Free For All", "Every soldier for themselves. Top the kill board before the clock stops.", "Icons/radar_enemy"),
        ("Capture the Flag", "Take the enemy flag to your base and hold your own. Three rounds.", "Icons/radar_flag"),
        ("Headquarters", "Seize the headquarters when it appears and hold it against the other team.", "Icons/radar_hq"),
    };

    /// <summary>
    /// Entry i is drawn with the number i + 1 and starts the action at index i in BuildMaps, so
    /// Crossroads is "MAP 1" and goes with PlayMap1.
    /// </summary>
    static readonly (string Name, string Blurb)[] Maps =
    {
        ("Crossroads", "A small town at a crossing: the farm in the west, the petrol station in the east, the square between."),
        ("Foundry Yard", "An old steelworks behind a concrete wall: the casting hall, the container maze and the silos."),
    };

    /// <summary>
    /// The order of steps matters here: screens before the controller, the controller before the
    /// builders that write to it, and activation last.
    /// </summary>
    static void BuildMainMenu(Scene scene)
    {
        var world = World.Current;
        var canvas = Ui.CreateCanvas(world, "Main Menu Canvas", sortOrder: 0);
        var c = canvas.Transform;
        Backdrop(world, c);

        // The home panel first: the controller finds every other screen and its own settings when it is created.
        var home = Ui.CreateRect("Home", c).Stretch();
        var modes = Ui.CreateRect("Mode Select", c).Stretch();
        var maps = Ui.CreateRect("Map Select", c).Stretch();
        // Both selection screens start hidden so that the home panel is the one on show; their
        // contents are added further down while they are inactive.
        modes.SceneObject.SetActive(false);
        maps.SceneObject.SetActive(false);

        var controllerObject = world.CreateObject("ARC_MainMenu");
        // Switched off before the component is added and switched on as the last step, so the
        // controller does not start work while its screen, text and button fields are still null.
        controllerObject.SetActive(false);
        var menu = controllerObject.AddComponent<ARC_MainMenu>();
        menu.NextScene = Scenes.GamePlay;
        menu.EnableLoadingScreen = true;
        menu.ShareMessage = "Get this game now , It is awesome !";
        menu.Z = home.SceneObject;
        menu.ModeSelectScreen = modes.SceneObject;
        menu.MapSelectScreen = maps.SceneObject;

        BuildHeader(world, c, menu);
        BuildHome(world, home.Transform, menu);
        BuildModes(world, modes.Transform, menu);
        BuildMaps(maps.Transform, menu);
        BuildNameScreen(c, menu);
        // The settings panel is given the home object as well as the canvas, so home has to exist
        // by now.
        menu.SettingsScreen = GameSettingsPanel.Add(c, home.SceneObject).SceneObject;
        BuildExitScreen(c, menu);
        // This one keeps the default Priority, while the name and exit screens set 10 and 15 on
        // their own MenuKeyboard.
        canvas.SceneObject.AddComponent<MenuKeyboard>();
        // A builder call that sets controller fields belongs above this line; below it the
        // controller would already be active without them.
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// Lays an 84 unit bar across the top, with the profile button anchored to its left edge and
    /// the other controls to its right edge, so a wider window only stretches the space between
    /// them. The rank, name and coin texts go to the controller, which needs the references to
    /// update them.
    /// </summary>
    static void BuildHeader(World world, Transform c, ARC_MainMenu menu)
    {
        var bar = Ui.CreateImage("Header", c, new Color(0.02f, 0.03f, 0.05f, 0.7f));
        bar.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -84), Vector2.Zero);
        var b = bar.Transform;

        // The name is a button: pressing it opens the name screen.
        var profile = MenuStyle.Button("Profile", b, "");
        profile.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.04f);
        profile.Rect.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(360, 64), new Vector2(0, 0.5f));
        profile.OnClick.AddListener(menu.OpenNameScreen);
        var badge = Ui.CreateImage("Rank Badge", profile.Transform, MenuStyle.Accent);
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(52, 52));
        // The badge covers part of the profile button, so it must not take the pointer itself;
        // otherwise a press on it would not reach the button.
        badge.RaycastTarget = false;
        var rank = MenuStyle.Label(badge.Transform, "Rank", "1", 26, TextAnchor.MiddleCenter, MenuStyle.AccentDark);
        rank.Style = TextStyle.Bold;
        rank.Rect.Stretch();
        menu.rankText = rank;
        var name = MenuStyle.Label(profile.Transform, "Player Name", "", 26);
        name.Style = TextStyle.Bold;
        // Anchored to the upper half of the button: with its 64 units of height the name spans 28
        // to 60 from the bottom, and the rank line below spans 6 to 34.
        name.Rect.Span(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(74, -4), new Vector2(-10, -4));
        menu.playerNameText = name;
        var rankLine = MenuStyle.Label(profile.Transform, "Rank Label", "RANK  ·  TAP TO RENAME", 14, TextAnchor.MiddleLeft, MenuStyle.Muted);
        rankLine.Rect.Span(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(75, 6), new Vector2(-10, 2));

        var settings = MenuStyle.Button("Settings Button", b, "");
        // The right side is placed by distance from the bar's right edge: settings covers 24 to
        // 80, the store button 96 to 152, and the coin readout is placed at 164. Widening one
        // means moving those to its left.
        settings.Rect.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(56, 56), new Vector2(1, 0.5f));
        settings.OnClick.AddListener(menu.OpenSettingsScreen);
        var gear = MenuStyle.Icon(world, "Icon", settings.Transform, MenuStyle.SettingsIconPath, MenuStyle.TextColor);
        gear.Rect.Stretch(12, 12, 12, 12);
        gear.RaycastTarget = false;

        var store = MenuStyle.Button("Store Button", b, "+", primary: true, 30);
        store.Rect.Place(new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(56, 56), new Vector2(1, 0.5f));
        store.OnClick.AddListener(menu.OpenStore);
        menu.MainMenuUI.GameStore = store.SceneObject;
        menu.CoinsAmount = MenuStyle.CoinReadout(world, b, new Vector2(1, 0.5f), new Vector2(-164, 0));
    }

    /// <summary>
    /// Fills the home panel: title and main buttons hang from the top left, the mission card from
    /// the top right, and the small links from the bottom right.
    /// </summary>
    static void BuildHome(World world, Transform home, ARC_MainMenu menu)
    {
        var title = Ui.CreateText("Title", home, "ZERO RIDGE", 96, TextAnchor.MiddleLeft, MenuStyle.TextColor);
        title.Style = TextStyle.Bold;
        title.Rect.Place(new Vector2(0, 1), new Vector2(60, -190), new Vector2(800, 110), new Vector2(0, 0.5f));
        var tagline = MenuStyle.Label(home, "Tagline", "FOUR MODES  ·  TWO MAPS  ·  NO MERCY FROM THE BOTS", 20, TextAnchor.MiddleLeft, MenuStyle.Accent);
        tagline.Style = TextStyle.Bold;
        tagline.Rect.Place(new Vector2(0, 1), new Vector2(64, -252), new Vector2(800, 30), new Vector2(0, 0.5f));

        var column = Ui.CreateRect("Main Buttons", home);
        column.Place(new Vector2(0, 1), new Vector2(60, -300), new Vector2(340, 320), new Vector2(0, 1));
        (string Label, Action Pressed, bool Primary)[] main =
        {
            ("Play", menu.OpenModeSelection, true),
            ("Soldiers", menu.LoadPlayerSelection, false),
            ("Store", menu.OpenStore, false),
            ("Settings", menu.OpenSettingsScreen, false),
            ("Exit", menu.OpenExitScreen, false),
        };
        // The table's order is the order on screen, and the offsets rely on the tall primary
        // button being first.
        for (int i = 0; i < main.Length; i++)
        {
            var (label, pressed, primary) = main[i];
            var b = MenuStyle.Button(label, column.Transform, label, primary, primary ? 28 : 22);
            // Compact enough to end above a banner at the bottom of the window.
            b.Rect.Place(new Vector2(0, 1), new Vector2(0, i == 0 ? 0 : -70 - (i - 1) * 54), new Vector2(340, primary ? 60 : 46), new Vector2(0, 1));
            b.OnClick.AddListener(pressed);
        }

        BuildMissionCard(world, home);

        // The small links in two columns under the mission card, clear of the banner and of the house video that
        // the menu shows low in the middle; the controller hides the ones this platform has no link for.
        var clear = Ui.CreateRect("Links Area", home).Stretch();
        // The links are anchored to this area and not to the home panel, so a change to the area's
        // bounds carries them along.
        clear.SceneObject.AddComponent<AdClearance>();
        var links = Ui.CreateRect("Links", clear.Transform);
        // Sized for eight links in two columns: four rows of 36 with three gaps of 8 make 168, and
        // two cells of 195 with a gap of 10 make 400. A ninth link needs a fifth row and 44 more
        // units of height.
        links.Place(new Vector2(1, 0), new Vector2(-60, 8), new Vector2(400, 4 * 36 + 3 * 8), new Vector2(1, 0));
        var grid = links.SceneObject.AddComponent<LayoutGroup>();
        grid.Direction = LayoutDirection.Grid;
        grid.Columns = 2;
        grid.CellSize = new Vector2(195, 36);
        grid.Spacing = new Vector2(10, 8);
        // Keeps the grid against the bottom right corner when there are fewer links than the box
        // has room for.
        grid.ChildAlignment = TextAnchor.LowerRight;
        // Returns the button's object so the caller can store it for the controller. Share and
        // Privacy drop the result, so the controller gets no reference to those two from here.
        SceneObject Link(string label, Action pressed)
        {
            var b = MenuStyle.Button(label, links.Transform, label, fontSize: 15);
            b.GetComponent<Image>()!.Color = new Color(0.14f, 0.16f, 0.2f, 0.85f);
            b.OnClick.AddListener(pressed);
            return b.SceneObject;
        }
        var ui = menu.MainMenuUI;
        ui.RateUs = Link("Rate Us", menu.RateGame);
        Link("Share", menu.ShareGame);
        ui.MoreGames = Link("More Games", menu.OpenMoreGames);
        ui.Facebook = Link("Facebook", menu.Facebook);
        ui.Instagram = Link("Instagram", menu.Instagram);
        ui.Youtube = Link("YouTube", menu.Youtube);
        Link("Privacy", menu.PrivacyDialogue);
        ui.Reset = Link("Reset Progress", menu.ConfirmResetGame);
        // Replaces the grey that Link has just set, so it has to come after the call.
        ui.Reset.GetComponent<Image>()!.Color = MenuStyle.Danger.WithAlpha(0.85f);
    }

    /// <summary>The card on the right: the mission reached and the soldier leading, so the home panel says where the player stands.</summary>
    static void BuildMissionCard(World world, Transform home)
    {
        var card = MenuStyle.Panel("Mission Card", home, new Color(0.07f, 0.08f, 0.11f, 0.86f));
        // Starts 108 below the top, 24 under the 84 unit header, and ends at 408. The width of 400
        // and right margin of 60 match the links below, so the two line up.
        card.Rect.Place(new Vector2(1, 1), new Vector2(-60, -108), new Vector2(400, 300), new Vector2(1, 1));
        var k = card.Transform;
        // The component receives the texts that change, which are created empty here; the fixed
        // captions stay local.
        var c = card.SceneObject.AddComponent<MissionCard>();
        var tag = MenuStyle.Label(k, "Next", "NEXT UP", 16, TextAnchor.MiddleLeft, MenuStyle.Muted);
        tag.Style = TextStyle.Bold;
        tag.Rect.Place(new Vector2(0, 1), new Vector2(28, -34), new Vector2(200, 24), new Vector2(0, 0.5f));
        c.MissionNumber = MenuStyle.Label(k, "Mission Number", "", 18, TextAnchor.MiddleRight, MenuStyle.Accent);
        c.MissionNumber.Style = TextStyle.Bold;
        c.MissionNumber.Rect.Place(new Vector2(1, 1), new Vector2(-28, -34), new Vector2(200, 24), new Vector2(1, 0.5f));
        c.MissionName = MenuStyle.Heading(k, "", 30);
        c.MissionName.Rect.Place(new Vector2(0, 1), new Vector2(28, -76), new Vector2(350, 40), new Vector2(0, 0.5f));
        c.MissionText = MenuStyle.Label(k, "Mission Text", "", 17, TextAnchor.UpperLeft, MenuStyle.Muted);
        c.MissionText.Wrap = true;
        // Stretched between the card's sides with a margin of 28, which leaves 344 units to wrap
        // in and 76 of height, from 104 to 180 below the top.
        c.MissionText.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, -180), new Vector2(-28, -104));
        var line = Ui.CreateImage("Line", k, MenuStyle.Line);
        line.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(28, 92), new Vector2(-28, 94));
        var lead = MenuStyle.Label(k, "Lead", "LEADING THE SQUAD", 15, TextAnchor.MiddleLeft, MenuStyle.Muted);
        lead.Style = TextStyle.Bold;
        lead.Rect.Place(new Vector2(0, 0), new Vector2(28, 68), new Vector2(300, 22), new Vector2(0, 0.5f));
        c.SoldierName = MenuStyle.Label(k, "Soldier", "", 26, TextAnchor.MiddleLeft, MenuStyle.TextColor);
        c.SoldierName.Style = TextStyle.Bold | TextStyle.UpperCase;
        c.SoldierName.Rect.Place(new Vector2(0, 0), new Vector2(28, 36), new Vector2(340, 34), new Vector2(0, 0.5f));
        // Names and texts are taken from the same table in the same order, so one index gives a
        // matching pair in both arrays.
        c.MissionNames = Array.ConvertAll(Modes, m => m.Name);
        c.MissionTexts = Array.ConvertAll(Modes, m => m.Blurb);
        c.Soldiers = SoldierEntries(null);
    }

    static void BuildModes(World world, Transform screen, ARC_MainMenu menu)
    {
        ScreenTitle(screen, "Choose a Mode", "Every mode is fought against bots. Capture the flag and headquarters are played on Crossroads.", 140);
        // Must follow the order of Modes and have at least as many entries: the loop runs to
        // Modes.Length, and a mode added without an action here would throw when the menu is
        // built.
        Action[] play = { menu.PlayDeathMatchMode, menu.PlayFreeForAllMode, menu.PlayCaptureFlagMode, menu.PlayHeadQuartersMode };
        for (int i = 0; i < Modes.Length; i++)
        {
            var (name, blurb, icon) = Modes[i];
            // Centres fall at -435, -145, 145 and 435, so the row is symmetric, with gaps of 20
            // between cards 270 wide. A fifth card would need a new start and step.
            var card = ModeCard(world, screen, name, blurb, icon, new Vector2(-435 + i * 290, 20), new Vector2(270, 300));
            card.OnClick.AddListener(play[i]);
        }
        BackButton(BottomRow(screen)).OnClick.AddListener(menu.CloseModeSelection);
    }

    static void BuildMaps(Transform screen, ARC_MainMenu menu)
    {
        ScreenTitle(screen, "Choose a Map", "Both maps are open to team deathmatch and free for all.", 140);
        // Paired with Maps by index, so it needs an entry for each map in the table.
        Action[] play = { menu.PlayMap1, menu.PlayMap2 };
        for (int i = 0; i < Maps.Length; i++)
        {
            var (name, blurb) = Maps[i];
            // The two cards are centred at -250 and 250, with 40 units between them. No icon is
            // passed, which leaves the top of the card free for the map number.
            var card = ModeCard(World.Current, screen, name, blurb, null, new Vector2(-250 + i * 500, 20), new Vector2(460, 300));
            card.OnClick.AddListener(play[i]);
            var number = MenuStyle.Label(card.Transform, "Number", "MAP " + (i + 1), 18, TextAnchor.MiddleCenter, MenuStyle.Accent);
            number.Style = TextStyle.Bold;
            number.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(300, 30));
        }
        BackButton(BottomRow(screen)).OnClick.AddListener(menu.CloseMapSelection);
    }

    /// <summary>A large card button: an icon (or none), a bold name and a short description.</summary>
    static Button ModeCard(World world, Transform parent, string name, string blurb, string? iconPath, Vector2 at, Vector2 size)
    {
        var card = MenuStyle.Button(name, parent, "");
        card.GetComponent<Image>()!.Color = new Color(0.11f, 0.13f, 0.17f, 0.94f);
        // The card sits 20 below the position asked for. Both callers pass a y of 20, so their
        // cards end up centred vertically on the screen.
        card.Rect.Place(new Vector2(0.5f, 0.5f), at + new Vector2(0, -20), size);
        var strip = Ui.CreateImage("Strip", card.Transform, MenuStyle.Accent);
        strip.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -5), Vector2.Zero);
        strip.RaycastTarget = false;
        float y;
        if (iconPath != null)
        {
            var icon = MenuStyle.Icon(world, "Icon", card.Transform, iconPath, Color.White);
            icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(80, 80), new Vector2(0.5f, 1));
            icon.RaycastTarget = false;
            // The icon takes 36 to 116 below the top edge, so the name starts 20 under it. Without
            // an icon it starts at 100, which still leaves room for the number that BuildMaps adds
            // above.
            y = -136;
        }
        else y = -100;
        var title = MenuStyle.Label(card.Transform, "Name", name, 24, TextAnchor.UpperCenter);
        title.Style = TextStyle.Bold | TextStyle.UpperCase;
        title.Wrap = true;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(size.X - 30, 64), new Vector2(0.5f, 1));
        var text = MenuStyle.Label(card.Transform, "Blurb", blurb, 17, TextAnchor.UpperCenter, MenuStyle.Muted);
        text.Wrap = true;
        // The blurb begins 72 below the top of the name, which is 64 high, and fills the rest down
        // to 20 above the bottom. On a card 300 high that gives 72 units with an icon and 108
        // without, so longer blurbs need a taller card.
        text.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(22, 20), new Vector2(-22, y - 72));
        return card;
    }

    /// <summary>
    /// Builds the rename dialog as a full object tree once and leaves it inactive; the header's
    /// profile button opens it through the controller.
    /// </summary>
    static void BuildNameScreen(Transform c, ARC_MainMenu menu)
    {
        var root = MenuStyle.Shader("Enter Name Screen", c);
        var panel = MenuStyle.Panel("Name Panel", root.Transform);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 320));
        var p = panel.Transform;
        var title = MenuStyle.Heading(p, "Call Sign", 34, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(560, 44));
        var sub = MenuStyle.Label(p, "Subtitle", "The name your squad and the score board will know you by.", 18, TextAnchor.MiddleCenter, MenuStyle.Muted);
        sub.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(560, 28));
        var field = Ui.CreateInputField("Name Input", p, "Enter your name", new Color(0.05f, 0.06f, 0.08f), MenuStyle.TextColor, 26);
        field.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(500, 60));
        // Takes the limit from the save data, so the field and the stored name follow the same
        // maximum length.
        field.CharacterLimit = SaveData.MaxPlayerNameLength;
        // Submitting from the keyboard does the same as the Save button. The submitted text is
        // ignored because SaveName takes no argument; the controller holds the field itself
        // through inputName.
        field.OnSubmit.AddListener(_ => menu.SaveName());
        var ok = MenuStyle.Button("Save Name", p, "Save", primary: true);
        ok.Rect.Place(new Vector2(0.5f, 0), new Vector2(110, 56), new Vector2(200, 52));
        ok.OnClick.AddListener(menu.SaveName);
        var cancel = MenuStyle.Button("Cancel Name", p, "Cancel");
        cancel.Rect.Place(new Vector2(0.5f, 0), new Vector2(-110, 56), new Vector2(200, 52));
        cancel.OnClick.AddListener(menu.CloseNameScreen);
        root.SceneObject.AddComponent<MenuKeyboard>().Priority = 10;
        root.SceneObject.AddComponent<FocusFieldOnShow>().Field = field;
        // Hidden only after its components are in place; the controller keeps the reference it
        // needs to show it again.
        root.SceneObject.SetActive(false);
        menu.EnterNameScreen = root.SceneObject;
        menu.NamePanel = panel.SceneObject;
        menu.inputName = field;
    }

    static void BuildExitScreen(Transform c, ARC_MainMenu menu)
    {
        var root = MenuStyle.Shader("Exit Screen", c);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        // The dialog is transparent as well as inactive, so activating the root is not enough to
        // see it: this alpha has to be raised too.
        group.Alpha = 0f;
        var panel = MenuStyle.Panel("Exit Panel", root.Transform);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        var p = panel.Transform;
        var title = MenuStyle.Heading(p, "Leaving so soon?", 32, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(500, 44));
        var sub = MenuStyle.Label(p, "Message", "The bots will still be here when you come back.", 18, TextAnchor.MiddleCenter, MenuStyle.Muted);
        sub.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(500, 28));
        var quit = MenuStyle.Button("Quit", p, "Quit");
        quit.GetComponent<Image>()!.Color = MenuStyle.Danger;
        quit.Rect.Place(new Vector2(0.5f, 0), new Vector2(-110, 56), new Vector2(200, 52));
        quit.OnClick.AddListener(menu.ExitGame);
        var stay = MenuStyle.Button("Stay", p, "Stay", primary: true);
        stay.Rect.Place(new Vector2(0.5f, 0), new Vector2(110, 56), new Vector2(200, 52));
        stay.OnClick.AddListener(menu.CloseExitScreen);
        // Ranks above the name screen's 10, so the two dialogs never share a priority.
        root.SceneObject.AddComponent<MenuKeyboard>().Priority = 15;
        root.SceneObject.SetActive(false);
        menu.ExitScreen = root.SceneObject;
        // The same object is stored in two places on the controller, so replacing this screen
        // means setting both.
        menu.MainMenuUI.ExitScreen = root.SceneObject;
    }
}
