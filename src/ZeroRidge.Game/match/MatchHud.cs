/*
 * Draws the match overlay from two sources. Kill events pushed by the recorder are written into
 * the feed arrays as they arrive, while the hit marker, damage direction and scoreboard are read
 * from the player, recorder and match on each frame. The frame step ages the stored feed lines, so
 * the event handler never touches a text itself. Recorder has to be assigned before OnCreated
 * runs, since the subscription is made only there; the scoreboard also needs Match.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// What shooter players expect on screen beside the kit's HUD: the kill feed (the last kills, fading), a hit
/// marker when the player's shot lands, the direction the last hit came from, and the scoreboard while Tab is
/// held (every combatant's kills and deaths, and the team scores). Its texts are made once; a frame only
/// rewrites characters, so drawing it allocates nothing.
/// </summary>
public sealed class MatchHud : Behaviour
{
    const int FeedLines = 5;
    const float FeedSeconds = 6f;
    const float HitMarkerSeconds = 0.18f;
    const float DamageSeconds = 1.2f;

    public MatchRecorder? Recorder;
    public PlayerStats? Player;
    public ZR_GameController? Match;
    public Text[] Feed = Array.Empty<Text>();
    public Text? HitMarker;
    public Image? DamageIndicator;
    public SceneObject? Scoreboard;
    public Text? ScoreboardTitle;
    public Text? ScoreboardTeams;
    public Text?[] RowNames = Array.Empty<Text?>(), RowKills = Array.Empty<Text?>(), RowDeaths = Array.Empty<Text?>();
    public Image?[] RowBacks = Array.Empty<Image?>();

    /// <summary>
    /// The four feed arrays run in parallel: index 0 is the newest kill, and one index describes
    /// one line in all of them.
    /// </summary>
    readonly char[][] feedChars = new char[FeedLines][];
    readonly int[] feedLength = new int[FeedLines];
    readonly float[] feedTime = new float[FeedLines];
    readonly Color[] feedColor = new Color[FeedLines];
    int feedCount;
    readonly char[] teamsBuffer = new char[96];
    static readonly Color Mine = new(1f, 0.85f, 0.35f), Friendly = new(0.55f, 0.85f, 1f), Hostile = new(1f, 0.55f, 0.5f), Neutral = new(0.92f, 0.92f, 0.92f);

    public bool ScoreboardShown => Scoreboard is { ActiveSelf: true };
    /// <summary>Keeps the scoreboard up without Tab (pictures, the end of the match).</summary>
    public bool HoldScoreboard;

    /// <summary>Listens to the recorder's events when created.</summary>
    protected override void OnCreated()
    {
        for (int i = 0; i < FeedLines; i++) feedChars[i] = new char[96];
        if (Recorder != null) Recorder.Recorded += OnEvent;
    }

    /// <summary>
    /// Builds the line for a kill in slot 0 after moving the others down; events of other kinds are
    /// ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void OnEvent(MatchEvent e)
    {
        if (e.Kind != MatchEventKind.Kill || Recorder == null) return;
        // Newest line at the top: shift the older ones down.
        for (int i = FeedLines - 1; i > 0; i--)
        {
            (feedChars[i], feedChars[i - 1]) = (feedChars[i - 1], feedChars[i]);
            // The character arrays are swapped, not copied, so after the loop slot 0 holds the
            // buffer of the line that dropped off the end, ready to be overwritten. Length, time
            // and colour are plain values and are just copied down.
            feedLength[i] = feedLength[i - 1];
            feedTime[i] = feedTime[i - 1];
            feedColor[i] = feedColor[i - 1];
        }
        var buf = feedChars[0].AsSpan();
        int n = 0;
        Put(buf, ref n, DisplayName(e.A));
        Put(buf, ref n, "  \u00BB  ");
        Put(buf, ref n, DisplayName(e.B));
        feedLength[0] = n;
        feedTime[0] = (float)World.Time.GameTime;
        // The killer is tested first, so a line naming the player on both sides gets the player's
        // own colour.
        feedColor[0] = Recorder.IsPlayer(e.A) ? Mine : Recorder.IsPlayer(e.B) ? Hostile : Neutral;
        if (feedCount < FeedLines) feedCount++;
    }

    ReadOnlySpan<char> DisplayName(int i) => Recorder!.IsPlayer(i) ? "You" : Recorder.NameOf(i);

    /// <summary>
    /// Appends at n and moves n on, cutting text that does not fit: with 96 characters and n at 90,
    /// a ten-letter name adds six.
    /// </summary>
    static void Put(Span<char> buf, ref int n, ReadOnlySpan<char> s)
    {
        int k = Math.Min(s.Length, buf.Length - n);
        s[..k].CopyTo(buf[n..]);
        n += k;
    }

    /// <summary>Every frame: the feed's fading lines, the hit marker, the damage direction, and the scoreboard on Tab.</summary>
    protected override void OnFrameStep()
    {
        float now = (float)World.Time.GameTime;
        for (int i = 0; i < Feed.Length && i < FeedLines; i++)
        {
            var t = Feed[i];
            float age = now - feedTime[i];
            // The count check keeps unused slots hidden; their time is 0, so early in a game their
            // age alone would pass.
            bool on = i < feedCount && age < FeedSeconds;
            if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
            if (!on) continue;
            t.SetCharacters(feedChars[i].AsSpan(0, feedLength[i]));
            var c = feedColor[i];
            // Full opacity until 4.5 seconds, then a straight fade: at age 5.25 alpha is 0.5, at 6
            // it is 0.
            c.A = MathUtil.Clamp01((FeedSeconds - age) / 1.5f);
            t.Color = c;
        }

        if (HitMarker != null && Player != null)
        {
            bool on = now - Player.LastHitDealtTime < HitMarkerSeconds;
            if (HitMarker.SceneObject.ActiveSelf != on) HitMarker.SceneObject.SetActive(on);
        }

        if (DamageIndicator != null && Player != null) ShowDamageDirection(now);

        bool tab = HoldScoreboard || World.Input.GetKey(Key.Tab);
        if (Scoreboard != null && Scoreboard.ActiveSelf != tab) Scoreboard.SetActive(tab);
        if (tab) FillScoreboard();
    }

    void ShowDamageDirection(float now)
    {
        float age = now - (float)Player!.LastHitTakenTime;
        bool on = age < DamageSeconds && !PlayerStats.isPlayerDead;
        var o = DamageIndicator!.SceneObject;
        if (o.ActiveSelf != on) o.SetActive(on);
        if (!on) return;
        var pt = Player.Transform;
        // Measured from the player's current position, so the marker swings round as the player
        // moves or turns. Height is ignored below.
        var to = Player.LastHitFrom - pt.Position;
        var f = pt.Forward;
        // The angle of the attacker from the way the player faces, clockwise; 0 is straight ahead (top of the screen).
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        const float radius = 170f;
        // Facing +Z with the attacker towards +X gives a quarter turn, so the marker sits at (170,
        // 0), to the right. The angle needs no wrapping because sine and cosine repeat.
        DamageIndicator.Rect.AnchoredPosition = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        var c = DamageIndicator.Color;
        c.A = MathUtil.Clamp01(1f - age / DamageSeconds) * 0.85f;
        DamageIndicator.Color = c;
    }

    void FillScoreboard()
    {
        if (Recorder == null || !Recorder.Started || Match == null) return;
        // Only RowNames limits the count, so RowKills, RowDeaths and RowBacks must be at least as
        // long as the rows filled.
        int n = Math.Min(Recorder.Count, RowNames.Length);
        for (int i = 0; i < RowNames.Length; i++)
        {
            bool on = i < n;
            var row = RowNames[i]?.Transform.Parent?.SceneObject;
            if (row != null && row.ActiveSelf != on) row.SetActive(on);
            if (!on) continue;
            RowNames[i]!.SetCharacters(DisplayName(i));
            var o = Recorder.ObjectOf(i);
            var bot = MatchBots.Of(o);
            // An entry without a bot takes its kills from the player, while deaths come from the
            // recorder for both.
            UiFormat.SetInt(RowKills[i], bot?.killCount ?? Player?.killCount ?? 0);
            UiFormat.SetInt(RowDeaths[i], Recorder.Deaths[i]);
            var color = Recorder.IsPlayer(i) ? Mine : bot != null && IsFriendlyRole(bot.RoleNumber) ? Friendly : Hostile;
            RowNames[i]!.Color = color;
            if (RowBacks[i] is { } back) back.Color = Recorder.IsPlayer(i) ? new Color(1f, 0.85f, 0.35f, 0.16f) : new Color(0f, 0f, 0f, 0.25f);
        }
        if (ScoreboardTeams != null)
        {
            var buf = teamsBuffer.AsSpan();
            int k = 0;
            if (Match.gameMode == ZR_GameController.mode.F4A)
            {
                Put(buf, ref k, "Free for all: the most kills wins");
            }
            else
            {
                Put(buf, ref k, "Your team ");
                Num(buf, ref k, Match.playerTeamScore);
                Put(buf, ref k, "  :  ");
                Num(buf, ref k, Match.enemyTeamScore);
                Put(buf, ref k, " Enemy team     kills ");
                Num(buf, ref k, Match.playerTeamKills);
                Put(buf, ref k, " : ");
                Num(buf, ref k, Match.enemyTeamKills);
            }
            ScoreboardTeams.SetCharacters(buf[..k]);
        }
    }

    /// <summary>
    /// Unlike Put, a number that does not fit is left out whole: TryFormat then reports zero
    /// characters and n stays put.
    /// </summary>
    static void Num(Span<char> buf, ref int n, int v) { v.TryFormat(buf[n..], out int k, default, System.Globalization.CultureInfo.InvariantCulture); n += k; }

    static bool IsFriendlyRole(int role) => role is ZR_GameController.RoleTDMFriendly or ZR_GameController.RoleCFMFriendly or ZR_GameController.RoleHQMFriendly;
}
