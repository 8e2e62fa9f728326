/*
 * Lays out the match's user interface as a tree of canvases, groups, boxes and labels, and returns
 * one object that holds the handles other code drives. Build creates the full-window layers first,
 * because the Build methods after it hang their content on those layers and write what they make
 * into the same instance, its Flow object and its button lists. Nothing here reacts to a press:
 * GamePlayScene.BuildWith binds the buttons and passes the texts and panels to the level flow,
 * match controller and player stats. Screens start hidden, and UiRectPlacing.At places boxes by
 * their centres.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game;

/// <summary>
/// The gameplay scene's screens, laid out on a 1280×720 reference canvas that scales to larger windows: the
/// play layers (health, score, clock, free-for-all panel, pause button, kill feed, hit marker, damage
/// direction, scoreboard), the respawn countdown and hit flash, and the briefing, pause, victory, game
/// complete, defeat and draw screens with their buttons.
/// </summary>
public sealed class GamePlayScreens
{
    /// <summary>
    /// Translucent, so the match stays visible behind boxes. Nested boxes of this colour, such as
    /// the clock on the score panel, each lay their own tint.
    /// </summary>
    static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    static readonly Color Shade = new(0.02f, 0.02f, 0.03f, 0.62f);
    /// <summary>
    /// BuildRewards repeats these three components as a literal with an alpha of 0.16, so changing
    /// the accent here leaves the coins panel in the old tint until that literal changes too.
    /// </summary>
    static readonly Color Accent = new(0.96f, 0.62f, 0.16f);
    static readonly Color Muted = new(0.7f, 0.73f, 0.78f);
    static readonly Color Friendly = new(0.45f, 0.78f, 1f);
    static readonly Color Hostile = new(1f, 0.42f, 0.36f);
    static readonly Color ButtonColor = new(0.18f, 0.2f, 0.24f);
    static readonly Color Win = new(0.98f, 0.78f, 0.25f);
    /// <summary>
    /// BuildReason tints its panel with the same three components written out at an alpha of 0.16;
    /// keep the two in step.
    /// </summary>
    static readonly Color Loss = new(0.92f, 0.3f, 0.26f);

    /// <summary>
    /// The handles of one result screen. The match controller writes into the texts of Victory,
    /// Defeat and Draw, while GameComplete gets its figures through MirrorTexts.
    /// </summary>
    public sealed class Result
    {
        /// <summary>
        /// The full-window shade with the card beneath it in the tree, so switching this one object
        /// shows or hides the whole screen.
        /// </summary>
        public SceneObject Root = null!;
        public Text PlayerName = null!, EnemyName = null!, PlayerScore = null!, EnemyScore = null!, PlayerKills = null!, EnemyKills = null!;
    }

    /// <summary>
    /// Filled piece by piece by the Build methods, then handed to the level flow as its Interface.
    /// SettingsScreen is the exception here: WireSettings sets it once the settings panel exists.
    /// </summary>
    public GamePlayUI Flow = new();
    public CanvasGroup MobileInput = null!, Navigation = null!, HealthGroup = null!, ScoreGroup = null!, F4AGroup = null!, ButtonGroup = null!;
    public Text HealthText = null!;
    public Image HealthBar = null!;
    public Image DamageFlash = null!;
    public SceneObject RespawnPanel = null!;
    public Text RespawnText = null!;
    /// <summary>
    /// Kept as scene objects rather than images because the match controller takes them as whole
    /// panels to switch; the texts inside are separate fields.
    /// </summary>
    public SceneObject ScorePanel = null!, RoundsPanel = null!, TDMPanel = null!, F4APanel = null!, DrawPanel = null!;
    public Text RoundText = null!, PlayerScore = null!, EnemyScore = null!, PlayerKills = null!, EnemyKills = null!, F4AKills = null!, F4ATimer = null!;
    public Result Victory = null!, GameComplete = null!, Defeat = null!, Draw = null!;
    public Button BriefingStart = null!, PauseButton = null!, Resume = null!, Settings = null!;
    /// <summary>The pause card's half minute more on the clock, once a match.</summary>
    public Button ExtraTime = null!;
    /// <summary>
    /// One action has buttons on several screens, so they are gathered here as the screens are
    /// built and the scene binds each list in a loop. Retry and menu get five each (pause and four
    /// results), next gets two.
    /// </summary>
    public List<Button> RetryButtons = new(), NextButtons = new(), MenuButtons = new();
    /// <summary>
    /// Returned inactive. The caller must set its Recorder, Player and Match before activating it,
    /// which BuildWith does as its last activation.
    /// </summary>
    public MatchHud Hud = null!;

    /// <summary>
    /// The order of calls matters: groups come before the content that hangs on them, and the
    /// defeat screen before the reason panel placed on its card. The null! fields hold real objects
    /// only once this has run, so instances should come from here rather than from the constructor.
    /// </summary>
    public static GamePlayScreens Build(World world)
    {
        var s = new GamePlayScreens();
        var canvas = Ui.CreateCanvas(world, "GamePlay Canvas", sortOrder: 10);
        var root = canvas.Transform;
        // Presses on the match's buttons and shots never reach the billboards behind them.
        canvas.SceneObject.AddComponent<SY_GadsmeInteraction>();

        // Starts with an alpha of 0, so it is invisible until the player's stats, which receive it
        // as damageScreenFX, raise it.
        var flash = Ui.CreateImage("Damage Flash", root, new Color(0.8f, 0f, 0f, 0f));
        flash.Rect.Stretch();
        // The image covers the whole window even while transparent, so as a raycast target it
        // could take presses meant for the buttons.
        flash.RaycastTarget = false;
        s.DamageFlash = flash;

        // This layer and the navigation one get no content here. They exist because the match
        // controller takes both groups, and the player's attributes take this one as the player's
        // controls.
        s.MobileInput = Group(root, "Mobile Input Canvas");
        s.Navigation = Group(root, "Navigation Canvas");
        s.HealthGroup = Group(root, "Health Canvas");
        // The health bar keeps its corner above a banner along the bottom of the window.
        s.HealthGroup.SceneObject.AddComponent<AdClearance>().StripsOnly = true;
        s.ScoreGroup = Group(root, "Score Canvas");
        s.F4AGroup = Group(root, "F4A Canvas");
        s.ButtonGroup = Group(root, "Button Canvas");

        BuildHealth(s);
        BuildScore(s);
        BuildF4A(s);
        var pause = Ui.CreateButton("Pause Button", s.ButtonGroup.Transform, "II", ButtonColor, 26);
        // Measured inward from the top right corner: a 56 by 48 box centred 44 in and 40 down
        // leaves 16 units to both edges.
        pause.Rect.At(new Vector2(1, 1), new Vector2(-44, -40), new Vector2(56, 48));
        s.PauseButton = pause;

        s.Hud = BuildHud(world, root);
        BuildRespawn(s, root);
        BuildBriefing(s, root);
        // The pause card and the settings it opens stand over everything else of the match, the first-match
        // tutorial included, which a player can pause in the middle of.
        var menus = Ui.CreateCanvas(world, "GamePlay Pause Canvas", sortOrder: 300);
        // The pause buttons live on this second canvas, so it needs the same component as the
        // first.
        menus.SceneObject.AddComponent<SY_GadsmeInteraction>();
        BuildPause(s, menus.Transform);
        s.Victory = BuildResult(s, root, "Level Complete", "VICTORY", Win, next: true);
        s.GameComplete = BuildResult(s, root, "Game Complete", "EVERY LEVEL WON", Win, next: true);
        s.Defeat = BuildResult(s, root, "Level Failed", "DEFEAT", Loss, next: false);
        s.Draw = BuildResult(s, root, "Draw Panel", "DRAW", Muted, next: false);
        // The draw screen goes to the match controller through this field, whereas the other three
        // results are handed to the level flow just below.
        s.DrawPanel = s.Draw.Root;
        // Only the completed levels show the coins they paid; the last level's screen is another card, so the line
        // sits over whichever of the two shows rather than inside one of them.
        BuildRewards(s, root);
        // Must follow the creation of Defeat, whose root it receives and whose card it looks up.
        BuildReason(s, s.Defeat.Root.Transform);

        s.Flow.LevelComplete = s.Victory.Root;
        s.Flow.GameComplete = s.GameComplete.Root;
        s.Flow.LevelFailed = s.Defeat.Root;
        // The victory figures are the match's own texts; the game-complete screen copies them each frame it shows.
        s.GameComplete.Root.AddComponent<MirrorTexts>().Set(s.Victory, s.GameComplete);
        return s;
    }

    /// <summary>
    /// Makes a full-window layer whose CanvasGroup serves as the single handle for everything hung
    /// on it. Anchors of its children therefore refer to the window's own corners and edges.
    /// </summary>
    static CanvasGroup Group(Transform parent, string name)
    {
        var r = Ui.CreateRect(name, parent);
        r.Stretch();
        return r.SceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// The offset runs from the anchor to the middle of the box, with y pointing up, so boxes hung
    /// from a top anchor use negative y.
    /// </summary>
    static Image Box(string name, Transform parent, Color color, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var i = Ui.CreateImage(name, parent, color);
        i.Rect.At(anchor, at, size);
        return i;
    }

    /// <summary>
    /// The box is the area the text is aligned in, not the text's own extent. A left-aligned label
    /// at x 56 in a box 80 wide starts at 16, which is how the HEALTH caption gets its margin.
    /// </summary>
    static Text Label(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 at, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = Ui.CreateText(name, parent, text, size, align, color);
        t.Rect.At(anchor, at, box);
        if (bold) t.Style = TextStyle.Bold;
        return t;
    }

    static void BuildHealth(GamePlayScreens s)
    {
        var p = s.HealthGroup.Transform;
        var back = Box("Health Panel", p, Panel, new Vector2(0, 0), new Vector2(170, 44), new Vector2(300, 56));
        Label("Health Label", back.Transform, "HEALTH", 14, new Vector2(0, 0.5f), new Vector2(56, 12), new Vector2(80, 20), TextAnchor.MiddleLeft, Muted, bold: true);
        var track = Box("Health Track", back.Transform, new Color(0.2f, 0.22f, 0.26f), new Vector2(0, 0.5f), new Vector2(120, -10), new Vector2(210, 12));
        track.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Stretched over the track and filled from the left, so the fill fraction alone sets the
        // visible length and the grey track shows through the rest. It starts full, to agree with
        // the text's 100.
        var bar = Ui.CreateImage("Health Bar", track.Transform, new Color(0.35f, 0.85f, 0.4f)).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        bar.Rect.Stretch();
        s.HealthBar = bar;
        s.HealthText = Label("Health Text", back.Transform, "100", 30, new Vector2(1, 0.5f), new Vector2(-44, 10), new Vector2(80, 36), TextAnchor.MiddleRight, Color.White, bold: true);
    }

    static void BuildScore(GamePlayScreens s)
    {
        var p = s.ScoreGroup.Transform;
        // The clock, kills and round rows hang off the score panel, so a mode that hides the panel hides them all.
        var score = Box("Score Panel", p, Panel, new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(300, 54));
        s.ScorePanel = score.SceneObject;
        Label("Your Team", score.Transform, "YOUR TEAM", 12, new Vector2(0, 1), new Vector2(62, -12), new Vector2(110, 16), color: Friendly, bold: true);
        Label("Enemy Team", score.Transform, "ENEMY", 12, new Vector2(1, 1), new Vector2(-62, -12), new Vector2(110, 16), color: Hostile, bold: true);
        s.PlayerScore = Label("Player Score", score.Transform, "0", 28, new Vector2(0, 0), new Vector2(62, 20), new Vector2(110, 32), color: Color.White, bold: true);
        s.EnemyScore = Label("Enemy Score", score.Transform, "0", 28, new Vector2(1, 0), new Vector2(-62, 20), new Vector2(110, 32), color: Color.White, bold: true);
        Label("Dash", score.Transform, ":", 28, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(20, 32), color: Muted, bold: true);

        // Anchored to the top edge of the score panel and centred 23 above it. At 40 high it spans
        // 3 to 43 above that edge, clear of the panel but still its child.
        var timer = Box("Game Timer", score.Transform, Panel, new Vector2(0.5f, 1), new Vector2(0, 23), new Vector2(120, 40));
        s.Flow.GameTimer = timer.SceneObject;
        s.Flow.TimerText = Label("Timer Text", timer.Transform, "05:00", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40), color: Color.White, bold: true);

        var tdm = Box("TDM Panel", score.Transform, Panel, new Vector2(0.5f, 0), new Vector2(0, -15), new Vector2(300, 26));
        s.TDMPanel = tdm.SceneObject;
        Label("Kills Label", tdm.Transform, "KILLS", 12, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 20), color: Muted, bold: true);
        s.PlayerKills = Label("Player Team Kills", tdm.Transform, "0", 18, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(80, 24), color: Friendly);
        s.EnemyKills = Label("Enemy Team Kills", tdm.Transform, "0", 18, new Vector2(1, 0.5f), new Vector2(-62, 0), new Vector2(80, 24), color: Hostile);

        // Uses the same slot under the score panel as the TDM panel, 2 to 28 below its bottom
        // edge, so showing both at once would draw one over the other.
        var rounds = Box("Rounds Panel", score.Transform, Panel, new Vector2(0.5f, 0), new Vector2(0, -15), new Vector2(140, 26));
        s.RoundsPanel = rounds.SceneObject;
        Label("Round Label", rounds.Transform, "ROUND", 12, new Vector2(0.5f, 0.5f), new Vector2(-18, 0), new Vector2(70, 20), color: Muted, bold: true);
        s.RoundText = Label("Round Text", rounds.Transform, "1", 18, new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(30, 24), color: Color.White, bold: true);
    }

    /// <summary>
    /// Free for all has its own clock because the usual one is a child of the score panel and
    /// disappears with it. This panel takes the same place at the top of the window, so it starts
    /// hidden.
    /// </summary>
    static void BuildF4A(GamePlayScreens s)
    {
        var p = s.F4AGroup.Transform;
        var panel = Box("F4A Panel", p, Panel, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(260, 64));
        s.F4APanel = panel.SceneObject;
        s.F4ATimer = Label("F4A Timer Text", panel.Transform, "05:00", 26, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 40), color: Color.White, bold: true);
        Label("F4A Kills Label", panel.Transform, "KILLS", 12, new Vector2(1, 0.5f), new Vector2(-56, 14), new Vector2(80, 16), color: Muted, bold: true);
        s.F4AKills = Label("F4A Player Kills", panel.Transform, "0", 26, new Vector2(1, 0.5f), new Vector2(-56, -8), new Vector2(80, 32), color: Accent, bold: true);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>Characters a match message line has room for from the start.</summary>
    internal const int MessageRoom = 96;

    static MatchHud BuildHud(World world, Transform root)
    {
        var o = world.CreateObject("Match HUD", root);
        // Switched off before MatchHud is added, so the component does not start running while its
        // texts and the match references it needs are still unset.
        o.SetActive(false);
        o.AddComponent<UiRect>().Stretch();
        var hud = o.AddComponent<MatchHud>();
        var feed = new Text[5];
        for (int i = 0; i < feed.Length; i++)
        {
            feed[i] = Label("Kill Feed " + i, o.Transform, "", 17, new Vector2(1, 1), new Vector2(-190, -180 - i * 26), new Vector2(340, 24), TextAnchor.MiddleRight, Color.White, bold: true);
            feed[i].SceneObject.SetActive(false);
            // Kills come in mid-match: the line's buffers are made now, for two names and a weapon.
            feed[i].Reserve(MessageRoom);
        }
        hud.Feed = feed;
        var marker = Label("Hit Marker", o.Transform, "\u00D7", 44, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(60, 60), color: new Color(1f, 1f, 1f, 0.95f));
        marker.SceneObject.SetActive(false);
        hud.HitMarker = marker;
        var dmg = Box("Damage Direction", o.Transform, new Color(0.95f, 0.15f, 0.1f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        dmg.SceneObject.SetActive(false);
        hud.DamageIndicator = dmg;

        var board = Box("Scoreboard", o.Transform, new Color(0.04f, 0.05f, 0.07f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(620, 500));
        hud.Scoreboard = board.SceneObject;
        hud.ScoreboardTitle = Label("Scoreboard Title", board.Transform, "SCOREBOARD", 24, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(600, 34), color: Accent, bold: true);
        hud.ScoreboardTeams = Label("Scoreboard Teams", board.Transform, "", 17, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 24), color: Color.White);
        Label("Header Name", board.Transform, "SOLDIER", 13, new Vector2(0, 1), new Vector2(150, -92), new Vector2(260, 20), TextAnchor.MiddleLeft, Muted, bold: true);
        Label("Header Kills", board.Transform, "KILLS", 13, new Vector2(1, 1), new Vector2(-170, -92), new Vector2(80, 20), color: Muted, bold: true);
        Label("Header Deaths", board.Transform, "DEATHS", 13, new Vector2(1, 1), new Vector2(-70, -92), new Vector2(80, 20), color: Muted, bold: true);
        // Fixes how many soldiers the board can list, since the rows are made once here and not
        // during the match.
        const int rows = 16;
        // Parallel arrays: index i must mean the same row in all four, as the loop below ensures.
        hud.RowNames = new Text?[rows]; hud.RowKills = new Text?[rows]; hud.RowDeaths = new Text?[rows]; hud.RowBacks = new Image?[rows];
        for (int i = 0; i < rows; i++)
        {
            // Row centres run downward 25 apart from 118 below the board's top, so row 1 is at
            // 143. With rows 23 high, 2 units stay free between them.
            var row = Box("Row " + i, board.Transform, new Color(0, 0, 0, 0.25f), new Vector2(0.5f, 1), new Vector2(0, -118 - i * 25), new Vector2(580, 23));
            hud.RowBacks[i] = row;
            hud.RowNames[i] = Label("Name", row.Transform, "", 15, new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(260, 22), TextAnchor.MiddleLeft, Color.White);
            hud.RowKills[i] = Label("Kills", row.Transform, "0", 15, new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(80, 22), color: Color.White);
            hud.RowDeaths[i] = Label("Deaths", row.Transform, "0", 15, new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(80, 22), color: Color.White);
            // Rows are hidden one by one as well as with the board, so opening the board shows no
            // blank lines for soldiers who are not there.
            row.SceneObject.SetActive(false);
        }
        board.SceneObject.SetActive(false);
        return hud;
    }

    static void BuildRespawn(GamePlayScreens s, Transform root)
    {
        var panel = Box("Player Respawn Timer", root, Panel, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(320, 96));
        Label("Respawn Title", panel.Transform, "YOU WERE KILLED", 18, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(300, 24), color: Hostile, bold: true);
        // Right-aligned text here ends at 10 right of centre (-40 plus half of 100) and the
        // left-aligned number starts at 14 (44 minus half of 60), so the two read as one phrase
        // whatever the digits.
        Label("Respawn Label", panel.Transform, "Back in", 16, new Vector2(0.5f, 0), new Vector2(-40, 30), new Vector2(100, 30), TextAnchor.MiddleRight, Muted);
        // The initial 10 agrees with the playerRespawnTime of 10 seconds set in FillMatch.
        s.RespawnText = Label("Respawn Time", panel.Transform, "10", 32, new Vector2(0.5f, 0), new Vector2(44, 30), new Vector2(60, 40), TextAnchor.MiddleLeft, Color.White, bold: true);
        s.RespawnPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes the dimmed full-window backdrop of a screen. It comes back active, so each caller
    /// hides it after adding its card, and hiding it takes the card along.
    /// </summary>
    static Image Screen(Transform root, string name)
    {
        var shade = Ui.CreateImage(name, root, Shade);
        shade.Rect.Stretch();
        return shade;
    }

    static void BuildBriefing(GamePlayScreens s, Transform root)
    {
        var shade = Screen(root, "Level Brief");
        var card = Box("Brief Card", shade.Transform, Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 340));
        Label("Brief Kicker", card.Transform, "MISSION BRIEFING", 16, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(600, 24), color: Accent, bold: true);
        s.Flow.ObjectiveText = Label("Objective Text", card.Transform, "", 30, new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(600, 40), color: Color.White, bold: true);
        var brief = Label("Briefing Text", card.Transform, "", 19, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 120), color: Muted);
        // The briefs run to about 150 characters, far more than fits in 560 units at size 19, so
        // the text must break into lines.
        brief.Wrap = true;
        s.Flow.BriefingText = brief;
        var start = Ui.CreateButton("Start", card.Transform, "START", Accent, 24, new Color(0.08f, 0.08f, 0.1f));
        start.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(240, 56));
        s.BriefingStart = start;
        s.Flow.LevelBrief = shade.SceneObject;
        shade.SceneObject.SetActive(false);
    }

    static void BuildPause(GamePlayScreens s, Transform root)
    {
        var shade = Screen(root, "Pause Screen");
        // The pause shows an MREC beside the card; the card keeps to the part of the screen the ads leave.
        var area = Ui.CreateRect("Pause Area", shade.Transform).Stretch();
        area.SceneObject.AddComponent<AdClearance>();
        var card = Box("Pause Card", area.Transform, Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 444));
        Label("Pause Title", card.Transform, "PAUSED", 34, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(360, 44), color: Color.White, bold: true);
        s.Resume = CardButton(card.Transform, "Resume", "RESUME", 0, Accent, dark: true);
        s.RetryButtons.Add(CardButton(card.Transform, "Retry", "RESTART", 1, ButtonColor));
        s.Settings = CardButton(card.Transform, "Settings", "SETTINGS", 2, ButtonColor);
        s.MenuButtons.Add(CardButton(card.Transform, "Main Menu", "MAIN MENU", 3, ButtonColor));
        s.ExtraTime = CardButton(card.Transform, "Extra Time", "EXTRA TIME +0:30", 4, ButtonColor);
        s.Flow.PauseScreen = shade.SceneObject;
        shade.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Places a button by its slot, counted from 0 at the top: centres are 118 + 64 × index below
    /// the card's top. Slot 4 is centred at 374 and, being 52 high, ends at 400 on the 444-high
    /// pause card, so a sixth button needs a taller card.
    /// </summary>
    static Button CardButton(Transform card, string name, string label, int index, Color color, bool dark = false)
    {
        var b = Ui.CreateButton(name, card, label, color, 22, dark ? new Color(0.08f, 0.08f, 0.1f) : Color.White);
        b.Rect.At(new Vector2(0.5f, 1), new Vector2(0, -118 - index * 64), new Vector2(280, 52));
        return b;
    }

    /// <summary>
    /// Builds a hidden result screen and, besides returning its handles, adds its buttons to the
    /// shared lists in s, which is how they get their listeners. The name labels the object in the
    /// tree, the title is what the player reads, and next decides both the third button and the
    /// spacing.
    /// </summary>
    static Result BuildResult(GamePlayScreens s, Transform root, string name, string title, Color titleColor, bool next)
    {
        var shade = Screen(root, name);
        var card = Box(name + " Card", shade.Transform, Panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 440));
        Label("Title", card.Transform, title, 48, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(600, 60), color: titleColor, bold: true);
        var r = new Result { Root = shade.SceneObject };
        r.PlayerName = Label("Player Team", card.Transform, "Your team", 18, new Vector2(0.5f, 1), new Vector2(-150, -120), new Vector2(240, 26), color: Friendly, bold: true);
        r.EnemyName = Label("Enemy Team", card.Transform, "Enemy team", 18, new Vector2(0.5f, 1), new Vector2(150, -120), new Vector2(240, 26), color: Hostile, bold: true);
        Label("Score Label", card.Transform, "SCORE", 13, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(80, 20), color: Muted, bold: true);
        Label("Kills Label", card.Transform, "KILLS", 13, new Vector2(0.5f, 1), new Vector2(0, -204), new Vector2(80, 20), color: Muted, bold: true);
        r.PlayerScore = Label("Player Score", card.Transform, "0", 32, new Vector2(0.5f, 1), new Vector2(-150, -160), new Vector2(200, 40), color: Color.White, bold: true);
        r.EnemyScore = Label("Enemy Score", card.Transform, "0", 32, new Vector2(0.5f, 1), new Vector2(150, -160), new Vector2(200, 40), color: Color.White, bold: true);
        r.PlayerKills = Label("Player Kills", card.Transform, "0", 24, new Vector2(0.5f, 1), new Vector2(-150, -204), new Vector2(200, 34), color: Color.White);
        r.EnemyKills = Label("Enemy Kills", card.Transform, "0", 24, new Vector2(0.5f, 1), new Vector2(150, -204), new Vector2(200, 34), color: Color.White);
        // Buttons are 180 wide. Three sit at -200, 0 and 200 with gaps of 20; two sit at -105 and
        // 105 with a gap of 30, so either set stays centred.
        float x = next ? -200 : -105;
        var retry = Ui.CreateButton("Retry", card.Transform, "RETRY", ButtonColor, 20);
        retry.Rect.At(new Vector2(0.5f, 0), new Vector2(x, 48), new Vector2(180, 52));
        s.RetryButtons.Add(retry);
        var menu = Ui.CreateButton("Back", card.Transform, "MAIN MENU", ButtonColor, 20);
        menu.Rect.At(new Vector2(0.5f, 0), new Vector2(next ? 0 : 105, 48), new Vector2(180, 52));
        s.MenuButtons.Add(menu);
        if (next)
        {
            var go = Ui.CreateButton("Next", card.Transform, "NEXT", Accent, 20, new Color(0.08f, 0.08f, 0.1f));
            go.Rect.At(new Vector2(0.5f, 0), new Vector2(200, 48), new Vector2(180, 52));
            s.NextButtons.Add(go);
        }
        shade.SceneObject.SetActive(false);
        return r;
    }

    /// <summary>
    /// Works from the window's centre, not the card's edge. The panel spans 72 to 120 below the
    /// centre, while the kills row ends at about 1 below and the buttons begin at 146, so moving or
    /// resizing the result card means moving this too.
    /// </summary>
    static void BuildRewards(GamePlayScreens s, Transform root)
    {
        // Where the result cards (440 high, centred) keep room above their buttons.
        var panel = Box("Rewards Panel", root, new Color(0.96f, 0.62f, 0.16f, 0.16f), new Vector2(0.5f, 0.5f), new Vector2(0, -96), new Vector2(360, 48));
        Label("Rewards Label", panel.Transform, "COINS EARNED", 14, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(160, 24), color: Accent, bold: true);
        var amount = Label("Reward 0", panel.Transform, "0", 28, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(120, 40), color: Color.White, bold: true);
        s.Flow.RewardsPanel = panel.SceneObject;
        // One entry, matching the single reward, coins, that FillLevelFlow gives each level.
        s.Flow.RewardsText = new Text?[] { amount };
        panel.SceneObject.SetActive(false);
    }

    static void BuildReason(GamePlayScreens s, Transform defeat)
    {
        // Child 0 is the card because BuildResult creates it first under the shade. Anything added
        // to the shade before it would receive the reason panel instead.
        var card = defeat.GetChild(0);
        // Centred 124 above the card's bottom and 48 high, it spans 100 to 148, between the
        // buttons, whose tops are at 74, and the kills row, which starts at 219.
        var panel = Box("Reason Panel", card, new Color(0.92f, 0.3f, 0.26f, 0.16f), new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(520, 48));
        var icon = Box("Reason Icon", panel.Transform, Loss, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(18, 18));
        s.Flow.ReasonIcon = icon;
        s.Flow.ReasonText = Label("Reason Text", panel.Transform, "", 18, new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(460, 40), color: Color.White);
        s.Flow.ReasonPanel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>Keeps one result screen's figures equal to another's while it shows.</summary>
    sealed class MirrorTexts : Behaviour
    {
        Result? from, to;
        /// <summary>
        /// Keeps references to both screens, not their current values, so later changes to the
        /// source texts still come across.
        /// </summary>
        public void Set(Result a, Result b) { from = a; to = b; }

        /// <summary>Every frame it shows: copies the figures across.</summary>
        protected override void OnFrameStep()
        {
            // Both ends stay null until Set has been called, and a frame before that copies
            // nothing.
            if (from == null || to == null) return;
            UiFormat.Copy(from.PlayerName, to.PlayerName); UiFormat.Copy(from.EnemyName, to.EnemyName);
            UiFormat.Copy(from.PlayerScore, to.PlayerScore); UiFormat.Copy(from.EnemyScore, to.EnemyScore);
            UiFormat.Copy(from.PlayerKills, to.PlayerKills); UiFormat.Copy(from.EnemyKills, to.EnemyKills);
        }
    }
}

/// <summary>
/// Gives the screens one placing rule, with offsets running to a box's middle, so an edge lies at
/// the offset minus or plus half the size. The health panel, at x 170 and 300 wide, runs from 20 to
/// 320.
/// </summary>
internal static class UiRectPlacing
{
    /// <summary>
    /// Passed as the pivot in At; another value would shift everything placed through it by a part
    /// of its own size.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Places by the centre: <paramref name="position"/> is where the middle of the box goes from its anchor.</summary>
    public static UiRect At(this UiRect rect, Vector2 anchor, Vector2 position, Vector2 size) => rect.Place(anchor, position, size, Centre);
}
