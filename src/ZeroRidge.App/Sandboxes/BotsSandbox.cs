using System.Numerics;
using System.Text;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

// Bots sandbox: two squads of five stand-in soldiers fight across a walled yard with crates for cover; they see,
// seek, take cover, fire bursts, reload, die as ragdolls and come back after ten seconds.
// Keys: 1 side view, 2 over the red squad's shoulders, 3 overhead, K kill the nearest living bot to the camera,
// F1 the bots' sight lines.
// `--sandbox bots-ragdoll` starts close to a bot that is shot dead a second in.

[Sandbox("bots")]
public sealed class BotsSandbox : ISandbox
{
    public void Build(World world, Scene scene) => BotYardScene.Build(world, ragdoll: false);
}

[Sandbox("bots-ragdoll")]
public sealed class BotsRagdollSandbox : ISandbox
{
    public void Build(World world, Scene scene) => BotYardScene.Build(world, ragdoll: true);
}

internal static class BotYardScene
{
    public static void Build(World world, bool ragdoll)
    {
        var sources = new List<NavBuildSource>();
        void Block(string name, Vector3 centre, Vector3 size, Color color) => BotYardScene.Block(world, sources, name, centre, size, color);
        var sky = new Color(0.6f, 0.72f, 0.86f);
        var lightObj = world.CreateObject("Sun");
        lightObj.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>();

        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(70, 1, 50), new Color(0.42f, 0.44f, 0.38f));
        var wall = new Color(0.62f, 0.58f, 0.52f);
        Block("North wall", new Vector3(0, 2, 25), new Vector3(70, 4, 1), wall);
        Block("South wall", new Vector3(0, 2, -25), new Vector3(70, 4, 1), wall);
        Block("West wall", new Vector3(-35, 2, 0), new Vector3(1, 4, 50), wall);
        Block("East wall", new Vector3(35, 2, 0), new Vector3(1, 4, 50), wall);
        var crate = new Color(0.55f, 0.42f, 0.26f);
        foreach (var (x, z, w, h) in new[] { (-8f, -6f, 2f, 1.2f), (-6f, 7f, 3f, 1.4f), (0f, 0f, 2f, 2.2f), (6f, -8f, 3f, 1.2f), (8f, 5f, 2f, 1.4f), (-2f, 14f, 4f, 1.2f), (2f, -15f, 4f, 1.2f) })
            Block("Crate", new Vector3(x, h / 2, z), new Vector3(w, h, w), crate);
        Block("Container", new Vector3(-14f, 1.3f, 0f), new Vector3(2.5f, 2.6f, 6f), new Color(0.25f, 0.42f, 0.35f));
        Block("Container", new Vector3(14f, 1.3f, 2f), new Vector3(2.5f, 2.6f, 6f), new Color(0.5f, 0.22f, 0.2f));
        // Baked from the blocks themselves: the scene's colliders join the physics world only once it activates.
        world.GetModule<NavigationWorld>().Mesh = NavMeshBuilder.Bake(sources, MapLoader.BakeSettings());

        // The squads start within each other's sight range, the crates between them.
        var red = new[] { new Vector3(-13, 0, -9), new Vector3(-15, 0, -4), new Vector3(-12, 0, 1), new Vector3(-15, 0, 6), new Vector3(-13, 0, 11) };
        var blue = new[] { new Vector3(13, 0, -9), new Vector3(15, 0, -4), new Vector3(12, 0, 1), new Vector3(15, 0, 6), new Vector3(13, 0, 11) };
        // No player in the yard: the blue squad has nobody to follow and roams like the red one.
        var arena = BotArena.CreateOn(world, red, blue, new Vector3(0, 0, -22), freeForAll: false, bots: 10, withPlayer: false, withRenderers: true);

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 200f;
        cam.BackgroundColor = sky;
        var director = camObj.AddComponent<YardCamera>();
        director.Arena = arena;
        director.Ragdoll = ragdoll;
        var label = world.CreateObject("Read-out").AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 20;
        director.Readout = label;
        var keys = world.CreateObject("Keys").AddComponent<Label>();
        keys.Position = new Vector2(16, 690);
        keys.FontSize = 18;
        keys.Color = new Color(1f, 1f, 1f, 0.85f);
        keys.Text = "1 side view   2 over the red squad   3 overhead   K kill the nearest bot   F1 sight lines";
    }

    static void Block(World world, List<NavBuildSource> sources, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        o.AddComponent<MeshRenderer>().Set(Mesh.Box, color);
        sources.Add(NavBuildSource.Box(centre, size));
    }
}

/// <summary>The sandbox's camera and read-out: fixed views of the fight, the score and the last kills.</summary>
internal sealed class YardCamera : Behaviour
{
    public BotArena Arena = null!;
    public Label Readout = null!;
    public bool Ragdoll;
    int view;
    NPC? victim;
    readonly StringBuilder text = new();

    protected override void OnStarted() => SetView(Ragdoll ? 4 : 1);

    void SetView(int v)
    {
        view = v;
        var t = Transform;
        switch (v)
        {
            case 1: t.Position = new Vector3(-3, 6, -17); t.LookAt(new Vector3(0, 0.5f, 1)); break;
            case 2: t.Position = new Vector3(-22, 3.2f, -3); t.LookAt(new Vector3(0, 1, 1)); break;
            case 3: t.Position = new Vector3(0, 48, -8); t.LookAt(Vector3.Zero); break;
        }
    }

    /// <summary>Every frame: the keys, the ragdoll shot, the read-out.</summary>
    protected override void OnFrameStep()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Alpha1)) SetView(1);
        if (input.GetKeyDown(Key.Alpha2)) SetView(2);
        if (input.GetKeyDown(Key.Alpha3)) SetView(3);
        if (input.GetKeyDown(Key.F1))
            foreach (var o in Arena.TDMEnemyNPC.Concat(Arena.TDMFriendlyNPC))
                if (o?.GetComponentInChildren<NPCVision>(true) is { } eyes) eyes.debug = !eyes.debug;
        if (input.GetKeyDown(Key.K)) Nearest()?.GetHit(1000);

        if (Ragdoll)
        {
            victim ??= Arena.TDMEnemyNPC[2]?.GetComponent<NPC>();
            if (victim != null && !victim.dead && World.Time.GameTime > 1.0 && World.Time.GameTime < 1.1) victim.GetHit(1000);
            if (victim != null && view == 4)
            {
                // Framed on the hips, which the limp body carries wherever it falls.
                var hips = HumanoidSkeleton.Bone(victim.SceneObject, HumanBone.Hips);
                var at = hips != null ? hips.Position : victim.Transform.Position + new Vector3(0, 0.9f, 0);
                Transform.Position = at + new Vector3(2.6f, 1.9f, -2.6f);
                Transform.LookAt(at);
            }
        }

        text.Clear();
        // Red is the arena's enemy side, blue the friendly one: each side's kills are the other side's deaths.
        text.Append("Red ").Append(Arena.enemyTeamKills).Append(" kills   Blue ").Append(Arena.playerTeamKills).Append(" kills");
        var kills = Arena.Kills;
        for (int i = Math.Max(0, kills.Count - 4); i < kills.Count; i++)
            text.Append('\n').Append(kills[i].Killer).Append("  >  ").Append(kills[i].Victim);
        Readout.Text = text.ToString();
    }

    NPC? Nearest()
    {
        NPC? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var o in Arena.TDMEnemyNPC.Concat(Arena.TDMFriendlyNPC))
        {
            if (o?.GetComponent<NPC>() is not { dead: false, Enabled: true } bot) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = bot; }
        }
        return best;
    }
}
