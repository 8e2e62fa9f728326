/*
 * Sets up a navigation-mesh crowd test in two stages. Build runs first: Solid creates each
 * obstacle and records its box in a shared list, the mesh is baked from that list, and only then
 * are the agents created. Build then hands the marker, crate and agents to Chase, which drives the
 * rest. In each frame step Chase settles one point on the ground, moves the marker there, handles
 * the keys and gives that point to the agents as their destination. Its Readout routine runs
 * beside this at a slower pace, reading agent positions and the avoid flag to fill the label.
 */
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// A crowd on the navigation mesh: 16 agents chase the yellow marker round pillars and a wall, keeping apart and
/// settling around it when it stands still. Until a key is pressed the marker walks a loop on its own.
///
/// Keys: W A S D / arrows move the marker, left click puts it under the cursor, Space switches avoidance off / on
///       (off, the pack piles up on one spot), O drops a crate obstacle at the marker (again to lift it),
///       R scatters the agents.
/// </summary>
[Sandbox("crowd")]
public sealed class CrowdSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 24, -20);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        var sun = world.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55, -25, 0);

        // Filled by Solid as each block is created. A block made without Solid, or added after the
        // bake below, would be drawn but missing from the mesh the agents walk on.
        var sources = new List<NavBuildSource>();
        Solid(world, sources, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new Color(0.33f, 0.45f, 0.32f));
        Solid(world, sources, "Wall", new Vector3(-4, 1, 5), new Vector3(14, 2, 0.6f), new Color(0.7f, 0.68f, 0.62f));
        // The fixed seed gives the same pillar layout on each run, so two runs can be compared.
        var rnd = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            // A 3 by 3 grid: x starts from -14, 0 or 14 and z from -12, 0 or 12. Next(-2, 3)
            // excludes its upper bound, so the shift is a whole number from -2 to 2. For i = 5 the
            // base is x = 14, z = 0.
            var p = new Vector3(-14 + (i % 3) * 14 + rnd.Next(-2, 3), 1, -12 + (i / 3) * 12 + rnd.Next(-2, 3));
            if (MathF.Abs(p.Z - 5) < 2) p.Z -= 3;
            Solid(world, sources, "Pillar", p, new Vector3(1.6f, 2, 1.6f), new Color(0.6f, 0.55f, 0.5f));
        }
        // The crate is not among the sources because it comes and goes at run time; it acts
        // through its NavObstacle instead.
        world.GetModule<NavigationWorld>().Mesh = NavMeshBuilder.Bake(sources, new NavBakeSettings { AgentRadius = 0.5f });

        var marker = world.CreateObject("Marker");
        marker.Transform.Position = new Vector3(0, 0, -6);
        var disc = world.CreateObject("Disc", marker.Transform);
        disc.Transform.LocalScale = new Vector3(1.2f, 0.05f, 1.2f);
        disc.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Color(0.98f, 0.85f, 0.2f));
        // A pole, so the marker shows inside the pack around it.
        var pole = world.CreateObject("Pole", marker.Transform);
        pole.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        pole.Transform.LocalScale = new Vector3(0.25f, 1.5f, 0.25f);
        pole.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Color(0.98f, 0.85f, 0.2f));

        var crate = world.CreateObject("Crate");
        crate.Transform.LocalScale = new Vector3(2, 2, 2);
        crate.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.75f, 0.5f, 0.25f));
        crate.AddComponent<NavObstacle>();
        // Starts hidden, so the first press of O places it rather than lifting it.
        crate.SetActive(false);

        var agents = new NavAgent[16];
        for (int i = 0; i < agents.Length; i++)
        {
            var bot = world.CreateObject("Bot " + i);
            // Two rows of eight, 1.4 apart: i = 0 to 7 stand at z = 18 and i = 8 to 15 at z =
            // 16.6, both running from x = -10 to -0.2.
            bot.Transform.Position = new Vector3(-10 + (i % 8) * 1.4f, 0, 18 - (i / 8) * 1.4f);
            var agent = bot.AddComponent<NavAgent>();
            agent.Speed = 3.5f;
            agent.StoppingDistance = 1.2f;
            agents[i] = agent;
            var body = world.CreateObject("Body", bot.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            body.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            // The divisor is the last index, so the tint runs from pure red at i = 0 to pure blue
            // at i = 15. Change it together with the agent count.
            body.AddComponent<MeshRenderer>().Set(Mesh.Capsule, Color.Lerp(new Color(0.85f, 0.2f, 0.2f), new Color(0.3f, 0.35f, 0.9f), i / 15f));
            var nose = world.CreateObject("Nose", bot.Transform);
            nose.Transform.LocalPosition = new Vector3(0, 1.3f, 0.4f);
            nose.Transform.LocalScale = new Vector3(0.25f);
            nose.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.12f, 0.12f, 0.12f));
        }

        var hud = world.CreateObject("Read-out");
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 18;
        // Chase looks up the Label on its own object, so both components must sit on this one.
        var control = hud.AddComponent<Chase>();
        control.Marker = marker.Transform;
        control.Crate = crate;
        control.Agents = agents;
    }

    /// <summary>
    /// pos is the centre of the box and size its full extent. The ground, 1 high and centred at y =
    /// -0.5, therefore has its top at y = 0, the height the marker and agents use.
    /// </summary>
    static void Solid(World w, List<NavBuildSource> sources, string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(Mesh.Box, color);
        o.AddComponent<BoxCollider>();
        // Colliders of a scene being built join physics only when the build ends, so the mesh is baked from the same
        // geometry described directly.
        sources.Add(NavBuildSource.Box(pos, size));
    }

    /// <summary>Moves the marker, sends every agent after it, shows what the crowd is doing.</summary>
    sealed class Chase : Behaviour
    {
        public Transform Marker = null!;
        public SceneObject Crate = null!;
        public NavAgent[] Agents = Array.Empty<NavAgent>();
        /// <summary>
        /// manual is set by the first movement key or click and is not cleared again, so the
        /// automatic loop does not resume. avoid mirrors what was last written to the agents.
        /// </summary>
        bool manual, avoid = true;
        float loop;
        Label label = null!;
        readonly Random rnd = new(11);

        protected override void OnStarted()
        {
            label = GetComponent<Label>()!;
            StartRoutine(Readout());
        }

        protected override void OnFrameStep()
        {
            var input = World.Input;
            float dt = World.Time.DeltaTime;
            // Opposite keys cancel to zero, so holding A and D together neither moves the marker
            // nor ends the automatic loop.
            var move = new Vector3(
                (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f), 0,
                (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f));
            if (move != Vector3.Zero) manual = true;
            var p = Marker.Position;
            if (!manual)
            {
                // A loop round the wall, at a brisk walk.
                loop += dt * 2.2f / 11f;
                // An ellipse centred on z = 2, with radii 11 in x and 9 in z. The angle grows by
                // 2.2 / 11 = 0.2 radians a second, so one lap takes about 31 seconds.
                p = new Vector3(11 * MathF.Cos(loop), 0, 2 + 9 * MathF.Sin(loop));
            }
            else p += MathUtil.ClampMagnitude(move, 1f) * 6f * dt;
            // Without a main camera the click is ignored and the marker stays under its previous
            // control.
            if (input.GetMouseButtonDown(MouseButton.Left) && Camera.Main is { } cam)
            {
                manual = true;
                var ray = cam.ScreenPointToRay(input.MousePosition);
                // Finds where the ray meets y = 0. From a height of 24 with a direction Y of -0.8,
                // the factor is 24 / 0.8 = 30. A level or rising ray has no such point ahead of
                // it, so p keeps its value and the division by a near-zero Y is avoided.
                if (ray.Direction.Y < -1e-3f) p = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
            }
            // The ground reaches 20 from the centre, so the limit of 19 keeps the marker on it,
            // even after a click far outside.
            p.X = Math.Clamp(p.X, -19f, 19f);
            p.Z = Math.Clamp(p.Z, -19f, 19f);
            Marker.Position = p;

            if (input.GetKeyDown(Key.Space))
            {
                avoid = !avoid;
                foreach (var a in Agents) a.AvoidAgents = avoid;
            }
            if (input.GetKeyDown(Key.O))
            {
                // The crate is 2 high, so raising its centre by 1 rests it on the ground. The
                // position is written before the toggle, so the obstacle is already in place when
                // it becomes active.
                Crate.Transform.Position = p + new Vector3(0, 1, 0);
                Crate.SetActive(!Crate.ActiveSelf);
            }
            // Whole-number coordinates from -18 to 18, as the upper bound is excluded. The loop
            // below gives the warped agents their destination again in the same frame.
            if (input.GetKeyDown(Key.R))
                foreach (var a in Agents) a.Warp(new Vector3(rnd.Next(-18, 19), 0, rnd.Next(-18, 19)));

            foreach (var a in Agents)
            {
                a.SetDestination(p);
                // Lifted slightly so that the line does not lie in the ground surface.
                var at = a.Transform.Position + new Vector3(0, 0.05f, 0);
                DebugDraw.Line(at, a.SteeringTarget + new Vector3(0, 0.05f, 0), new Color(1f, 1f, 1f, 0.5f));
            }
        }

        IEnumerator Readout()
        {
            var wait = new WaitRealSeconds(0.25f);
            var nav = World.GetModule<NavigationWorld>();
            while (true)
            {
                // Stays infinite if there are fewer than two agents, since no pair is then
                // measured.
                float closest = float.PositiveInfinity;
                int settled = 0;
                for (int i = 0; i < Agents.Length; i++)
                {
                    // Compares squared speed, so 0.01 means slower than 0.1 units a second.
                    if (Agents[i].Velocity.LengthSquared() < 0.01f) settled++;
                    // Starting at i + 1 measures each pair once and no agent against itself: 120
                    // distances for 16 agents.
                    for (int j = i + 1; j < Agents.Length; j++)
                    {
                        var d = Agents[i].Transform.Position - Agents[j].Transform.Position;
                        // Height is dropped so the distance is the gap on the ground, measured
                        // centre to centre.
                        d.Y = 0;
                        closest = MathF.Min(closest, d.Length());
                    }
                }
                label.Text = $"crowd  |  {Agents.Length} agents, avoidance {(avoid ? "on" : "off")} (Space)  |  closest pair {closest:0.00} m, " +
                             $"{settled} standing, {nav.ReplansWaiting} re-plans waiting  |  WASD / click: marker, O: crate, R: scatter";
                yield return wait;
            }
        }
    }
}
