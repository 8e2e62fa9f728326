using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Bots;

/// <summary>
/// A flat 80 m yard with optional walls, its navigation mesh, a player capsule and stand-in bots, with a small
/// match standing in for the gameplay scene's controller: rosters, alive counts, scores, the player's damage and
/// kill credit, and respawns after a short delay.
/// </summary>
internal sealed class BotYard : IDisposable, IBotMatch
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly SceneObject Player;
    public readonly List<int> PlayerDamage = new();
    public int PlayerKills;
    public float RespawnTime = 2f;
    public Vector3 RespawnPoint = new(0, 0, -30);

    public readonly Dictionary<NPC.mode, SceneObject?[]> Rosters = new();
    public readonly Dictionary<NPC.mode, int> Alive = new();

    public BotYard(int seed = 11, params (Vector3 Centre, Vector3 Size)[] walls)
    {
        Host = new HeadlessHost(seed: seed);
        var ground = World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        foreach (var (c, s) in walls)
        {
            var w = World.CreateObject("Wall");
            w.Transform.Position = c;
            w.AddComponent<BoxCollider>().Size = s;
        }
        World.GetModule<NavigationWorld>().Mesh = NavMeshBuilder.BakeWorld(World, MapLoader.BakeSettings());
        Player = World.CreateObject("Player");
        Player.Tag = BotRoles.Player;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        Player.Transform.Position = new Vector3(0, 0, 30);
        tempTarget = World.CreateObject("tempTarget");
        tempTarget.Transform.Position = new Vector3(0, 0, 100);
        BotMatch.Current = this;
    }

    Template[]? soldiers;

    /// <summary>A soldier of the game's own bot templates in a role at a point, inactive until <see cref="Start"/>.</summary>
    public NPC Bot(NPC.mode role, Vector3 at, string? name = null)
    {
        soldiers ??= GamePlayScene.SoldierBots(World);
        var o = soldiers[0].Instantiate(at, Quaternion.Identity);
        o.Name = name ?? role + " bot";
        var npc = o.GetComponent<NPC>()!;
        npc.NPCMode = role;
        npc.SceneObject.Tag = BotRoles.TagOf(role);
        npc.SceneObject.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        return npc;
    }

    /// <summary>Rosters from the bots made so far (the player first on the friendly and free-for-all rosters), then every bot started.</summary>
    public void Start(params NPC[] bots)
    {
        foreach (var role in new[] { NPC.mode.TDMEnemy, NPC.mode.TDMFriendly, NPC.mode.FreeForAll, NPC.mode.CFMEnemy, NPC.mode.CFMFriendly })
        {
            var mine = bots.Where(b => b.NPCMode == role).Select(b => (SceneObject?)b.SceneObject);
            bool withPlayer = role is NPC.mode.TDMFriendly or NPC.mode.FreeForAll or NPC.mode.CFMFriendly;
            Rosters[role] = (withPlayer ? new SceneObject?[] { Player }.Concat(mine) : mine).ToArray();
            Alive[role] = bots.Count(b => b.NPCMode == role);
        }
        foreach (var b in bots) b.SceneObject.SetActive(true);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    // ---- the match, as bots see it ----
    public bool debug => false;
    public SceneObject? player => Player;
    public SceneObject? tempTarget { get; }
    public SceneObject?[]? RosterOf(NPC.mode role) => Rosters.TryGetValue(role, out var r) ? r : null;
    public int AliveOf(NPC.mode role) => Alive.TryGetValue(role, out var n) ? n : 0;
    public void AddAlive(NPC.mode role, int delta) => Alive[role] = AliveOf(role) + delta;
    public int NPCDeathScore => 10;
    public int playerTeamScore { get; set; }
    public int enemyTeamScore { get; set; }
    public int playerTeamKills { get; set; }
    public int enemyTeamKills { get; set; }
    public void DamagePlayer(SceneObject hit, int damage) => PlayerDamage.Add(damage);
    public void CreditPlayerKill(SceneObject p) => PlayerKills++;

    public IEnumerator RespawnNPC(SceneObject z)
    {
        yield return Wait.Seconds(RespawnTime);
        var bot = z.GetComponent<NPC>()!;
        z.Tag = BotRoles.TagOf(bot.NPCMode);
        z.Transform.SetPositionAndRotation(RespawnPoint, Quaternion.Identity);
        AddAlive(bot.NPCMode, 1);
        bot.Enabled = true;
        bot.Respawn();
    }
}
