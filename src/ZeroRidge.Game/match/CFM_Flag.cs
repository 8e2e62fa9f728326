using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

public enum FlagType { EnemyFlag = 0, PlayerFlag = 1 }

/// <summary>
/// One team's flag. The other team takes it by running into it (and scores for the capture), carries it on the
/// carrier's back, drops it where the carrier falls; its own team sends a dropped flag home by touching it.
/// The flag keeps every combatant's flag marks up to date, which is what the bots decide their moves from.
/// </summary>
public sealed class CFM_Flag : Behaviour
{
    public static readonly Vector3 GroundScale = new(2f, 2f, 2f);

    public bool canRun;
    public bool lookAt;
    public Transform? cam;
    public SceneObject? detectedObject;
    public FlagType flagType;
    public Collider? colider;
    public SceneObject? CFMPanel;
    public Text? CFMText;
    public float damping = 10f;
    public AudioClip? captureSound, dropSound;
    public Transform? self;
    public Vector3 startFlagPosition;
    public AudioSource? source;
    bool started;

    /// <summary>Raised when the flag is taken, dropped by its carrier's death or returned by its own team, with the
    /// combatant who did it (the match report listens).</summary>
    public event Action<CFM_Flag, MatchEventKind, SceneObject?>? Happened;

    void Raise(MatchEventKind kind, SceneObject? who)
    {
        try { Happened?.Invoke(this, kind, who); } catch (Exception e) { World.Log.Error($"Flag event handler failed: {e.Message}"); }
    }

    /// <summary>Where the flag is now, for the HUD and the radar.</summary>
    public FlagState State => detectedObject != null && !canRun ? FlagState.Carried : self != null && self.Parent == Stand && self.LocalPosition == startFlagPosition ? FlagState.Home : FlagState.Dropped;
    /// <summary>The object the flag lives under when not carried (the match's capture-the-flag level).</summary>
    public Transform? Stand => ZR_GameController.Instance?.captureFlagLevel?.Transform ?? homeParent;
    Transform? homeParent;

