/*
 * Builds a small static scene to check that the engine draws, steps and runs routines. Build
 * creates the objects once; afterwards only two behaviours change anything. Spin turns its cube in
 * each frame step, while FrameReadout starts a routine that rewrites the label on its own object
 * twice a second.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>Ground, a few primitives, a spinning cube on a routine, and a frame read-out.</summary>
[Sandbox("engine")]
public sealed class EngineSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));

        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.32f, 0.5f, 0.3f));
        // Only x and z are scaled, as the plane is flat.
        ground.Transform.LocalScale = new Vector3(3, 1, 3);

        var colors = new[] { new Color(0.8f, 0.3f, 0.25f), new Color(0.25f, 0.45f, 0.85f), new Color(0.9f, 0.75f, 0.2f) };
        for (int i = 0; i < 3; i++)
        {
            var box = world.CreateObject("Crate " + i);
            box.AddComponent<MeshRenderer>().Set(Mesh.Box, colors[i]);
            // Crates stand at x = -4, 0 and 4. The y of 0.5 is half a crate's height, which rests
            // them on the ground at y = 0.
            box.Transform.Position = new Vector3(-4 + i * 4, 0.5f, 2);
        }
        var sphere = world.CreateObject("Ball");
        sphere.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(0.9f, 0.9f, 0.95f));
        sphere.Transform.Position = new Vector3(0, 1.5f, -1);
        sphere.Transform.LocalScale = new Vector3(1.5f);

        var spinner = world.CreateObject("Spinner");
        spinner.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.6f, 0.3f, 0.8f));
        spinner.Transform.Position = new Vector3(3.5f, 1.2f, -2);
        spinner.AddComponent<Spin>();

        var hud = world.CreateObject("Read-out");
        // The label goes on before FrameReadout, which looks it up on the same object in OnCreated
        // and would fail there without it.
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 24;
        hud.AddComponent<FrameReadout>();

        var hint = world.CreateObject("Hint").AddComponent<Label>();
        hint.Text = "More to see: --sandbox render | physics | ui | kits | ads   (F3: ads debug overlay)";
        // Placed below the read-out, which starts at 12 with a font size of 24.
        hint.Position = new Vector2(16, 44);
        hint.FontSize = 20;
        hint.Color = new Color(1f, 1f, 1f, 0.85f);
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's delta time keeps the turning rate the same at any frame rate: 90
        /// a second, so a frame of 0.02 seconds turns it by 1.8.
        /// </summary>
        protected override void OnFrameStep() => Transform.Rotate(new Vector3(0, 90f * World.Time.DeltaTime, 0));
    }

    sealed class FrameReadout : Behaviour
    {
        Label? label;
        /// <summary>
        /// The plain title stands until Tick writes its first full line.
        /// </summary>
        protected override void OnCreated() { label = GetComponent<Label>(); label!.Text = "Zero Ridge engine sandbox"; }
        protected override void OnStarted() => StartRoutine(Tick());

        System.Collections.IEnumerator Tick()
        {
            // Real seconds, so the read-out keeps its pace if game time is slowed.
            var wait = new WaitRealSeconds(0.5f);
            while (true)
            {
                label!.Text = $"Zero Ridge engine sandbox  |  frame {World.Time.FrameCount}  |  {World.ObjectCount} objects";
                yield return wait;
            }
        }
    }
}
