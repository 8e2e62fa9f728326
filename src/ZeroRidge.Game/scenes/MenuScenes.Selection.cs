/*
 * Builds the mission and soldier selection screens, which Register hands to the world as scene
 * builders. Both builders follow one order: create the canvas, add the controller component to an
 * inactive object, create the widgets and store them in the controller's fields, connect the
 * buttons, then activate the object. The soldier screen first has BuildStand make the 3D stand
 * with its figures, and SoldierEntries later pairs those figures with the rows of Soldiers by
 * index. Soldiers, SoldierLooks and the figures therefore have to keep the same order. Two small
 * behaviours serve the stand: StandLighting changes the world's render settings while it exists,
 * and StandTurner rotates a figure each frame.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

public static partial class MenuScenes
{
    /// <summary>
    /// The soldiers of the player selection, in carousel order and in the order of their looks; the first is
    /// everyone's from the start.
    /// </summary>
    public static readonly (string Name, ItemPurchaseTypes Unlock, int Price, int Level, int[] Attributes, string Info)[] Soldiers =
    {
        (SoldierLooks.Selectable[0].Name, ItemPurchaseTypes.None, 0, 0, new[] { 62, 55, 70, 50 }, ""),
        (SoldierLooks.Selectable[1].Name, ItemPurchaseTypes.LevelBased, 0, 3, new[] { 58, 48, 86, 42 }, "A scout who is never where the bots look. Win two missions to reach level 3 and Nomad joins your squad."),
        (SoldierLooks.Selectable[2].Name, ItemPurchaseTypes.VirtualItem, 250, 0, new[] { 70, 88, 44, 90 }, "Heavy armour and a heavy gun. Unlock Shade with coins."),
    };

    /// <summary>
    /// The length of this array sets how many bars the soldier card gets. The Attributes arrays in
    /// Soldiers hold four numbers to go with these four names, so add or reorder entries in both
    /// places together.
    /// </summary>
    static readonly string[] AttributeNames = { "Accuracy", "Damage", "Speed", "Armour" };

    /// <summary>
    /// Handed whole to the level controller. The number of cards comes from
    /// ARCSettings.GetPlayableLevels and not from this array, so a new mission needs a line here as
    /// well.
    /// </summary>
    static readonly string[] MissionInfo =
    {
        "Mission 1 · Team Deathmatch: two squads of five. Win on kills before the clock runs out.",
        "Mission 2 · Free For All: every soldier for themselves. Top the kill board.",
        "Mission 3 · Capture the Flag: bring the enemy flag home three times.",
        "Mission 4 · Headquarters: take the headquarters and hold it, round after round.",
    };

    // ---------------------------------------------------------------- level selection

    static void BuildLevelSelection(Scene scene)
    {
        var world = World.Current;
        var canvas = Ui.CreateCanvas(world, "Level Selection Canvas", sortOrder: 0);
        var c = canvas.Transform;
        Backdrop(world, c);
        ScreenTitle(c, "Missions", "Win a mission to open the next one. Each is fought on the map you chose last.");
        var coins = MenuStyle.CoinReadout(world, c, new Vector2(1, 1), new Vector2(-60, -70));
        // Without a save instance the readout shows 0. The text is written once, while the scene
        // is built.
        coins.Content = (SaveData.Instance?.Coins ?? 0).ToString();

        var controllerObject = world.CreateObject("ARC_LevelSelection");
        // Stays inactive until the panel, cards, texts and button handlers are in place, so that
        // activation at the end of the method finds the controller completely filled in.
        controllerObject.SetActive(false);
        var levels = controllerObject.AddComponent<ARC_LevelSelection>();
        levels.PreviousScene = Scenes.PlayerSelection;
        levels.NextScene = Scenes.GamePlay;
        levels.EnableLoadingScreen = true;
        levels.HighlightOffset = 6;
        levels.EnableLevelInfo = true;
        levels.LevelInfo = MissionInfo;

        var panel = Ui.CreateRect("Levels Panel", c);
        // From the top down, so the cards, the line under them and the bottom row all fit above a banner.
        panel.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1160, 280), new Vector2(0.5f, 1));
        // At least one card is built even when the settings report zero levels, which also keeps
        // the divisor in the next step at one or more.
        int count = Math.Max(ARCSettings.GetPlayableLevels(), 1);
        // The cards share the panel's 1160 units with gaps of 20 between them, capped at 270 each.
        // Four cards would get (1160 - 60) / 4 = 275 and are cut to 270; five get (1160 - 80) / 5
        // = 216.
        float width = Math.Min(270f, (1160f - (count - 1) * 20f) / count);
        for (int i = 0; i < count; i++)
        {
            var b = MenuStyle.Button("Level", panel.Transform, "", fontSize: 72);
            b.GetComponent<Image>()!.Color = new Color(0.11f, 0.13f, 0.17f, 0.94f);
            // Centres the row on the panel whatever the count. Four cards of 270 step by 290 and
            // land at -435, -145, 145 and 435.
            float x = (i - (count - 1) / 2f) * (width + 20f);
            b.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(width, 260));
            var number = MenuStyle.LabelOf(b);
            number.Rect.Span(new Vector2(0, 0.35f), new Vector2(1, 1), Vector2.Zero, new Vector2(0, -10));
            number.Color = MenuStyle.TextColor;
            // The bounds check lets there be more cards than modes: a fifth card without a mode of
            // its own would read "Mission 5".
            var mode = MenuStyle.Label(b.Transform, "Mode", i < Modes.Length ? Modes[i].Name : "Mission " + (i + 1), 20, TextAnchor.MiddleCenter, MenuStyle.Muted);
            mode.Style = TextStyle.Bold | TextStyle.UpperCase;
            mode.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(width - 20, 30));
            var lockIcon = MenuStyle.Icon(world, "Lock", b.Transform, MenuStyle.LockIconPath, MenuStyle.Muted);
            lockIcon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(72, 72));
            // The icon lies over the button, so it must not take pointer hits meant for the card.
            lockIcon.RaycastTarget = false;
            lockIcon.SceneObject.SetActive(false);
        }
        // The controller receives the panel and no list of cards, and the cards all share the name
        // "Level". Their order as children is what tells them apart here, so keep the loop in
        // mission order.
        levels.LevelsPanel = panel.SceneObject;
        // Parented to the canvas and not to the panel, so the panel holds nothing but cards.
        var highlight = MenuStyle.Frame("Highlight", c, MenuStyle.Accent, 4f);
        levels.HighlightState = highlight.SceneObject;

        var info = Ui.CreateImage("Info Panel", c, new Color(0.02f, 0.03f, 0.05f, 0.7f));
        // The cards' panel ends 160 + 280 = 440 units below the top, which leaves a gap of 12
        // above this strip. Move the two together.
        info.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -452), new Vector2(1160, 56), new Vector2(0.5f, 1));
        var infoText = MenuStyle.Label(info.Transform, "Info", "", 20, TextAnchor.MiddleCenter);
        infoText.Rect.Stretch(20, 0, 20, 0);
        levels.InfoPanel = info.SceneObject;
        levels.InfoText = infoText;

        var bottom = BottomRow(c);
        BackButton(bottom).OnClick.AddListener(levels.BackButton);
        var start = MenuStyle.Button("Start", bottom, "Start Mission", primary: true, 24);
        start.Rect.Place(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(280, 60), new Vector2(1, 0.5f));
        start.OnClick.AddListener(levels.NextButton);
        canvas.SceneObject.AddComponent<MenuKeyboard>();
        // Must stay last: everything assigned above has to be there before the controller goes
        // live.
        controllerObject.SetActive(true);
    }

    // ---------------------------------------------------------------- player selection

    static void BuildPlayerSelection(Scene scene)
    {
        var world = World.Current;
        // The figures come back in the order of Soldiers and are kept until SoldierEntries pairs
        // them with their data.
        BuildStand(world, out var soldiers);

        var canvas = Ui.CreateCanvas(world, "Player Selection Canvas", sortOrder: 0);
        var c = canvas.Transform;
        // This screen has no Backdrop, because the camera's view of the stand has to show behind
        // the canvas. The shade darkens just the top 140 units, under the heading and the coins.
        var header = Ui.CreateImage("Header Shade", c, new Color(0.02f, 0.03f, 0.05f, 0.55f));
        header.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -140), Vector2.Zero);
        ScreenTitle(c, "Soldiers", "Choose who you fight as. Your primary soldier leads you into the next match.");

        var controllerObject = world.CreateObject("ARC_PlayerSelection");
        // Inactive while it is being filled in, as in the level selection; Players in particular
        // is not assigned until near the end.
        controllerObject.SetActive(false);
        var selection = controllerObject.AddComponent<ARC_PlayerSelection>();
        selection.PreviousScene = Scenes.MainMenu;
        selection.NextScene = Scenes.LevelSelection;
        selection.EnableLoadingScreen = false;
        var ui = selection.SelectionUI;
        // Set further in than the -60 of the level selection because the store button takes the
        // corner: with its right edge at -60 and a width of 56 it reaches to -116, 16 short of
        // this position.
        ui.CoinsAmount = MenuStyle.CoinReadout(world, c, new Vector2(1, 1), new Vector2(-132, -70));
        var store = MenuStyle.Button("Store Button", c, "+", primary: true, 30);
        store.Rect.Place(new Vector2(1, 1), new Vector2(-60, -70), new Vector2(56, 48), new Vector2(1, 0.5f));
        store.OnClick.AddListener(selection.OpenStore);

        // The card on the left: name, markers, attributes, and what unlocks a locked soldier.
        var card = MenuStyle.Panel("Soldier Card", c, new Color(0.07f, 0.08f, 0.11f, 0.9f));
        // Hung from the header, short enough to leave the bottom row clear above a banner.
        card.Rect.Place(new Vector2(0, 1), new Vector2(60, -150), new Vector2(440, 360), new Vector2(0, 1));
        var k = card.Transform;
        var name = MenuStyle.Heading(k, "", 40);
        name.Rect.Place(new Vector2(0, 1), new Vector2(28, -46), new Vector2(380, 50), new Vector2(0, 0.5f));
        ui.PlayerName = name;
        var role = MenuStyle.Label(k, "Role", "", 16, TextAnchor.MiddleRight, MenuStyle.Accent);
        role.Style = TextStyle.Bold;
        role.Rect.Place(new Vector2(1, 1), new Vector2(-28, -88), new Vector2(200, 30), new Vector2(1, 0.5f));
        ui.PlayerRole = role;
        // Both markers occupy the same place on the card and start transparent, so they are meant
        // to be shown one at a time.
        ui.primarySelect = Marker(k, "Primary", new Vector2(28, -88), MenuStyle.Accent, MenuStyle.AccentDark);
        ui.secondarySelect = Marker(k, "Secondary", new Vector2(28, -88), MenuStyle.TextColor, MenuStyle.AccentDark);
        var bars = new Image[AttributeNames.Length];
        for (int i = 0; i < AttributeNames.Length; i++)
        {
            // Rows run down from the card's top edge in steps of 40: -136, -176, -216 and -256. A
            // fifth row would fall at -296, level with the equip buttons near the card's bottom.
            float y = -136 - i * 40;
            var label = MenuStyle.Label(k, AttributeNames[i], AttributeNames[i], 17, TextAnchor.MiddleLeft, MenuStyle.Muted);
            label.Style = TextStyle.Bold | TextStyle.UpperCase;
            label.Rect.Place(new Vector2(0, 1), new Vector2(28, y), new Vector2(130, 30), new Vector2(0, 0.5f));
            var track = Ui.CreateImage(AttributeNames[i] + " Bar", k, MenuStyle.Track);
            track.Rect.Place(new Vector2(0, 1), new Vector2(160, y), new Vector2(250, 12), new Vector2(0, 0.5f));
            // Starts empty; the array gives the controller access to the fills, whose filled
            // fraction is the length of the bar.
            var fill = Ui.CreateImage("Fill", track.Transform, MenuStyle.Accent).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0f);
            fill.Rect.Stretch();
            bars[i] = fill;
        }
        ui.AtrributeFillBars = bars;

        var equipPrimary = MenuStyle.Button("Equip Primary", k, "Set Primary", fontSize: 18);
        // Two buttons of 186 with margins of 28 leave 440 - 2 * 214 = 12 units between them.
        equipPrimary.Rect.Place(new Vector2(0, 0), new Vector2(28, 40), new Vector2(186, 48), new Vector2(0, 0.5f));
        equipPrimary.OnClick.AddListener(selection.EquipPrimaryWeapon);
        var equipSecondary = MenuStyle.Button("Equip Secondary", k, "Set Secondary", fontSize: 18);
        equipSecondary.Rect.Place(new Vector2(1, 0), new Vector2(-28, 40), new Vector2(186, 48), new Vector2(1, 0.5f));
        equipSecondary.OnClick.AddListener(selection.EquipSecondaryWeapon);
        ui.EquipPrimaryButton = equipPrimary;
        ui.EquipSecondaryButton = equipSecondary;

        // Over the lower part of the card while the soldier is locked.
        var locked = Ui.CreateImage("Locked Info", k, new Color(0.04f, 0.05f, 0.07f, 0.97f));
        // Covers the bottom 140 of the card's 360 units. That hides the equip buttons, which reach
        // up to 64, and the Armour row, whose centre is 360 - 256 = 104 from the bottom. It is
        // created after them so that it lies on top.
        locked.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 140));
        var lockIcon = MenuStyle.Icon(world, "Lock", locked.Transform, MenuStyle.LockIconPath, MenuStyle.Accent);
        lockIcon.Rect.Place(new Vector2(0, 1), new Vector2(26, -18), new Vector2(34, 34));
        var info = MenuStyle.Label(locked.Transform, "Info", "", 16, TextAnchor.UpperLeft, MenuStyle.TextColor);
        info.Wrap = true;
        // The bottom inset of 66 keeps the text off the purchase button and leaves 140 - 66 - 16 =
        // 58 units of height, so a longer Info text in Soldiers has to fit in that.
        info.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(74, 66), new Vector2(-20, -16));
        ui.PlayerInfoObject = locked.SceneObject;
        ui.PlayerInfoText = info;
        var buy = MenuStyle.Button("Purchase", locked.Transform, "", primary: true);
        buy.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(384, 50));
        buy.SceneObject.AddComponent<CanvasGroup>();
        var buyLabel = MenuStyle.LabelOf(buy);
        buyLabel.Content = "Unlock";
        // Left-aligned because the coin and the price use the right side of the same button.
        buyLabel.Alignment = TextAnchor.MiddleLeft;
        buyLabel.Rect.Stretch(24, 0, 0, 0);
        var coin = MenuStyle.Icon(world, "Coin", buy.Transform, MenuStyle.CoinIconPath, Color.White);
        coin.Rect.Place(new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(28, 28));
        coin.RaycastTarget = false;
        var price = MenuStyle.Label(buy.Transform, "Price", "", 24, TextAnchor.MiddleRight, MenuStyle.AccentDark);
        price.Style = TextStyle.Bold;
        price.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(100, 40), new Vector2(1, 0.5f));
        ui.PurchaseButton_Virtual = buy;
        ui.PurchaseAmount_Virtual = price;

        var previous = MenuStyle.Button("Previous Soldier", c, "<", fontSize: 36);
        previous.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, -20), new Vector2(64, 84));
        previous.OnClick.AddListener(selection.SelectPrevious);
        var next = MenuStyle.Button("Next Soldier", c, ">", fontSize: 36);
        next.Rect.Place(new Vector2(1, 0.5f), new Vector2(-100, -20), new Vector2(64, 84));
        next.OnClick.AddListener(selection.SelectNext);
        ui.PreviousPlayer = previous;
        ui.NextPlayer = next;

        var bottom = BottomRow(c);
        BackButton(bottom).OnClick.AddListener(selection.BackButton);
        var go = MenuStyle.Button("Next", bottom, "Continue", primary: true, 24);
        go.Rect.Place(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(260, 60), new Vector2(1, 0.5f));
        go.OnClick.AddListener(selection.Next);

        // Has to happen before the activation below, and needs the figures made at the start of
        // the method.
        selection.Players = SoldierEntries(soldiers);
        canvas.SceneObject.AddComponent<MenuKeyboard>();
        controllerObject.SetActive(true);
    }

    /// <summary>The soldiers as the player selection's entries, with their stand objects when there are any.</summary>
    static ARC_PlayerSelection.PlayerAttributes[] SoldierEntries(SceneObject[]? objects)
    {
        // Null objects are allowed and leave PlayerObject null. An array that is given must have
        // an element for each row of Soldiers, or the indexing throws.
        var players = new ARC_PlayerSelection.PlayerAttributes[Soldiers.Length];
        for (int i = 0; i < Soldiers.Length; i++)
        {
            var s = Soldiers[i];
            // The role is the build's enum name in capitals, uppercased without regard to the
            // player's culture. A soldier past the end of SelectableBuilds gets an empty role
            // instead of an exception.
            players[i] = new ARC_PlayerSelection.PlayerAttributes
            {
                PlayerName = s.Name, PlayerObject = objects?[i], PlayerInfo = s.Info, Attributes = s.Attributes,
                PurchaseType = s.Unlock, VirtualItemPrice = s.Price, LevelRequired = s.Level,
                Role = i < SoldierLooks.SelectableBuilds.Length ? SoldierLooks.SelectableBuilds[i].ToString().ToUpperInvariant() : "",
            };
        }
        return players;
    }

    /// <summary>
    /// The text serves as both the caption and the start of the object's name. The tag stays active
    /// but invisible at alpha 0, and the caller shows it by raising Alpha on the returned group.
    /// </summary>
    static CanvasGroup Marker(Transform parent, string text, Vector2 at, Color color, Color textColor)
    {
        var tag = Ui.CreateImage(text + " Marker", parent, color);
        tag.Rect.Place(new Vector2(0, 1), at, new Vector2(150, 30), new Vector2(0, 0.5f));
        var label = MenuStyle.Label(tag.Transform, "Text", text, 16, TextAnchor.MiddleCenter, textColor);
        label.Style = TextStyle.Bold | TextStyle.UpperCase;
        label.Rect.Stretch();
        var group = tag.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return group;
    }

    /// <summary>The lit stand the soldiers turn on, its camera, and one figure a soldier at the stand's place.</summary>
    static void BuildStand(World world, out SceneObject[] soldiers)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.11f);
        camera.FieldOfView = 40f;
        // Off to the left of the stand and looking straight ahead, so the soldier stands right of the card.
        cam.Transform.Position = new Vector3(-1.5f, 1.35f, -5.8f);
        // Looks slightly down: over the 5.8 units to the stand the view drops 5.8 * 0.06, about
        // 0.35, so it is centred at a height of about 1.0. With no sideways part in the direction,
        // the stand stays 1.5 units right of the centre.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -0.06f, 1f));
        // Sits on the camera object so that it ends with the scene and then puts the render
        // settings back.
        cam.AddComponent<StandLighting>();

        var sun = world.CreateObject("Key Light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.35f;
        sun.Transform.Rotation = MathUtil.Euler(32, 24, 0);

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(120, 1, 120);
        floor.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.1f, 0.11f, 0.14f));
        var stand = world.CreateObject("Stand");
        stand.Transform.Position = new Vector3(0, 0.08f, 0);
        stand.Transform.LocalScale = new Vector3(2.2f, 0.16f, 2.2f);
        stand.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Color(0.2f, 0.22f, 0.27f));
        var rim = world.CreateObject("Stand Rim");
        // The heights stack up if the cylinder mesh is taken as one unit high: the stand fills 0
        // to 0.16, the rim 0.16 to 0.18, and the soldiers' roots start at 0.18. Change one and the
        // others must follow.
        rim.Transform.Position = new Vector3(0, 0.17f, 0);
        rim.Transform.LocalScale = new Vector3(2.3f, 0.02f, 2.3f);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, MenuStyle.Accent);

        soldiers = new SceneObject[Soldiers.Length];
        for (int i = 0; i < Soldiers.Length; i++)
        {
            // The figures all stand on the same spot and none is hidden here; the returned roots
            // let the selection switch between them.
            var root = world.CreateObject(Soldiers[i].Name);
            root.Transform.Position = new Vector3(0, 0.18f, 0);
            // The turning happens on this child, so the root keeps its own position and rotation,
            // and switching the root affects the whole figure.
            var turner = world.CreateObject("Turntable", root.Transform);
            turner.AddComponent<StandTurner>();
            // The index picks the figure, so the templates must keep the order of Soldiers.
            SoldierTemplates.Preview(world, i, turner.Transform);
            soldiers[i] = root;
        }
    }
}

/// <summary>
/// The stand's light for as long as the scene lasts: bright ambient for the figures and a fog in the background
/// colour that melts the floor into it. The look the scene found is put back when it ends.
/// </summary>
public sealed class StandLighting : Behaviour
{
    /// <summary>
    /// The settings as they were before the stand, written in OnCreated and read back in
    /// OnDestroyed.
    /// </summary>
    Color sky, ground, fogColor;
    bool fog;
    float start, end;

    protected override void OnCreated()
    {
        var r = World.GetModule<RenderSettings>();
        // Saving has to come before the first assignment below, otherwise the stand's own values
        // would be restored at the end.
        sky = r.AmbientSkyColor; ground = r.AmbientGroundColor; fog = r.Fog; fogColor = r.FogColor;
        start = r.FogStartDistance; end = r.FogEndDistance;
        r.AmbientSkyColor = new Color(0.62f, 0.66f, 0.74f);
        r.AmbientGroundColor = new Color(0.36f, 0.34f, 0.32f);
        r.Fog = true;
        // The same colour as the camera's background in BuildStand; if they differ, the floor's
        // far end shows as an edge.
        r.FogColor = new Color(0.07f, 0.08f, 0.11f);
        // The soldier is about 6 units from the camera and so in front of the fog, which thickens
        // from 9 and is complete at 30.
        r.FogStartDistance = 9f;
        r.FogEndDistance = 30f;
    }

    protected override void OnDestroyed()
    {
        var r = World.GetModule<RenderSettings>();
        // Written back unconditionally, so a change made to these settings by other code while the
        // stand exists is lost.
        r.AmbientSkyColor = sky; r.AmbientGroundColor = ground; r.Fog = fog; r.FogColor = fogColor;
        r.FogStartDistance = start; r.FogEndDistance = end;
    }
}

/// <summary>Turns a soldier slowly about its own axis on the stand, in real time, so the menu moves even when paused.</summary>
public sealed class StandTurner : Behaviour
{
    /// <summary>
    /// At 24 degrees a second a full turn takes 15 seconds.
    /// </summary>
    public float DegreesPerSecond = 24f;
    float angle = 200f;

    protected override void OnFrameStep()
    {
        // The remainder keeps the angle small, so float precision does not wear away on a menu
        // left open. From 359 degrees, a frame of 0.1 seconds adds 2.4 and gives 1.4.
        angle = (angle + DegreesPerSecond * World.Time.UnscaledDeltaTime) % 360f;
        // Assigns the whole rotation from the stored angle, so a rotation set on this object by
        // other code is overwritten on the next frame.
        Transform.LocalRotation = MathUtil.Euler(0, angle, 0);
    }
}
