using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// A small match of bots (team deathmatch or free for all) on either map, with or without a player driven by the
/// autopilot: the rosters, scores, alive counts, rotating respawns and player damage a bot reaches through
/// <see cref="IBotMatch"/>. The bots' sandbox and benchmarks play it; the gameplay scene's own match controller
/// offers bots the same seams.
/// </summary>
public sealed class BotArena : Behaviour, IBotMatch
{
    public bool Debug;
    public bool debug => Debug;
    public SceneObject? player { get; set; }
    public SceneObject? tempTarget { get; private set; }
    public int NPCDeathScore { get; set; } = 10;
    public int playerDeathScore = 10;
    public int playerTeamScore { get; set; }
    public int enemyTeamScore { get; set; }
    public int playerTeamKills { get; set; }
    public int enemyTeamKills { get; set; }
    public float NPCRespawnTime = 10f;
    public float playerRespawnTime = 10f;

    public bool freeForAll;
    public SceneObject?[] TDMEnemyNPC = Array.Empty<SceneObject?>();
    public SceneObject?[] TDMFriendlyNPC = Array.Empty<SceneObject?>();
    public SceneObject?[] F4A_NPC = Array.Empty<SceneObject?>();
    public int TDMEnemyNPCAlive, TDMFriendlyNPCAlive, F4A_NPCAlive;
    public Vector3[] enemySpawnPoints = Array.Empty<Vector3>();
    public Vector3[] friendlySpawnPoints = Array.Empty<Vector3>();
    public Vector3 playerPosition;
    int respawnEnemyIndex = -1, respawnFriendlyIndex = -1;

    /// <summary>The player's health in the arena (the gameplay scene's player keeps its own).</summary>
    public int playerHealth = 100;
    public int playerKillCount, playerDeaths;
    public bool playerDead;
    public BotShotHitRouter PlayerHits { get; } = new();

    /// <summary>Kills so far, each "killer > victim" with its game time, in order; the sandbox shows the last few.</summary>
    public readonly List<(double Time, string Killer, string Victim)> Kills = new();

    protected override void OnCreated()
    {
        BotMatch.Current = this;
        tempTarget = World.CreateObject("tempTarget");
        tempTarget.Transform.Position = new Vector3(0, 0, 100);
    }

    protected override void OnDestroyed()
    {
        if (BotMatch.Current == this) BotMatch.Current = null;
    }

