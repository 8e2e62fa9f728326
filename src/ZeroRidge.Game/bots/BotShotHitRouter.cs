using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The player's shots reaching bots: a round that strikes an enemy or free-for-all bot takes the weapon's damage
/// roll off it; friendly bots are never hurt by the player. Anything else is the weapon kit's own business.
/// </summary>
public sealed class BotShotHitRouter : IShotHitHandler
{
    /// <summary>Rounds that struck a bot, for the match's report.</summary>
    public int Hits { get; private set; }

    public void OnShotHit(in ShotHit hit)
    {
        var o = hit.Collider?.SceneObject;
        if (o == null) return;
        if (!o.CompareTag(BotRoles.EnemyNPC) && !o.CompareTag(BotRoles.F4ANPC)) return;
        if (o.GetComponentInParent<NPC>() is not { } npc || !npc.Enabled) return;
        Hits++;
        npc.GetHit(hit.Damage);
    }
}
