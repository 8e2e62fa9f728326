using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// Traffic on map 1: cars driving their loops, slowing for what is ahead and waiting at the junction lights,
/// watched from the corner of Main and West, which starts on red.
/// Keys:
///   B            drop a crate on the road in front of the junction (cars stop for it); B again removes it
///   G            turn the watched junction green now
/// </summary>
[Sandbox("traffic")]
public sealed class TrafficSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        var prepared = MapSet.PrepareAll(world.Resources.ContentRoot);
        var set = MapSet.Build(world, prepared, 0);
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 400f;
        set.Shown?.ApplyAtmosphere(camera);
        cam.Transform.Position = new Vector3(-24f, 4.5f, -7f);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(-37f, 1.2f, 3.5f) - cam.Transform.Position);
        var label = world.CreateObject("Read-out").AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 22;
        var watch = cam.AddComponent<TrafficWatch>();
        watch.Readout = label;
        watch.Map = set.Shown;
    }
}

/// <summary>Reads out the watched junction's light and the nearest car's speed, and takes the sandbox's keys.</summary>
public sealed class TrafficWatch : Behaviour
{
    public Label? Readout;
    public MapInstance? Map;
    Junction? junction;
    SceneObject? crate;

    protected override void OnStarted()
    {
        if (Map == null) return;
        foreach (var j in Map.Junctions) if (j.SceneObject.Name == "Main and West") junction = j.SceneObject.GetComponent<Junction>();
    }

    /// <summary>Every frame: keys and the read-out.</summary>
    protected override void OnFrameStep()
    {
        if (Map == null || junction == null || Readout == null) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.G)) { junction.free = true; junction.waiting = false; }
        if (input.GetKeyDown(Key.B))
        {
            if (crate != null) { World.Destroy(crate); crate = null; }
            else
            {
                crate = World.CreateObject("Crate");
                crate.Transform.Position = new Vector3(-30f, 0.6f, 2.5f);
                crate.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
                crate.AddComponent<RigidBody>().Mass = 40f;
                crate.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.6f, 0.45f, 0.25f));
                crate.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
                crate.GetComponent<BoxCollider>()!.Size = Vector3.One;
            }
        }
        CarAI? nearest = null; float best = float.MaxValue;
        foreach (var c in Map.CarStarts)
        {
            float d = Vector3.DistanceSquared(c.Position, junction.Transform.Position);
            if (d < best) { best = d; nearest = c.SceneObject.GetComponent<CarAI>(); }
        }
        string light = junction.free ? "green" : junction.waiting ? "yellow" : "red";
        Readout.Text = nearest == null ? $"Main and West: {light}" : $"Main and West: {light}   nearest car {MathF.Sqrt(best):0} m away at {nearest.currentSpeed:0.0} m/s   B crate   G green";
    }
}
