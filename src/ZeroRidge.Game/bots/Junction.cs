using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A junction's stop zone and its traffic light: green while <see cref="free"/>, yellow while
/// <see cref="waiting"/>, red otherwise. Cars treat yellow like red.
/// </summary>
public sealed class Junction : Behaviour
{
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Off = new(0.5f, 0.5f, 0.5f, 1f);

    public bool free;
    public bool waiting;
    /// <summary>The light post; its lamps are the renderers named "Red Lamp", "Yellow Lamp" and "Green Lamp" under it.</summary>
    public Transform? trafficLight;
    public Material? redLight, yelloLight, greenLight;

    /// <summary>Called once before the first frame: takes the three lamps' materials and switches them all off.</summary>
    protected override void OnStarted()
    {
        if (trafficLight == null) trafficLight = Transform.Find("Traffic Light");
        if (trafficLight != null)
        {
            redLight = Lamp(trafficLight, "Red Lamp");
            yelloLight = Lamp(trafficLight, "Yellow Lamp");
            greenLight = Lamp(trafficLight, "Green Lamp");
        }
        if (redLight == null || yelloLight == null || greenLight == null)
            World.Log.Warning($"Junction '{Name}': its traffic light has no red, yellow and green lamps; cars still obey it.");
        Set(redLight, Off); Set(yelloLight, Off); Set(greenLight, Off);
    }

    static Material? Lamp(Transform post, string name) => post.Find(name)?.SceneObject.GetComponent<MeshRenderer>()?.Material;

    static void Set(Material? m, Color c) { if (m != null) m.Color = c; }

    /// <summary>Every frame: exactly one lamp lit for the phase the controller set.</summary>
    protected override void OnFrameStep()
    {
        if (free) { Set(greenLight, Green); Set(yelloLight, Off); }
        else if (waiting) { Set(yelloLight, Yellow); Set(redLight, Off); Set(greenLight, Off); }
        else { Set(redLight, Red); Set(yelloLight, Off); }
    }
}

/// <summary>
/// Turns the junctions of one group green one after another in array order: each is green for
/// <see cref="greenLightTime"/>, then the outgoing and the incoming one show yellow for
/// <see cref="yellowLightTime"/>, and every other stays red.
/// </summary>
public sealed class JunctionController : Behaviour
{
    public Junction[] junctions = Array.Empty<Junction>();
    public float greenLightTime = 5f;
    public float yellowLightTime = 2f;
    public float timer;
    public int junctionIndex;
    public bool waiting;

    /// <summary>Every frame: the light cycle.</summary>
    protected override void OnFrameStep()
    {
        if (junctions.Length == 0) return;
        timer += World.Time.DeltaTime;
        if (!waiting && timer >= greenLightTime)
        {
            var outgoing = junctions[junctionIndex];
            outgoing.free = false;
            outgoing.waiting = true;
            junctionIndex = (junctionIndex + 1) % junctions.Length;
            junctions[junctionIndex].waiting = true;
            waiting = true;
        }
        if (waiting && timer >= greenLightTime + yellowLightTime)
        {
            int previous = junctionIndex == 0 ? junctions.Length - 1 : junctionIndex - 1;
            junctions[previous].waiting = false;
            junctions[junctionIndex].free = true;
            junctions[junctionIndex].waiting = false;
            waiting = false;
            timer = 0f;
        }
    }
}

/// <summary>A route's parent object: its children are the waypoints in driving order.</summary>
public sealed class WaypointsHolder : Behaviour
{
    /// <summary>Route lines in the debug view.</summary>
    public bool drawLines = true;
}

/// <summary>Marks one point of a car route; its trigger is what a car's route advances on.</summary>
public sealed class Waypoint : Behaviour { }
