using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The headquarters of a round: the first combatant to step in starts the capture, a bar fills over
/// <see cref="timeToHoldHQ"/> seconds, and once it is full the round ends and the headquarters moves on. Leaving
/// it or dying does not stop a capture once started. It marks which team holds it for the bots to act on.
/// </summary>
public sealed class Headquarters : Behaviour
{
    public bool canRun;
    public SceneObject? detectedObject;
    public Collider? col;
    public SceneObject? timerBar;
    public Image? bar;
    public Text? barText;
    public SceneObject? HQMesg;
    public Text? HQMesgText;
    public float timeToHoldHQ = 40f;
    public float timer;
    public AudioClip? enterSound, capturedSound;
    public bool HQHold;
    public AudioSource? source;
    readonly WaitSeconds messageWait = new(4f);

    /// <summary>Raised when a capture starts and when it completes, with the combatant who stepped in (the match report listens).</summary>
    public event Action<Headquarters, MatchEventKind, SceneObject?>? Happened;

    void Raise(MatchEventKind kind)
    {
        try { Happened?.Invoke(this, kind, detectedObject); } catch (Exception e) { World.Log.Error($"Headquarters event handler failed: {e.Message}"); }
    }

    /// <summary>Called once before the first frame.</summary>
    protected override void OnStarted()
    {
        HQMesg?.SetActive(false);
        source ??= GetComponent<AudioSource>();
        col ??= GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        messageBody ??= new DelayedCall(HideMessage);
        Restart();
    }

    /// <summary>Ready for a new capture.</summary>
    public void Restart()
    {
        detectedObject = null;
        canRun = true;
        HQHold = false;
        timerBar?.SetActive(false);
    }

    /// <summary>Share of the running capture done, 0 to 1.</summary>
    public float Progress => HQHold && timeToHoldHQ > 0f ? MathUtil.Clamp01(timer / timeToHoldHQ) : 0f;

    /// <summary>Every frame: the running capture's bar, and the round's end once it is full.</summary>
    protected override void OnFrameStep()
    {
        if (!HQHold)
        {
            if (timerBar != null && timerBar.ActiveSelf) timerBar.SetActive(false);
            if (barText != null && barText.Content != " ") barText.Content = " ";
            return;
        }
        timer += World.Time.DeltaTime;
        if (bar != null) bar.FillAmount = timeToHoldHQ > 0f ? timer / timeToHoldHQ : 1f;
        if (timer > timeToHoldHQ) CallNextRound();
    }

    /// <summary>The first combatant in starts the capture for its team; later ones change nothing.</summary>
    protected override void OnTriggerEnter(Component other)
    {
        if (!canRun) return;
        var npc = other.GetComponentInParent<NPC>();
        var player = npc == null ? other.GetComponent<PlayerStats>() : null;
        var who = npc?.SceneObject ?? player?.SceneObject;
        if (who == null) return;
        if (who.CompareTag("EnemyNPC") && npc != null)
        {
            Begin(who);
            ShowBar("Enemy Capturing HQ");
            npc.HQCaptured = true;
            EnemyTeamCapturedHQ();
        }
        else if (who.CompareTag("FriendlyNPC") && npc != null)
        {
            Begin(who);
            ShowBar("Our Team Capturing HQ");
            npc.HQCaptured = true;
            PlayerTeamCapturedHQ();
        }
        else if (who.CompareTag("Player") && player != null)
        {
            Begin(who);
            ShowBar("Capturing HQ");
            player.HQCaptured = true;
            PlayerTeamCapturedHQ();
        }
    }

    void Begin(SceneObject who)
    {
        canRun = false;
        detectedObject = who;
        timer = 0f;
        HQHold = true;
        if (enterSound != null) source?.PlayOneShot(enterSound);
        Raise(MatchEventKind.HQCapturing);
    }

    void ShowBar(string text)
    {
        timerBar?.SetActive(true);
        if (barText != null) barText.Content = text;
        if (bar != null) bar.FillAmount = 0f;
    }

    public void EnemyTeamCapturedHQ() => MarkTeams(enemyHolds: true);
    public void PlayerTeamCapturedHQ() => MarkTeams(enemyHolds: false);

    static void MarkTeams(bool enemyHolds)
    {
        var m = ZR_GameController.Instance;
        if (m == null) return;
        if (m.HQMEnemyNPC != null)
            foreach (var e in m.HQMEnemyNPC)
                if (e?.GetComponent<NPC>() is { } b) b.teamHasHQ = enemyHolds;
        if (m.HQMFriendlyNPC != null)
            foreach (var e in m.HQMFriendlyNPC)
            {
                if (e == null) continue;
                if (e.GetComponent<NPC>() is { } b) b.teamHasHQ = !enemyHolds;
                else if (e.GetComponent<PlayerStats>() is { } p) p.teamHasHQ = !enemyHolds;
            }
    }

    /// <summary>The bar is full: the message, the sound, and the next round (or the match's end after the last).</summary>
    public void CallNextRound()
    {
        // Every capture's message runs on one body; only while the last is still on screen does a second routine
        // run beside it, as two iterators would.
        messageBody ??= new DelayedCall(HideMessage);
        if (messageBody.Pending) RunRoutine(ShowMessage());
        else { ShowCaptureMessage(); RunRoutine(messageBody.Arm(messageWait.Duration)); }
        if (capturedSound != null) source?.PlayOneShot(capturedSound);
        HQHold = false;
        timer = 0f;
        Raise(MatchEventKind.HQCaptured);
        ZR_GameController.Instance?.HQMNextRound();
    }

    public IEnumerator ShowMessage()
    {
        ShowCaptureMessage();
        yield return messageWait;
        HideMessage();
    }

    DelayedCall? messageBody;

    void ShowCaptureMessage()
    {
        if (HQMesgText != null && detectedObject != null)
        {
            if (detectedObject.CompareTag("EnemyNPC")) HQMesgText.Content = "HQ Captured by Enemy Changing Position";
            else if (detectedObject.CompareTag("Player") || detectedObject.CompareTag("FriendlyNPC")) HQMesgText.Content = "HQ Captured Changing Position";
        }
        HQMesg?.SetActive(true);
    }

    void HideMessage()
    {
        HQMesg?.SetActive(false);
        if (HQMesgText != null) HQMesgText.Content = " ";
    }
}
