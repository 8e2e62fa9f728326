using System.Numerics;
using System.Text.Json;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

public enum MatchEventKind { Kill, Death, Respawn, Round, End, FlagTaken, FlagDropped, FlagReturned, FlagDelivered, HQRevealed, HQCapturing, HQCaptured }

/// <summary>One thing that happened in a match: at a time, between combatants by their number in the recorder.</summary>
public readonly struct MatchEvent
{
    public readonly float Time;
    public readonly MatchEventKind Kind;
    /// <summary>Kill: the killer; death, respawn, flag and headquarters events: who (-1 for none, as at a reveal);
    /// round: the round number.</summary>
    public readonly int A;
    /// <summary>Kill: the victim, or -1; flag events: whose flag (<see cref="FlagType"/>); headquarters events: the round.</summary>
    public readonly int B;
    public MatchEvent(float time, MatchEventKind kind, int a, int b) { Time = time; Kind = kind; A = a; B = b; }
}

/// <summary>
/// Watches a running match without taking part: who killed whom and when, deaths and respawns, rounds, and
/// per combatant its kills, deaths, shots, hits, distance moved, time stuck and time in cover. Everything is
/// kept in arrays sized at the start, so watching allocates nothing per frame. At the end it writes the report.
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    /// <summary>A move this long in one frame is a respawn or a placement, not walking.</summary>
    const float TeleportDistance = 4f;
    /// <summary>Slower than this with somewhere to go counts as stuck.</summary>
    const float StuckSpeed = 0.15f;

    SceneObject[] who = Array.Empty<SceneObject>();
    IMatchBot?[] bots = Array.Empty<IMatchBot?>();
    NavAgent?[] agents = Array.Empty<NavAgent?>();
    Vector3[] last = Array.Empty<Vector3>();
    bool[] wasDead = Array.Empty<bool>();
    int[] lastKills = Array.Empty<int>();
    public int[] Deaths = Array.Empty<int>();
    public float[] Distance = Array.Empty<float>();
    public float[] Stuck = Array.Empty<float>();
    public float[] InCover = Array.Empty<float>();
    readonly List<MatchEvent> events = new(4096);
    int[] raisedKills = Array.Empty<int>();
    ZR_GameController? match;
    PlayerStats? player;
    double startTime;
    int lastRound;
    bool ending;
    int endFrames;

    public IReadOnlyList<MatchEvent> Events => events;
    public int Count => who.Length;
    public bool Started { get; private set; }
    /// <summary>The match is decided and, when asked for, its report written.</summary>
    public bool Finished { get; private set; }
    public string Outcome { get; private set; } = "none";
    /// <summary>Raised for each new event (the kill feed).</summary>
    public event Action<MatchEvent>? Recorded;

    public string NameOf(int i) => i >= 0 && i < who.Length ? who[i].Name : "";
    public SceneObject? ObjectOf(int i) => i >= 0 && i < who.Length ? who[i] : null;
    public bool IsPlayer(int i) => i >= 0 && i < who.Length && bots[i] == null;
    public float MatchTime => (float)(World.Time.GameTime - startTime);

    /// <summary>Joins the match controller on its object and waits for the teams.</summary>
    protected override void OnCreated()
    {
        match = GetComponent<ZR_GameController>();
        if (match == null) { World.Log.Warning("MatchRecorder: no match controller beside it; nothing is recorded."); return; }
        match.MatchStarted += Begin;
        match.MatchEnding += () => ending = true;
        match.BotRespawned += z => Add(MatchEventKind.Respawn, IndexOf(z), -1);
    }

    void Begin()
    {
        var m = match!;
        var list = new List<SceneObject>();
        if (m.player != null) list.Add(m.player);
        AddAll(list, m.TDMFriendlyNPC); AddAll(list, m.TDMEnemyNPC); AddAll(list, m.F4A_NPC);
        AddAll(list, m.CFMFriendlyNPC); AddAll(list, m.CFMEnemyNPC); AddAll(list, m.HQMFriendlyNPC); AddAll(list, m.HQMEnemyNPC);
        who = list.ToArray();
        int n = who.Length;
        bots = new IMatchBot?[n]; agents = new NavAgent?[n]; last = new Vector3[n]; wasDead = new bool[n]; lastKills = new int[n];
        Deaths = new int[n]; Distance = new float[n]; Stuck = new float[n]; InCover = new float[n]; raisedKills = new int[n];
        for (int i = 0; i < n; i++)
        {
            bots[i] = MatchBots.Of(who[i]);
            agents[i] = who[i].GetComponent<NavAgent>();
            last[i] = who[i].Transform.Position;
        }
        player = m.PlayerStatsOf;
        if (player != null)
        {
            player.Died += killer => { int k = IndexOf(killer); if (k >= 0) Add(MatchEventKind.Kill, k, 0); Add(MatchEventKind.Death, 0, -1); if (Deaths.Length > 0) Deaths[0]++; };
            player.Respawned += () => Add(MatchEventKind.Respawn, 0, -1);
        }
        WatchObjectives(m);
        startTime = World.Time.GameTime;
        lastRound = m.currentRound;
        if (lastRound > 0) Add(MatchEventKind.Round, lastRound, -1);
        Started = true;
    }

    /// <summary>The flags, bases and headquarters tell what happens to them; the reveal of a headquarters is seen on the
    /// match's follow point (checked after each frame).</summary>
    void WatchObjectives(ZR_GameController m)
    {
        foreach (var f in new[] { m.enemyTeamFlag, m.playerTeamFlag })
            if (f?.GetComponent<CFM_Flag>() is { } flag) flag.Happened += (fl, kind, who) => Add(kind, IndexOf(who), (int)fl.flagType);
        foreach (var b in new[] { m.enemyTeamBase, m.playerTeamBase })
            if (b?.GetComponent<CFM_Base>() is { } home)
                // A delivery at the player's base brings in the enemy team's flag, and the other way round.
                home.Delivered += (bs, who) => Add(MatchEventKind.FlagDelivered, IndexOf(who), (int)(bs.baseType == BaseType.PlayerBase ? FlagType.EnemyFlag : FlagType.PlayerFlag));
        if (m.HQ?.GetComponent<Headquarters>() is { } hq) hq.Happened += (_, kind, who) => Add(kind, IndexOf(who), match!.currentRound);
        revealed = m.HQToFollow;
    }

    SceneObject? revealed;

    static void AddAll(List<SceneObject> list, SceneObject?[]? roster)
    {
        if (roster == null) return;
        foreach (var e in roster) if (e != null && !list.Contains(e)) list.Add(e);
    }

    int IndexOf(SceneObject? o)
    {
        if (o == null) return -1;
        for (int i = 0; i < who.Length; i++) if (who[i] == o) return i;
        return -1;
    }

    void Add(MatchEventKind kind, int a, int b)
    {
        if (!Started) return;
        var e = new MatchEvent(MatchTime, kind, a, b);
        events.Add(e);
        try { Recorded?.Invoke(e); } catch (Exception ex) { World.Log.Error($"Match event handler failed: {ex.Message}"); }
    }

    /// <summary>After every frame step: movement, stuck and cover time, and the bots' deaths with their killers.</summary>
    protected override void OnAfterFrameStep()
    {
        if (!Started || Finished) return;
        var m = match!;
        float dt = World.Time.DeltaTime;
        int raised = 0;
        for (int i = 0; i < who.Length; i++)
        {
            var o = who[i];
            if (o.IsDestroying) continue;
            var bot = bots[i];
            int kills = bot?.killCount ?? player?.killCount ?? 0;
            if (kills > lastKills[i]) raisedKills[raised++] = i;
            lastKills[i] = kills;
            bool alive = o.ActiveInHierarchy && (bot == null ? !PlayerStats.isPlayerDead : !bot.dead);
            var p = o.Transform.Position;
            float step = Vector3.Distance(p, last[i]);
            last[i] = p;
            if (alive && step < TeleportDistance) Distance[i] += step;
            if (alive && dt > 0f)
            {
                var agent = agents[i];
                if (agent != null && agent.IsActiveAndEnabled && agent.HasPath && agent.RemainingDistance > agent.StoppingDistance + 0.5f && step / dt < StuckSpeed)
                    Stuck[i] += dt;
                if (bot != null && bot.alarmed && bot.destinationReached) InCover[i] += dt;
            }
            if (bot != null)
            {
                if (bot.dead && !wasDead[i])
                {
                    Deaths[i]++;
                    int killer = -1;
                    for (int k = 0; k < raised; k++) if (raisedKills[k] != i) { killer = raisedKills[k]; break; }
                    if (killer >= 0) Add(MatchEventKind.Kill, killer, i);
                    Add(MatchEventKind.Death, i, -1);
                }
                wasDead[i] = bot.dead;
            }
        }
        if (m.currentRound != lastRound)
        {
            lastRound = m.currentRound;
            Add(MatchEventKind.Round, lastRound, -1);
        }
        if (m.HQToFollow != revealed)
        {
            revealed = m.HQToFollow;
            if (revealed != null) Add(MatchEventKind.HQRevealed, -1, m.currentRound);
        }
        // The outcome is known once the level flow has reacted to the decision.
        if (ending && ++endFrames >= 2) Finish();
    }

    void Finish()
    {
        var gm = GameManager.Instance;
        Outcome = gm.CurrentGameState == GameState.GameLoose ? "defeat"
                : gm.Objectives == 0 ? "victory"
                : match!.drawPanel is { ActiveSelf: true } ? "draw" : "decided";
        Add(MatchEventKind.End, -1, -1);
        Finished = true;
        var path = MatchOptions.Current.ReportPath;
        if (path != null) WriteReport(path);
        World.Log.Info(FormattableString.Invariant($"Match over: {Outcome}, score {match!.playerTeamScore}:{match.enemyTeamScore}, kills {match.playerTeamKills}:{match.enemyTeamKills}, {MatchTime:0.0} s."));
    }

    /// <summary>Writes the report as JSON; a path that cannot be written is one log line.</summary>
    public void WriteReport(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            using (var stream = File.Create(tmp))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                WriteReport(w);
            File.Move(tmp, full, overwrite: true);
            World.Log.Info($"Match report written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Error($"Match report could not be written to '{path}': {e.Message}");
        }
    }

    public void WriteReport(Utf8JsonWriter w)
    {
        var m = match!;
        var gm = GameManager.Instance;
        w.WriteStartObject();
        w.WriteString("mode", m.gameMode.ToString());
        w.WriteNumber("map", m.mapID + 1);
        w.WriteNumber("seed", MatchOptions.Current.Seed);
        w.WriteString("botSkill", MatchOptions.Current.BotSkill.ToString().ToLowerInvariant());
        w.WriteBoolean("autoplay", MatchOptions.Current.Autoplay);
        w.WriteString("outcome", Outcome);
        w.WriteStartObject("scores");
        w.WriteNumber("playerTeam", m.playerTeamScore);
        w.WriteNumber("enemyTeam", m.enemyTeamScore);
        w.WriteNumber("playerTeamKills", m.playerTeamKills);
        w.WriteNumber("enemyTeamKills", m.enemyTeamKills);
        w.WriteNumber("round", m.currentRound);
        w.WriteEndObject();
        w.WriteNumber("simulatedSeconds", Math.Round(MatchTime, 3));
        w.WriteNumber("levelTimeLeft", gm.GC?.LevelTime ?? 0);
        w.WriteString("stateHash", World.ComputeStateHash().ToString("x16"));
        // Each top-level object's share, so two reports whose hashes differ show where (a host adds its own objects).
        w.WriteStartObject("stateHashes");
        var roots = World.RootObjects;
        var named = new HashSet<string>();
        for (int i = 0; i < roots.Count; i++)
        {
            string name = roots[i].Name;
            for (int n = 2; !named.Add(name); n++) name = roots[i].Name + "#" + n;
            w.WriteString(name, World.ComputeStateHash(roots[i]).ToString("x16"));
        }
        w.WriteEndObject();
        w.WriteStartArray("combatants");
        for (int i = 0; i < who.Length; i++)
        {
            var bot = bots[i];
            w.WriteStartObject();
            w.WriteString("name", who[i].Name);
            w.WriteString("side", bot == null ? "player" : SideOf(bot.RoleNumber));
            w.WriteNumber("kills", bot?.killCount ?? player?.killCount ?? 0);
            w.WriteNumber("deaths", Deaths[i]);
            if (bot is IMatchBotShots s) { w.WriteNumber("shots", s.ShotsFired); w.WriteNumber("hits", s.ShotsHit); }
            else if (bot == null) { w.WriteNumber("shots", player?.ShotsFired ?? 0); w.WriteNumber("hits", player?.ShotsHit ?? 0); }
            else { w.WriteNull("shots"); w.WriteNull("hits"); }
            w.WriteNumber("distanceMoved", Math.Round(Distance[i], 2));
            // The autopilot keeps its own count of the player's stuck time; it knows where it wants to go.
            float stuck = bot == null && who[i].GetComponent<AutopilotBrain>() is { } pilot ? pilot.stuckTime : Stuck[i];
            w.WriteNumber("secondsStuck", Math.Round(stuck, 2));
            w.WriteNumber("secondsInCover", Math.Round(InCover[i], 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("events");
        foreach (var e in events)
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(e.Time, 3));
            w.WriteString("kind", KindNames[(int)e.Kind]);
            switch (e.Kind)
            {
                case MatchEventKind.Kill: w.WriteString("killer", NameOf(e.A)); w.WriteString("victim", NameOf(e.B)); break;
                case MatchEventKind.Death: case MatchEventKind.Respawn: w.WriteString("who", NameOf(e.A)); break;
                case MatchEventKind.Round: w.WriteNumber("round", e.A); break;
                case MatchEventKind.End: w.WriteString("outcome", Outcome); break;
                case MatchEventKind.FlagTaken: case MatchEventKind.FlagDropped: case MatchEventKind.FlagReturned: case MatchEventKind.FlagDelivered:
                    w.WriteString("flag", e.B == (int)FlagType.PlayerFlag ? "playerTeam" : "enemyTeam");
                    WriteWho(w, e.A);
                    break;
                case MatchEventKind.HQRevealed: case MatchEventKind.HQCapturing: case MatchEventKind.HQCaptured:
                    w.WriteNumber("round", e.B);
                    if (e.Kind != MatchEventKind.HQRevealed) WriteWho(w, e.A);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The report's names of the event kinds, in the enumeration's order.</summary>
    static readonly string[] KindNames = { "kill", "death", "respawn", "round", "end", "flagTaken", "flagDropped", "flagReturned", "flagDelivered", "hqRevealed", "hqCapturing", "hqCaptured" };

    void WriteWho(Utf8JsonWriter w, int i)
    {
        if (i >= 0) w.WriteString("who", NameOf(i));
        else w.WriteNull("who");
    }

    static string SideOf(int role) => role switch
    {
        ZR_GameController.RoleTDMEnemy or ZR_GameController.RoleCFMEnemy or ZR_GameController.RoleHQMEnemy => "enemy",
        ZR_GameController.RoleFreeForAll => "free-for-all",
        ZR_GameController.RoleNULL => "none",
        _ => "friendly",
    };
}
