/*
 * Drives one car along a small street and runs the lights of a junction group, checking where the
 * car stops and which junction is green at a given time. StreetWorld parses the Street text,
 * builds the map and exposes the car, the junction ahead and the light controller; Crate adds a
 * loose body as an obstacle. The last two tests need no map and build their objects by hand. All
 * timing is game time run on the headless host, so the phases depend on the green time set before
 * the first step.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Modes;

public class TrafficTests
{
    // One street along x: the car parks at x = 25 heading for x = 90; the junction at x = 45 starts red,
    // the one far behind the car starts green.
    const string Street = """
        { "name": "Street", "extent": [220, 40], "materials": { "road": { "color": "#444444" } },
          "solids": [ { "type": "box", "name": "Road", "at": [0, -1, 0], "size": [220, 1, 40], "material": "road" } ],
          "markers": [
            { "type": "playerSpawn", "at": [0, 0, 15] }, { "type": "overheadCamera", "at": [0, 40, -20], "pitch": 50 },
            { "type": "enemySpawn", "at": [10, 0, 15] }, { "type": "enemySpawn", "at": [12, 0, 15] }, { "type": "enemySpawn", "at": [14, 0, 15] },
            { "type": "enemySpawn", "at": [16, 0, 15] }, { "type": "enemySpawn", "at": [18, 0, 15] },
            { "type": "friendlySpawn", "at": [-10, 0, 15] }, { "type": "friendlySpawn", "at": [-12, 0, 15] }, { "type": "friendlySpawn", "at": [-14, 0, 15] },
            { "type": "friendlySpawn", "at": [-16, 0, 15] }, { "type": "friendlySpawn", "at": [-18, 0, 15] },
            { "type": "enemyBase", "at": [20, 0, 15] }, { "type": "enemyFlag", "at": [20, 0, 15] },
            { "type": "playerBase", "at": [-20, 0, 15] }, { "type": "playerFlag", "at": [-20, 0, 15] },
            { "type": "headquarters", "at": [0, 0, 12] }, { "type": "headquarters", "at": [0, 0, 17] }, { "type": "headquarters", "at": [5, 0, 15] }
          ],
          "routes": [ { "name": "Main", "loop": false, "cars": 1, "points": [[-40, 0, 0], [-10, 0, 0], [20, 0, 0], [90, 0, 0]] } ],
          "junctions": [
            { "name": "Ahead", "at": [45, 0, 0], "size": [4, 5], "yaw": 90, "light": [45, 0, -4] },
            { "name": "Behind", "at": [-60, 0, 0], "size": [4, 5], "yaw": 90, "light": [-60, 0, -4], "green": true }
          ] }
        """;

    sealed class StreetWorld : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MapInstance Map;
        public readonly CarAI Car;
        public readonly Junction Ahead;
        public readonly JunctionController Lights;

        public StreetWorld(float greenTime = 5f)
        {
            // The world is made current before anything is built in it.
            Host.World.MakeCurrent();
            var prepared = MapLoader.PrepareText("Maps/Street", Street);
            // A mistake in the Street text fails here with the loader's own message and not later
            // as a missing car or junction.
            Assert.True(prepared.Ok, prepared.Error);
            Map = MapBuilder.Build(Host.World, prepared.Map!, "Street");
            Car = Map.CarStarts[0].SceneObject.GetComponent<CarAI>()!;
            Ahead = Map.Junctions[0].SceneObject.GetComponent<Junction>()!;
            Lights = Host.World.FindObjectOfType<JunctionController>()!;
            // Set before the first step so that the first phase already uses it. Tests that want
            // no change of lights pass 1000 s, far longer than they run.
            Lights.greenLightTime = greenTime;
            Host.Step();
        }

        /// <summary>
        /// The street runs along x, so this one coordinate is the car's progress.
        /// </summary>
        public float X => Car.Transform.Position.X;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A loose 1-m body of 40 kg. It has a rigid body so that a push by the car shows as a change
    /// of its position, which the tests compare with where it was put.
    /// </summary>
    static SceneObject Crate(World world, Vector3 at)
    {
        var o = world.CreateObject("Crate");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        o.AddComponent<RigidBody>().Mass = 40f;
        return o;
    }

    [Fact]
    public void A_car_stops_inside_a_red_junction_and_moves_off_when_it_turns_green()
    {
        // The junction behind the car has the first green, so the one ahead stays red until 20 + 2
        // = 22 s. The checks below fall at 12 and 18 s, both red, then at 24 s, green, and at 54
        // s.
        using var s = new StreetWorld(greenTime: 20f);
        Assert.Equal(25f, s.X, 1);
        // Index 3 is the fourth route point, x = 90: the car at x = 25 has the point at x = 20
        // behind it.
        Assert.Equal(3, s.Car.waypointIndex);
        s.Host.RunFor(12f);
        Assert.True(s.Car.onJunction, "held at the junction");
        Assert.Equal(0f, s.Car.currentSpeed);
        float heldAt = s.X;
        // The upper bound is the junction's centre plus half its 5-m side, 45 + 2.5, so the car
        // has not rolled through.
        Assert.InRange(heldAt, 38f, 47.5f);
        Assert.Equal(Junction.Red, s.Ahead.redLight!.Color);
        Assert.Equal(Junction.Off, s.Ahead.greenLight!.Color);
        s.Host.RunFor(6f);
        Assert.Equal(heldAt, s.X, 3);

        // Green at 20 s plus the 2-s yellow: the car drives on, then stops for good at the route's end.
        s.Host.RunFor(6f);
        Assert.True(s.Ahead.free);
        Assert.Equal(Junction.Green, s.Ahead.greenLight!.Color);
        Assert.True(s.X > heldAt + 1f, "moved off on green");
        s.Host.RunFor(30f);
        Assert.True(s.Car.stopped);
        Assert.InRange(s.X, 89f, 90.5f);
    }

    [Fact]
    public void A_car_slows_for_a_body_ahead_never_touches_it_and_drives_on_once_it_is_gone()
    {
        using var s = new StreetWorld(greenTime: 1000f);
        // Opened by hand, so the red light cannot be what holds the car.
        s.Ahead.free = true;
        var crate = Crate(s.Host.World, new Vector3(36f, 0.5f, 0f));
        s.Host.RunFor(10f);
        Assert.Equal(0f, s.Car.currentSpeed);
        // 2.05 m is the distance from the car's centre to its front bumper. The crate at x = 36 is
        // 1 m wide, so its near face is at 35.5 and the bumper has to stay short of that.
        float front = s.X + 2.05f;
        Assert.True(front < 35.5f, $"bumper at {front} stayed off the crate");
        Assert.Equal(36f, crate.Transform.Position.X, 2);

        s.Host.World.Destroy(crate);
        s.Host.RunFor(4f);
        Assert.True(s.Car.currentSpeed > 1f);
        // The crate's far face was at 36.5, so a bumper past 37 has crossed the whole place where
        // it stood.
        Assert.True(s.X + 2.05f > 37f, "drove past where the crate stood");
    }

    [Fact]
    public void A_body_stepping_right_in_front_of_a_fast_car_is_not_shoved()
    {
        using var s = new StreetWorld(greenTime: 1000f);
        s.Ahead.free = true;
        // The obstacle is placed relative to where the car is once it is fast, so this has to come
        // before its position is worked out.
        s.Host.RunUntil(() => s.Car.currentSpeed >= 5f, 10f);
        // Closer than the car can stop in: only the step guard keeps it off the body.
        var at = new Vector3(s.X + 2.05f + 0.9f, 0.5f, 0.4f);
        // The centre is 0.9 m ahead of the bumper, which leaves a gap of 0.9 - 0.5 = 0.4 m to the
        // near face. The sideways shift of 0.4 m still leaves the crate across the car's middle
        // line.
        var crate = Crate(s.Host.World, at);
        s.Host.RunFor(3f);
        Assert.True(s.Car.Blocked || s.Car.currentSpeed == 0f);
        Assert.True(Vector3.Distance(at, crate.Transform.Position) < 0.05f, $"crate moved to {crate.Transform.Position}");
        // The near face is at at.X - 0.5; the other 0.05 m matches the drift allowed for the
        // crate.
        Assert.True(s.X + 2.05f < at.X - 0.45f);
    }

    [Fact]
    public void Junctions_of_a_group_turn_green_in_array_order_every_seven_seconds()
    {
        // No green time is set here, so the controller's own timing is under test: 5 s of green
        // and 2 s of yellow, which puts the greens at 0, 7, 14 and 21 s.
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.MakeCurrent();
        var js = new Junction[3];
        for (int i = 0; i < 3; i++) js[i] = host.World.CreateObject("J" + i).AddComponent<Junction>();
        js[0].free = true;
        var c = host.World.CreateObject("Lights").AddComponent<JunctionController>();
        c.junctions = js;
        // Gives the index of the one free junction, or a negative number: -1 when none is free, -3
        // when two are. Two greens at once therefore cannot pass for the yellow phase, which wants
        // -1.
        int Green() { int g = -1, n = 0; for (int i = 0; i < 3; i++) if (js[i].free) { g = i; n++; } return n == 1 ? g : -n - 1; }

        // (seconds from the start, the green junction, junctions showing yellow)
        (float At, int Green, int Yellow)[] timeline = { (4.9f, 0, 0), (5.5f, -1, 2), (6.9f, -1, 2), (7.1f, 1, 0), (11.9f, 1, 0), (12.5f, -1, 2), (14.1f, 2, 0), (18.9f, 2, 0), (21.1f, 0, 0) };
        float t = 0;
        foreach (var (at, green, yellow) in timeline)
        {
            // The table holds times from the start, so only the difference is run: 4.9 s first,
            // then 0.6 s to reach 5.5.
            host.RunFor(at - t); t = at;
            int wanted = green < 0 ? -1 : green;
            Assert.True(wanted == Green(), $"at {at} s: green {Green()}, wanted {wanted}, timer {c.timer}, index {c.junctionIndex}, game time {host.World.Time.GameTime}");
            Assert.Equal(yellow, js.Count(j => j.waiting));
        }
    }

    [Fact]
    public void A_car_without_a_route_says_so_and_stays_put()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var car = CarModel.Build(host.World, "Lost", Color.White);
        var ai = car.AddComponent<CarAI>();
        // With no route the component turns itself off during these steps and leaves the car at
        // the origin.
        host.Step(30);
        Assert.False(ai.Enabled);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        // The message is compared in full, so any change of its wording or quote marks breaks this
        // test.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "'WaypointsHolder' isn't set'");
    }
}
