/*
 * Exercises a navigation world that holds several baked meshes at once: loaded under names, made
 * active by name or by a scene load, and overridden by an agent's own mesh. Map bakes the same
 * ground with or without a wall and Agent puts a walker on the west side, so a path's length tells
 * which mesh it was planned on. Obstacles close cells in the mesh itself, so each test bakes its
 * own meshes for a fresh host.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>Meshes loaded by name, the active one chosen per scene or by name, and agents given a mesh of their own.</summary>
public class SeveralMeshesTests
{
    /// <summary>
    /// The points lie 16 m apart in a straight line; round the wall's end near z = 11.5 it is about
    /// 2 × 14 = 28 m, so a bound of 25 m tells the two routes apart.
    /// </summary>
    static readonly Vector3 West = new(-8, 0, 0), East = new(8, 0, 0);

    /// <summary>30 m square ground; with a wall, one across x = 0 open only at its north end.</summary>
    static NavMeshData Map(bool wall)
    {
        var s = new List<NavBuildSource> { NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30)) };
        // The wall spans z = -15 to 11 on ground that ends at z = ±15: flush with the south edge,
        // with 4 m left in the north before the agent radius narrows it.
        if (wall) s.Add(NavBuildSource.Box(new Vector3(0, 1.5f, -2), new Vector3(0.4f, 3, 26)));
        return NavMeshBuilder.Bake(s, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
    }

    static NavAgent Agent(World w, string name, float z = 0f)
    {
        var o = new SceneObject(w, name);
        o.Transform.Position = West + new Vector3(0, 0, z);
        return o.AddComponent<NavAgent>();
    }

    [Fact]
    public void Agents_walk_the_active_mesh_unless_given_their_own_and_switching_re_plans_them()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var nav = host.World.GetModule<NavigationWorld>();
        var walled = Map(wall: true);
        var open = Map(wall: false);
        nav.Load("Walled", walled);
        nav.Load("Open", open);
        Assert.Null(nav.Mesh);
        Assert.True(nav.Activate("Walled"));
        var follower = Agent(host.World, "Follower");
        var own = Agent(host.World, "Own", z: 4f);
        own.Mesh = open;
        follower.SetDestination(East);
        own.SetDestination(East + new Vector3(0, 0, 4f));
        Assert.Same(walled, follower.Mesh);
        Assert.True(follower.RemainingDistance > 25f, "round the wall on the active mesh");
        Assert.Equal(16f, own.RemainingDistance, 1);

        Assert.True(nav.Activate("Open"));
        // Agents already under way take up the new mesh during a frame, so a step must run before
        // the length is read; walking for 1/60 s hardly shortens it.
        host.Step();
        Assert.Equal(16f, follower.RemainingDistance, 1);

        // An unknown name changes nothing and says so.
        Assert.False(nav.Activate("Missing"));
        Assert.Same(open, nav.Mesh);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("Missing"));

        // Back to the active mesh when the agent's own is taken away.
        nav.Activate("Walled");
        own.Mesh = null;
        host.Step();
        Assert.True(own.RemainingDistance > 20f, $"{own.RemainingDistance} m: round the wall");
    }

    [Fact]
    public void An_obstacle_closes_cells_on_every_mesh_in_use_and_frees_them_when_it_goes()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var nav = host.World.GetModule<NavigationWorld>();
        var a = Map(wall: false);
        var b = Map(wall: false);
        var c = Map(wall: false);
        nav.Load("A", a);
        nav.Activate("A");
        Agent(host.World, "Own").Mesh = b;
        var crate = new SceneObject(host.World, "Crate");
        crate.AddComponent<NavObstacle>().Size = new Vector3(2, 2, 2);
        // The step lets the crate close its cells on the meshes in use by now; a raycast returns
        // true where closed cells cut the line.
        host.Step();
        var across = (From: new Vector3(-4, 0, 0), To: new Vector3(4, 0, 0));
        Assert.True(a.Raycast(across.From, across.To, out _), "closed on the loaded, active mesh");
        Assert.True(b.Raycast(across.From, across.To, out _), "closed on an agent's own mesh");
        Assert.False(c.Raycast(across.From, across.To, out _), "a mesh nobody uses is left alone");
        // A mesh loaded later is closed too; one unloaded is freed.
        nav.Load("C", c);
        // No step runs in between, so Load itself must apply the obstacles already standing, and
        // Unload must lift them at once.
        Assert.True(c.Raycast(across.From, across.To, out _));
        nav.Unload("C");
        Assert.False(c.Raycast(across.From, across.To, out _));
        crate.SetActive(false);
        Assert.False(a.Raycast(across.From, across.To, out _));
        Assert.False(b.Raycast(across.From, across.To, out _));
    }

    [Fact]
    public void A_scene_load_activates_the_mesh_named_for_that_scene_and_keeps_the_loaded_meshes()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var w = host.World;
        var nav = w.GetModule<NavigationWorld>();
        var walled = Map(wall: true);
        var open = Map(wall: false);
        nav.Load("Walled", walled);
        nav.Load("Open", open);
        nav.SetSceneMesh("Yard", "Walled");
        nav.SetSceneMesh("Field", "Open");
        w.Scenes.Register("Yard", 1, _ => w.CreateObject("Yard"));
        w.Scenes.Register("Field", 2, _ => w.CreateObject("Field"));
        // A scene that sets its own mesh while building keeps it.
        w.Scenes.Register("Own", 3, _ => nav.Mesh = open);
        w.Scenes.Register("Menu", 4, _ => w.CreateObject("Menu"));

        w.Scenes.LoadImmediately("Yard");
        Assert.Same(walled, nav.Mesh);
        w.Scenes.LoadImmediately("Field");
        Assert.Same(open, nav.Mesh);
        // No mesh is named for this scene, so loading it clears the active one. It also means that
        // the open mesh found after the next load cannot be left over from Field.
        w.Scenes.LoadImmediately("Menu");
        Assert.Null(nav.Mesh);
        nav.SetSceneMesh("Own", "Walled");
        w.Scenes.LoadImmediately("Own");
        Assert.Same(open, nav.Mesh);
        // Sorted first, so the check does not depend on the order in which names are listed.
        Assert.Equal(new[] { "Open", "Walled" }, nav.LoadedMeshes.OrderBy(n => n));
    }
}