    /// <summary>Called once before the first frame: remembers the stand, takes the camera and the trigger, and puts the flag there.</summary>
    protected override void OnStarted() => EnsureStarted();

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        source ??= GetComponent<AudioSource>();
        self = Transform;
        homeParent = Transform.Parent;
        if (ZR_GameController.Instance?.captureFlagLevel is { } level && Transform.Parent != level.Transform) Transform.SetParent(level.Transform, true);
        startFlagPosition = Transform.LocalPosition;
        cam = Camera.Main?.Transform;
        if (colider == null)
        {
            colider = GetComponent<Collider>();
            if (colider != null) colider.IsTrigger = true;
        }
        Restart();
    }

    /// <summary>Back on its stand, free to take.</summary>
    public void Restart()
    {
        EnsureStarted();
        HidePanel();
        detectedObject = null;
        canRun = true;
        lookAt = true;
        if (colider != null) colider.Enabled = true;
        if (Stand is { } stand) Transform.SetParent(stand, true);
        Transform.LocalPosition = startFlagPosition;
        Transform.LocalScale = GroundScale;
    }

    public void HidePanel()
    {
        if (CFMPanel == null) return;
        CFMPanel.SetActive(false);
        if (CFMText != null) CFMText.Content = "";
    }

    public void PlayFlagDropSound()
    {
        if (dropSound != null) source?.PlayOneShot(dropSound);
    }

    /// <summary>What the carrier's death leaves the flag as: lying where it fell, free to take or to return.</summary>
    public void Dropped()
    {
        var carrier = detectedObject;
        canRun = true;
        lookAt = true;
        detectedObject = null;
        if (colider != null) colider.Enabled = true;
        HidePanel();
        PlayFlagDropSound();
        Raise(MatchEventKind.FlagDropped, carrier);
    }

    /// <summary>Every frame: turns about the vertical towards the camera so the cloth reads from where the player stands.</summary>
    protected override void OnFrameStep()
    {
        if (cam == null || !lookAt) return;
        var d = cam.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        var target = MathUtil.LookRotation(d);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(World.Time.DeltaTime * damping));
    }

    /// <summary>A combatant walked into the flag: a capture by the other team, a return by its own.</summary>
    protected override void OnTriggerEnter(Component other)
    {
        if (!canRun) return;
        var o = other.GetComponent<PlayerStats>() != null ? other.SceneObject : Combatant(other);
        if (o == null) return;
        var m = ZR_GameController.Instance;
        bool enemy = o.CompareTag("EnemyNPC");
        bool friend = o.CompareTag("FriendlyNPC") || o.CompareTag("Player");
        if (flagType == FlagType.PlayerFlag)
        {
            if (enemy) Capture(o, m, byEnemy: true);
            else if (friend) Return(o);
        }
        else
        {
            if (friend) Capture(o, m, byEnemy: false);
            else if (enemy) Return(o);
        }
    }

    /// <summary>The own team touched the flag: home again (a touch of the flag on its stand is no return to report).</summary>
    void Return(SceneObject who)
    {
        bool wasAway = State == FlagState.Dropped;
        Restart();
        if (wasAway) Raise(MatchEventKind.FlagReturned, who);
    }

    /// <summary>The combatant a collider belongs to: its own object or the bot it is a limb of.</summary>
    static SceneObject? Combatant(Component c)
    {
        if (c.GetComponentInParent<NPC>() is { } npc) return npc.SceneObject;
        return c.GetComponentInParent<PlayerStats>()?.SceneObject;
    }

    void Capture(SceneObject who, ZR_GameController? m, bool byEnemy)
    {
        lookAt = false;
        if (captureSound != null) source?.PlayOneShot(captureSound);
        detectedObject = who;
        canRun = false;
        if (m != null)
        {
            if (byEnemy) m.enemyTeamScore += m.flagCaptureScore;
            else m.playerTeamScore += m.flagCaptureScore;
        }
        if (byEnemy) SetFlagToEnemyTeam(who);
        else SetFlagToPlayerTeam(who);
        Raise(MatchEventKind.FlagTaken, who);
        if (CFMPanel != null)
        {
            CFMPanel.SetActive(true);
            if (CFMText != null) CFMText.Content = byEnemy ? "Your Flag Has Been Captured" : "Enemy Flag Captured";
        }
    }

    public void SetFlagToPlayerTeam(SceneObject carrier)
    {
        var m = ZR_GameController.Instance;
        if (carrier.CompareTag("FriendlyNPC") && carrier.GetComponent<NPC>() is { } bot)
        {
            Transform.SetParent(bot.flagPosition ?? bot.Transform, true);
            bot.flagObject = SceneObject;
            bot.teamHasFlag = true;
        }
        else if (carrier.CompareTag("Player") && carrier.GetComponent<PlayerStats>() is { } p)
        {
            p.flagObject = SceneObject;
            p.teamHasFlag = true;
            Transform.SetParent(p.flagPosition ?? p.Transform, true);
        }
        Carried();
        if (m?.CFMFriendlyNPC != null)
            foreach (var e in m.CFMFriendlyNPC)
            {
                if (e == null) continue;
                if (e.GetComponent<NPC>() is { Enabled: true } b) b.teamHasFlag = true;
                else if (e.GetComponent<PlayerStats>() is { } p) p.teamHasFlag = true;
            }
        if (m?.CFMEnemyNPC != null)
            foreach (var e in m.CFMEnemyNPC)
                if (e?.GetComponent<NPC>() is { Enabled: true } b) b.ourFlagCaptured = true;
        if (colider != null) colider.Enabled = false;
    }

    public void SetFlagToEnemyTeam(SceneObject carrier)
    {
        var m = ZR_GameController.Instance;
        if (carrier.GetComponent<NPC>() is { } bot)
        {
            Transform.SetParent(bot.flagPosition ?? bot.Transform, true);
            bot.flagObject = SceneObject;
            bot.teamHasFlag = true;
        }
        Carried();
        if (m?.CFMEnemyNPC != null)
            foreach (var e in m.CFMEnemyNPC)
                if (e?.GetComponent<NPC>() is { Enabled: true } b) b.teamHasFlag = true;
        if (m?.CFMFriendlyNPC != null)
            foreach (var e in m.CFMFriendlyNPC)
            {
                if (e == null) continue;
                if (e.GetComponent<NPC>() is { Enabled: true } b) b.ourFlagCaptured = true;
                else if (e.GetComponent<PlayerStats>() is { } p) p.ourFlagCaptured = true;
            }
        if (colider != null) colider.Enabled = false;
    }

    void Carried()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}

public enum FlagState { Home, Carried, Dropped }
