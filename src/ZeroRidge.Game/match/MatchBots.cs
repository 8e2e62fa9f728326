using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>Roster helpers: a roster entry is a bot when it carries an <see cref="NPC"/>; otherwise it is the player.</summary>
public static class MatchBots
{
    public static NPC? Of(SceneObject? o) => o == null || o.IsDestroying ? null : o.GetComponent<NPC>();
    public static NPC? InParents(SceneObject? o) => o == null || o.IsDestroying ? null : o.GetComponentInParent<NPC>(true);
}
