using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

// The running half of the match: score texts every frame, the flag and headquarters rounds, the respawns at
// rotating points, and the decision when time is up or the last round is over.
public sealed partial class ZR_GameController
{
    /// <summary>Every frame: the score texts, then the end of a flag or headquarters match whose last round is over.</summary>
    protected override void OnFrameStep()
    {
        UIUpdate();
        if (gameMode == mode.HQM && currentRound > HQMRounds && !stop) { stop = true; HQMRoundEnd(); }
        if (gameMode == mode.CFM && currentRound > CFMRounds && !stop) { stop = true; CFMRoundEnd(); }
    }

    /// <summary>The respawn countdown and every score text.</summary>
    public void UIUpdate()
    {
        if (respawnPlayer)
        {
            timeLeft -= World.Time.DeltaTime;
            UiFormat.SetRounded(playerRespawnTimerText, timeLeft);
        }
        if (gameMode == mode.F4A)
        {
            UiFormat.SetInt(F4APlayerKillsText, playerStats?.killCount ?? 0);
            SetLabel(VictoryPlayerTeamText, "Player");
            SetLabel(DefeatPlayerTeamText, "Player");
            UiFormat.Clear(VictoryEnemyTeamText);
            UiFormat.Clear(DefeatEnemyTeamText);
            UiFormat.Copy(F4APlayerKillsText, victoryPlayerTeamKills);
            UiFormat.Copy(F4APlayerKillsText, defeatPlayerTeamKills);
            UiFormat.Clear(victoryEnemyTeamKills); UiFormat.Clear(defeatEnemyTeamKills);
            UiFormat.Clear(victoryPlayerTeamScore); UiFormat.Clear(victoryEnemyTeamScore);
            UiFormat.Clear(defeatPlayerTeamScore); UiFormat.Clear(defeatEnemyTeamScore);
            return;
        }
        UiFormat.SetInt(roundText, currentRound);
        SetAll(enemyTeamScore, enemyScoreText, victoryEnemyTeamScore, defeatEnemyTeamScore, drawEnemyTeamScore);
        SetAll(playerTeamScore, playerScoreText, victoryPlayerTeamScore, defeatPlayerTeamScore, drawPlayerTeamScore);
        SetAll(enemyTeamKills, enemyTeamKillsText, victoryEnemyTeamKills, defeatEnemyTeamKills, drawEnemyTeamKills);
        SetAll(playerTeamKills, playerTeamKillsText, victoryPlayerTeamKills, defeatPlayerTeamKills, drawPlayerTeamKills);
    }

    static void SetAll(int value, Text? a, Text? b, Text? c, Text? d)
    {
        UiFormat.SetInt(a, value); UiFormat.SetInt(b, value); UiFormat.SetInt(c, value); UiFormat.SetInt(d, value);
    }

    static void SetLabel(Text? t, string s) { if (t != null) t.Content = s; }

    /// <summary>The level clock ran out: hides the play layers and decides the match, or turns a decided draw into a loss.</summary>
    public void TimeUp()
    {
        UIElementsOff();
        playerStats?.MoveCameraToTop();
        if (gameMode != mode.NULL && !stop)
        {
            stop = true;
            switch (gameMode)
            {
                case mode.TDM: TDMRoundEnd(); break;
                case mode.F4A: F4ARoundEnd(); break;
                case mode.CFM: CFMRoundEnd(); break;
                case mode.HQM: HQMRoundEnd(); break;
            }
        }
        else GameManager.Instance.GameLoose(0);
    }

    public void UIElementsOff()
    {
        if (mobileInputCanvas != null) { mobileInputCanvas.Alpha = 0f; mobileInputCanvas.Interactable = false; mobileInputCanvas.BlocksRaycasts = false; }
        if (navigationCanvas != null) navigationCanvas.Alpha = 0f;
        if (healthCanvas != null) healthCanvas.Alpha = 0f;
        if (scoreCanvas != null) scoreCanvas.Alpha = 0f;
        if (F4ACanvas != null) F4ACanvas.Alpha = 0f;
        if (buttonCanvas != null) buttonCanvas.Alpha = 0f;
    }

