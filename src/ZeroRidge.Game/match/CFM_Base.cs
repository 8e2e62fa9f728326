using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

public enum BaseType { EnemyBase = 0, PlayerBase = 1 }

/// <summary>
/// A team's base: a carrier of the other team's flag stepping in delivers it, scores 50 for the team and ends
/// the round half a second later. One delivery counts per round.
/// </summary>
public sealed class CFM_Base : Behaviour
{
    public const int DeliveryScore = 50;

    public bool canRun;
    public BaseType baseType;
    public AudioClip? captureSound;
    public Collider? colider;
    public SceneObject? CFMPanel;
    public Text? CFMText;
    public AudioSource? source;
    readonly WaitSeconds panelWait = new(4f), roundWait = new(0.5f);

    /// <summary>Raised for a counted delivery, with the carrier (the match report listens).</summary>
    public event Action<CFM_Base, SceneObject>? Delivered;

    void RaiseDelivered(SceneObject carrier)
    {
        try { Delivered?.Invoke(this, carrier); } catch (Exception e) { World.Log.Error($"Delivery handler failed: {e.Message}"); }
    }

    /// <summary>Called once before the first frame.</summary>
    protected override void OnStarted()
    {
        source ??= GetComponent<AudioSource>();
        CFMPanel?.SetActive(false);
        Restart();
    }

    /// <summary>Ready to count the next delivery.</summary>
    public void Restart()
    {
        canRun = true;
        if (colider == null)
        {
            colider = GetComponent<Collider>();
            if (colider != null) colider.IsTrigger = true;
        }
    }

    /// <summary>A combatant stepped onto the base: a delivery when it carries the other team's flag.</summary>
    protected override void OnTriggerEnter(Component other)
    {
        if (!canRun) return;
        var m = ZR_GameController.Instance;
        if (baseType == BaseType.PlayerBase)
        {
            SceneObject? flag = null, carrier = null;
            if (other.GetComponent<PlayerStats>() is { } p && p.CompareTag("Player")) (flag, carrier) = (p.flagObject, p.SceneObject);
            else if (other.GetComponentInParent<NPC>() is { } b && b.CompareTag("FriendlyNPC")) (flag, carrier) = (b.flagObject, b.SceneObject);
            if (flag == null || carrier == null) return;
            if (CFMText != null) CFMText.Content = "Enemy Flag Brought To Base";
            StartRoutine(DisplayPanel());
            if (captureSound != null) source?.PlayOneShot(captureSound);
            canRun = false;
            if (m != null) m.playerTeamScore += DeliveryScore;
            RaiseDelivered(carrier);
            StartRoutine(LoadNextRound());
        }
        else
        {
            if (other.GetComponentInParent<NPC>() is not { } b || !b.CompareTag("EnemyNPC") || b.flagObject == null) return;
            canRun = false;
            if (captureSound != null) source?.PlayOneShot(captureSound);
            if (CFMText != null) CFMText.Content = "Enemy Got Your Flag To Base";
            StartRoutine(DisplayPanel());
            if (m != null) m.enemyTeamScore += DeliveryScore;
            RaiseDelivered(b.SceneObject);
            StartRoutine(LoadNextRound());
        }
    }

    public IEnumerator DisplayPanel()
    {
        CFMPanel?.SetActive(true);
        yield return panelWait;
        CFMPanel?.SetActive(false);
    }

    public IEnumerator LoadNextRound()
    {
        yield return roundWait;
        ZR_GameController.Instance?.CFMNextRound();
    }
}