    public SceneObject?[]? RosterOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => TDMEnemyNPC,
        NPC.mode.TDMFriendly => TDMFriendlyNPC,
        NPC.mode.FreeForAll => F4A_NPC,
        _ => null,
    };

    public int AliveOf(NPC.mode role) => role switch
    {
        NPC.mode.TDMEnemy => TDMEnemyNPCAlive,
        NPC.mode.TDMFriendly => TDMFriendlyNPCAlive,
        NPC.mode.FreeForAll => F4A_NPCAlive,
        _ => 0,
    };

    public void AddAlive(NPC.mode role, int delta)
    {
        switch (role)
        {
            case NPC.mode.TDMEnemy: TDMEnemyNPCAlive += delta; break;
            case NPC.mode.TDMFriendly: TDMFriendlyNPCAlive += delta; break;
            case NPC.mode.FreeForAll: F4A_NPCAlive += delta; break;
        }
    }

    /// <summary>Makes the sides from a bot builder: enemies at the enemy points, friends (after the player) at the friendly ones.</summary>
    public void Spawn(Func<int, bool, NPC> makeBot, int enemies, int friends)
    {
        if (freeForAll)
        {
            F4A_NPC = new SceneObject?[enemies + 1];
            F4A_NPC[0] = player;
            for (int i = 0; i < enemies; i++) F4A_NPC[i + 1] = Place(makeBot(i, true), "F4A_NPC " + i, BotRoles.F4ANPC, NPC.mode.FreeForAll, enemySpawnPoints, i);
            F4A_NPCAlive = enemies;
        }
        else
        {
            TDMEnemyNPC = new SceneObject?[enemies];
            for (int i = 0; i < enemies; i++) TDMEnemyNPC[i] = Place(makeBot(i, true), "EnemyNPC " + i, BotRoles.EnemyNPC, NPC.mode.TDMEnemy, enemySpawnPoints, i);
            TDMFriendlyNPC = new SceneObject?[friends + 1];
            TDMFriendlyNPC[0] = player;
            for (int i = 0; i < friends; i++) TDMFriendlyNPC[i + 1] = Place(makeBot(i, false), "FriendlyNPC " + i, BotRoles.FriendlyNPC, NPC.mode.TDMFriendly, friendlySpawnPoints, i);
            TDMEnemyNPCAlive = enemies;
            TDMFriendlyNPCAlive = friends;
        }
        // Every bot starts only now, with its name, tag and role in place, so its friends and targets are all there.
        Activate(TDMEnemyNPC); Activate(TDMFriendlyNPC); Activate(F4A_NPC);
    }

    static void Activate(SceneObject?[] roster)
    {
        foreach (var o in roster) if (o != null && o.GetComponent<NPC>() != null) o.SetActive(true);
    }

    SceneObject Place(NPC bot, string name, string tag, NPC.mode role, Vector3[] points, int i)
    {
        var o = bot.SceneObject;
        bot.Died += OnBotDied;
        o.Name = name;
        o.Tag = tag;
        bot.NPCMode = role;
        SoldierLooks.ApplyForTag(o);
        if (points.Length > 0) o.Transform.SetPositionAndRotation(points[i % points.Length], Quaternion.Identity);
        return o;
    }

    Vector3 NextPoint(Vector3[] points, ref int cursor)
    {
        if (points.Length == 0) return Vector3.Zero;
        cursor++;
        if (cursor >= points.Length) cursor = 0;
        return points[cursor];
    }

    /// <summary>Brings a dead bot back after the respawn delay at the next point of its side.</summary>
    public IEnumerator RespawnNPC(SceneObject z)
    {
        if (Debug) World.Log.Info("Respawn call");
        yield return Wait.Seconds(NPCRespawnTime);
        if (z.IsDestroying || z.GetComponent<NPC>() is not { } bot) yield break;
        Vector3 at;
        switch (bot.NPCMode)
        {
            case NPC.mode.TDMEnemy when !freeForAll: z.Tag = BotRoles.EnemyNPC; at = NextPoint(enemySpawnPoints, ref respawnEnemyIndex); TDMEnemyNPCAlive++; break;
            case NPC.mode.TDMFriendly when !freeForAll: z.Tag = BotRoles.FriendlyNPC; at = NextPoint(friendlySpawnPoints, ref respawnFriendlyIndex); TDMFriendlyNPCAlive++; break;
            case NPC.mode.FreeForAll when freeForAll: z.Tag = BotRoles.F4ANPC; at = NextPoint(enemySpawnPoints, ref respawnEnemyIndex); F4A_NPCAlive++; break;
            default: at = z.Transform.Position; break;
        }
        z.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        bot.Enabled = true;
        bot.Respawn();
    }

    public void DamagePlayer(SceneObject hit, int damage)
    {
        if (player == null || playerDead || damage <= 0) return;
        playerHealth -= damage;
        // Friendly bots react to the player being hit, as in a real match.
        if (!freeForAll)
            foreach (var o in TDMFriendlyNPC) o?.GetComponent<NPC>()?.Shout();
        if (playerHealth > 0) return;
        playerHealth = 0;
        playerDead = true;
        playerDeaths++;
        var roster = freeForAll ? F4A_NPC : TDMEnemyNPC;
        foreach (var o in roster)
        {
            if (o?.GetComponent<NPC>() is { } bot && bot.target == player) { bot.killCount++; Kills.Add((World.Time.GameTime, o.Name, player.Name)); break; }
        }
        if (!freeForAll) { enemyTeamKills++; enemyTeamScore += playerDeathScore; }
        player.Tag = BotRoles.Untagged;
        if (player.GetComponent<FirstPersonController>() is { } fpc) fpc.Enabled = false;
        StartRoutine(RespawnPlayer());
    }

    IEnumerator RespawnPlayer()
    {
        yield return Wait.Seconds(playerRespawnTime);
        if (player == null) yield break;
        var fpc = player.GetComponent<FirstPersonController>();
        if (fpc != null) { fpc.Teleport(playerPosition); fpc.Enabled = true; }
        else player.Transform.Position = playerPosition;
        player.Tag = BotRoles.Player;
        playerHealth = 100;
        playerDead = false;
    }

    public void CreditPlayerKill(SceneObject p) => playerKillCount++;

    void OnBotDied(NPC bot, SceneObject? killer) => Kills.Add((World.Time.GameTime, killer?.Name ?? "?", bot.SceneObject.Name));

    /// <summary>A hash of the match's state (scores, every bot's health, position and kills) to compare runs.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Add(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        void AddF(float f) => Add(BitConverter.SingleToInt32Bits(MathF.Round(f * 1000f) / 1000f));
        Add(playerTeamScore); Add(enemyTeamScore); Add(playerTeamKills); Add(enemyTeamKills); Add(playerKillCount); Add(playerDeaths);
        foreach (var roster in new[] { TDMEnemyNPC, TDMFriendlyNPC, F4A_NPC })
            foreach (var o in roster)
            {
                if (o == null) continue;
                var p = o.Transform.Position;
                AddF(p.X); AddF(p.Y); AddF(p.Z);
                if (o.GetComponent<NPC>() is { } bot) { Add(bot.health); Add(bot.killCount); Add(bot.shotsFired); }
            }
        return h;
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>
    /// An arena on a map: both maps built (the chosen one shown), <paramref name="bots"/> bots split between the
    /// sides (or all against all), and, when asked, a player on the autopilot with a rifle.
    /// </summary>
    public static BotArena Create(World world, int mapId, bool freeForAll, int bots, bool withPlayer, bool withRenderers = false)
    {
        var prepared = MapSet.PrepareAll(world.Resources.ContentRoot);
        var maps = MapSet.Build(world, prepared, mapId);
        var map = maps.Shown;
        return map == null
            ? CreateOn(world, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Vector3.Zero, freeForAll, bots, withPlayer, withRenderers)
            : CreateOn(world, Points(map.EnemySpawnPoints), Points(map.FriendlySpawnPoints), map.PlayerSpawn.Position, freeForAll, bots, withPlayer, withRenderers);
    }

    /// <summary>An arena on whatever ground and navigation mesh the world already has, with the sides' spawn points given.</summary>
    public static BotArena CreateOn(World world, Vector3[] enemyPoints, Vector3[] friendlyPoints, Vector3 playerAt, bool freeForAll, int bots, bool withPlayer, bool withRenderers = false)
    {
        var arena = world.CreateObject("Bot arena").AddComponent<BotArena>();
        arena.freeForAll = freeForAll;
        arena.enemySpawnPoints = enemyPoints;
        arena.friendlySpawnPoints = friendlyPoints;
        arena.playerPosition = playerAt;
        if (withPlayer) arena.player = MakePlayer(world, arena, withRenderers);
        int enemies = freeForAll ? bots : (bots + 1) / 2;
        int friends = freeForAll ? 0 : bots - enemies;
        var parent = world.CreateObject(freeForAll ? "freeForAllLevel" : "teamDeathMatchLevel").Transform;
        // The gameplay scene's own soldiers, so the arena's bots look, move and fall as the match's do.
        var soldiers = GamePlayScene.SoldierBots(world);
        arena.Spawn((i, enemy) => soldiers[world.Random.Range(0, soldiers.Length)].Instantiate(parent).GetComponent<NPC>()!, enemies, friends);
        return arena;
    }

    static Vector3[] Points(Transform[] ts)
    {
        var p = new Vector3[ts.Length];
        for (int i = 0; i < ts.Length; i++) p[i] = ts[i].Position;
        return p;
    }

    static SceneObject MakePlayer(World world, BotArena arena, bool withRenderers)
    {
        var player = world.CreateObject("Player");
        player.Tag = BotRoles.Player;
        player.Transform.Position = arena.playerPosition;
        var controller = player.AddComponent<FirstPersonController>();
        controller.LockCursor = false;
        var cam = world.CreateObject("Main Camera", controller.Head);
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.NearClip = 0.05f;
        camera.FieldOfView = 70f;
        camera.FarClip = 300f;
        var holder = world.CreateObject("Weapon holder", cam.Transform);
        var rifle = world.CreateObject("Rifle", holder.Transform).AddComponent<Weapon>();
        rifle.WeaponName = "Rifle";
        rifle.MinimumDamage = 18; rifle.MaximumDamage = 30;
        rifle.Gun.MagazineSize = rifle.Gun.Magazine = 30; rifle.Gun.Reserve = 100000;
        rifle.Gun.FireInterval = 0.1f; rifle.Gun.ReloadTime = 2f;
        rifle.Spread = 2.5f;
        rifle.IsOwned = true;
        if (withRenderers)
        {
            var body = world.CreateObject("Receiver", rifle.Transform);
            body.Transform.LocalScale = new Vector3(0.055f, 0.075f, 0.5f);
            body.Transform.LocalPosition = new Vector3(0, 0, 0.12f);
            body.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.15f, 0.15f, 0.16f));
        }
        var weapons = holder.AddComponent<WeaponManager>();
        weapons.Controller = controller;
        weapons.HitHandler = arena.PlayerHits;
        player.AddComponent<AutopilotBrain>().role = arena.freeForAll ? NPC.mode.FreeForAll : NPC.mode.TDMFriendly;
        return player;
    }
}