    public void TDMRoundEnd() => TeamRoundEnd(TDMEnemyNPC, TDMFriendlyNPC, lossOnScore: 3, lossOnKills: 4, TDMWin);
    public void CFMRoundEnd() => TeamRoundEnd(CFMEnemyNPC, CFMFriendlyNPC, lossOnScore: 1, lossOnKills: 1, CFMWin);
    public void HQMRoundEnd() => TeamRoundEnd(HQMEnemyNPC, HQMFriendlyNPC, lossOnScore: 3, lossOnKills: 4, HQMWin);

    void TeamRoundEnd(SceneObject?[]? enemies, SceneObject?[]? friends, int lossOnScore, int lossOnKills, Action win)
    {
        playerStats?.MoveCameraToTop();
        DeactivateBots(enemies, all: true);
        DeactivateBots(friends, all: false);
        StopPlayer();
        MatchEnding?.Invoke();
        if (playerTeamScore > enemyTeamScore) win();
        else if (playerTeamScore == enemyTeamScore)
        {
            if (playerTeamKills > enemyTeamKills) win();
            else if (playerTeamKills == enemyTeamKills) GameDraw();
            else GameManager.Instance.GameLoose(lossOnKills);
        }
        else GameManager.Instance.GameLoose(lossOnScore);
    }

    /// <summary>Raised once when the match is decided, before the outcome is reported (the recorder closes its report).</summary>
    public event Action? MatchEnding;

    public void F4ARoundEnd()
    {
        playerStats?.MoveCameraToTop();
        DeactivateBots(F4A_NPC, all: false);
        StopPlayer();
        MatchEnding?.Invoke();
        int best = 0;
        SceneObject? leader = null;
        if (F4A_NPC != null)
        {
            foreach (var entry in F4A_NPC)
            {
                if (entry == null) continue;
                int kills = KillsOf(entry);
                if (kills > best) { best = kills; leader = entry; }
            }
        }
        if (leader != null && leader == player)
        {
            if (victoryPlayerTeamScore != null) victoryPlayerTeamScore.Enabled = false;
            if (victoryEnemyTeamScore != null) victoryEnemyTeamScore.Enabled = false;
            if (victoryEnemyTeamKills != null) victoryEnemyTeamKills.Enabled = false;
            UiFormat.SetInt(victoryPlayerTeamKills, best);
            F4AWin();
        }
        else GameManager.Instance.GameLoose(2);
    }

    /// <summary>Kills credited to a roster entry: the bot's own count, or the player's.</summary>
    public int KillsOf(SceneObject entry)
    {
        if (MatchBots.Of(entry) is { } bot) return bot.killCount;
        return entry.GetComponent<PlayerStats>()?.killCount ?? 0;
    }

    void DeactivateBots(SceneObject?[]? roster, bool all)
    {
        if (roster == null) return;
        foreach (var e in roster)
            if (e != null && !e.IsDestroying && (all || e != player) && (all || MatchBots.Of(e) != null || e != player)) e.SetActive(false);
    }

    void StopPlayer()
    {
        if (player == null) return;
        var controller = player.GetComponent<FirstPersonController>();
        if (controller != null)
        {
            controller.CancelTimedCallsAndRoutines();
            controller.ReleaseCursor();
            controller.Enabled = false;
        }
        player.SetActive(false);
    }

    public void TDMWin() => TeamWin("TDM Won All Enemy NPCs are dead", reactivatePlayer: true);
    public void F4AWin() => TeamWin("F4A Won All Enemy NPCs are dead", reactivatePlayer: true);
    public void CFMWin() => TeamWin("CFM Won Enemy Flag has been Captured and Brought to base", reactivatePlayer: false);
    public void HQMWin() => TeamWin(null, reactivatePlayer: false);

    void TeamWin(string? line, bool reactivatePlayer)
    {
        GameManager.Instance.ObjectiveComplete();
        if (reactivatePlayer && player != null)
        {
            player.SetActive(false);
            var controller = player.GetComponent<FirstPersonController>();
            if (controller != null) controller.Enabled = false;
            player.SetActive(true);
        }
        if (line != null) Print(line);
        if (SaveData.Instance is { } save)
        {
            save.Rank++;
            ARC_SaveSystem.SaveProgress();
        }
    }

    /// <summary>A tie: the draw panel, nothing else (the clock keeps running).</summary>
    public void GameDraw() => drawPanel?.SetActive(true);

    /// <summary>Opens the next flag round: bases and flags restart, every bot back at its side's points.</summary>
    public void CFMNextRound()
    {
        currentRound++;
        if (currentRound > CFMRounds) return;
        CFMObjectives.RestartAll(this);
        RoundRespawn(CFMEnemyNPC, "EnemyNPC", enemy: true);
        RoundRespawn(CFMFriendlyNPC, "FriendlyNPC", enemy: false);
        if (playerStats != null)
        {
            playerStats.flagObject = null;
            playerStats.teamHasFlag = false;
            playerStats.ourFlagCaptured = false;
        }
    }

    void RoundRespawn(SceneObject?[]? roster, string tag, bool enemy)
    {
        if (roster == null) return;
        foreach (var e in roster)
        {
            var bot = MatchBots.Of(e);
            if (bot == null) continue;
            e!.Tag = tag;
            var point = enemy ? ReturnEnemyPos() : ReturnFriendlyPos();
            if (point != null) e.Transform.Position = point.Position;
            e.Transform.Rotation = System.Numerics.Quaternion.Identity;
            bot.Enabled = true;
            bot.Respawn();
        }
    }

    /// <summary>Opens the next headquarters round: the headquarters moves to its next position and shows after 2 s.</summary>
    public void HQMNextRound()
    {
        currentRound++;
        if (currentRound > HQMRounds) return;
        HQToFollow = null;
        HQ?.GetComponent<Headquarters>()?.Restart();
        if (HQ != null && HQSpawnPoints != null && currentRound - 1 < HQSpawnPoints.Length && HQSpawnPoints[currentRound - 1] is { } at)
            HQ.Transform.Position = at.Position;
        // One body for every round's reveal (a new iterator only if the last reveal is still waiting).
        reveal ??= new DelayedCall(ShowHQ);
        RunRoutine(reveal.Pending ? RevealHQ() : reveal.Arm(2f));
    }

    DelayedCall? reveal;

    public IEnumerator RevealHQ()
    {
        yield return Wait.Seconds(2f);
        ShowHQ();
    }

    void ShowHQ()
    {
        if (HQ != null)
        {
            HQ.SetActive(true);
            HQToFollow = HQ;
        }
    }

    /// <summary>The next respawn point of the enemy side on this map, round-robin; none when the map has none.</summary>
    public Transform? ReturnEnemyPos() => Next(EnemyPoints, ref respawnEnemyIndex);
    public Transform? ReturnFriendlyPos() => Next(FriendlyPoints, ref respawnFriendlyIndex);

    static Transform? Next(Transform[]? points, ref int cursor)
    {
        if (points == null || points.Length == 0) return null;
        cursor++;
        if (cursor >= points.Length) cursor = 0;
        return points[cursor];
    }

    /// <summary>Brings the bot <paramref name="z"/> back after the respawn delay, at its side's next point.</summary>
    public IEnumerator RespawnNPC(SceneObject z)
    {
        if (Debug) Print("Respawn call");
        var body = comebacks.Count > 0 ? comebacks.Pop() : new BotComeback(this);
        body.Begin(z);
        return body;
    }

    readonly Stack<BotComeback> comebacks = new();

    /// <summary>
    /// The body of <see cref="RespawnNPC"/>: the delay, then the bot back. Bots die all match long, so one made per
    /// death would be garbage at every kill; it goes back to the match's pool when it ends or is stopped.
    /// </summary>
    sealed class BotComeback : IEnumerator, IDisposable
    {
        readonly ZR_GameController match;
        SceneObject? bot;
        int step;
        bool lent;
        public BotComeback(ZR_GameController match) { this.match = match; }
        public object? Current { get; private set; }
        public void Begin(SceneObject z) { bot = z; step = 0; Current = null; lent = true; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; Current = Wait.Seconds(match.NPCRespawnTime); return true;
                case 1: step = 2; Current = null; if (bot != null) match.BringBack(bot); return false;
                default: return false;
            }
        }

        public void Reset() { step = 0; Current = null; }

        public void Dispose()
        {
            if (!lent) return;
            lent = false;
            bot = null;
            match.comebacks.Push(this);
        }
    }

    void BringBack(SceneObject z)
    {
        var bot = MatchBots.Of(z);
        if (bot == null) return;
        Transform? point = null;
        bool placed = true;
        switch (gameMode, bot.RoleNumber)
        {
            case (mode.TDM, RoleTDMEnemy): z.Tag = "EnemyNPC"; point = ReturnEnemyPos(); TDMEnemyNPCAlive++; break;
            case (mode.TDM, RoleTDMFriendly): z.Tag = "FriendlyNPC"; point = ReturnFriendlyPos(); TDMFriendlyNPCAlive++; break;
            case (mode.F4A, _): z.Tag = "F4ANPC"; point = ReturnEnemyPos(); F4A_NPCAlive++; break;
            case (mode.CFM, RoleCFMEnemy): z.Tag = "EnemyNPC"; point = ReturnEnemyPos(); CFMEnemyNPCAlive++; break;
            case (mode.CFM, RoleCFMFriendly): z.Tag = "FriendlyNPC"; point = ReturnFriendlyPos(); CFMFriendlyNPCAlive++; break;
            case (mode.HQM, RoleHQMEnemy): z.Tag = "EnemyNPC"; point = ReturnEnemyPos(); HQMEnemyNPCAlive++; break;
            case (mode.HQM, RoleHQMFriendly): z.Tag = "FriendlyNPC"; point = ReturnFriendlyPos(); HQMFriendlyNPCAlive++; break;
            default: placed = false; break;
        }
        if (placed)
        {
            // With no points for its side the bot gets up where it fell.
            if (point != null) z.Transform.Position = point.Position;
            z.Transform.Rotation = System.Numerics.Quaternion.Identity;
        }
        bot.Enabled = true;
        bot.Respawn();
        BotRespawned?.Invoke(z);
    }

    /// <summary>Raised when a bot is back (the recorder's event list).</summary>
    public event Action<SceneObject>? BotRespawned;

    /// <summary>Brings the player back after the respawn delay, with the countdown on screen meanwhile.</summary>
    public IEnumerator RespawnPlayer()
    {
        if (mobileInputCanvas != null) { mobileInputCanvas.Alpha = 0f; mobileInputCanvas.Interactable = false; mobileInputCanvas.BlocksRaycasts = false; }
        playerRespawnTimer?.SetActive(true);
        respawnPlayer = true;
        timeLeft = playerRespawnTime;
        // One body serves every death of the player (a second one only if asked while the first still waits).
        playerComeback ??= new DelayedCall(BringPlayerBack);
        return (playerComeback.Pending ? new DelayedCall(BringPlayerBack) : playerComeback).Arm(playerRespawnTime);
    }

    DelayedCall? playerComeback;

    void BringPlayerBack()
    {
        playerStats?.Respawn();
        playerRespawnTimer?.SetActive(false);
        if (mobileInputCanvas != null) { mobileInputCanvas.Alpha = 1f; mobileInputCanvas.Interactable = true; mobileInputCanvas.BlocksRaycasts = true; }
        respawnPlayer = false;
    }
}
