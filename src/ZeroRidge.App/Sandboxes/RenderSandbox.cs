/*
 * Sets up two scenes for the renderer, one to look at and one to measure, along with the textures
 * and the video they need. RenderSandbox.Build sets fog, camera and sun, then calls one helper per
 * group of objects; the behaviours it attaches fire the muzzle flash, draw debug lines and show
 * frame times. SandboxTextures and SandboxVideo look for content on disk first and otherwise make
 * their own in code. DrawBenchSandbox fills a scene with a fixed load, and its FrameMeter logs
 * averages over windows of at least two seconds.
 */
using System.Diagnostics;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// A lit yard: textured ground, walls, crates, barrels, spheres and capsule "bots", smoke and a weapon camera with
/// a muzzle flash, world texts, debug rays and a video playing on a screen. Keys 1, 2, 3 pick the quality level;
/// F1 hides the debug lines.
/// </summary>
[Sandbox("render")]
public sealed class RenderSandbox : ISandbox
{
    /// <summary>
    /// The main camera masks this layer out and the weapon camera draws nothing else, so an object
    /// of the gun left off it would be drawn by the wrong camera.
    /// </summary>
    public const int WeaponLayer = 8;

    public void Build(World world, Scene scene)
    {
        // A level to start at, for screenshots of each quality level.
        if (int.TryParse(Environment.GetEnvironmentVariable("ZERORIDGE_QUALITY"), out int level)) world.Quality.Level = level;
        var settings = world.GetModule<RenderSettings>();
        var sky = new Color(0.42f, 0.6f, 0.84f);
        settings.Fog = true;
        // The fog is the sky colour moved 45% towards near-white, about (0.65, 0.75, 0.89), so
        // distant blocks fade into something close to the background.
        settings.FogColor = Color.Lerp(sky, new Color(0.92f, 0.93f, 0.95f), 0.45f);
        settings.FogStartDistance = 30f;
        settings.FogEndDistance = 110f;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = sky;
        // Clears bit 8 and leaves the other layers on; without this the gun would be drawn a
        // second time by the main camera.
        camera.CullingMask = ~(1 << WeaponLayer);
        camera.FarClip = 400f;
        cam.AddComponent<AudioListener>();
        // Has to run before Weapon, which picks up the AudioSource that Sound adds to this camera.
        // In the other order the gun would get no speaker and fire silently.
        Sound(world, cam);
        cam.Transform.Position = new Vector3(-1.5f, 3.4f, -13f);
        cam.Transform.LookAt(new Vector3(0.5f, 1.4f, 3f));

        var sun = world.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);

        var textures = new SandboxTextures(world);
        Ground(world, textures);
        Walls(world, textures);
        Props(world, textures);
        Smoke(world);
        Texts(world);
        VideoScreen(world);
        Weapon(world, cam);

        var hud = world.CreateObject("Read-out");
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(14, 10);
        label.FontSize = 20;
        // Added after the label because RenderReadout fetches the Label from its own object when
        // it is created and uses it without a null check.
        hud.AddComponent<RenderReadout>();
    }

    static Material Textured(Texture? t, Color tint, Vector2 tiling) => new(tint) { Texture = t, Tiling = tiling };

    /// <summary>
    /// Places one drawn object with no collider or body, so nothing settles by itself: the position
    /// has to put it on the ground, which for a box means a height of half its scale.
    /// </summary>
    static SceneObject Put(World world, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = world.CreateObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, m);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.Transform.EulerAngles = euler;
        return o;
    }

    static void Ground(World world, SandboxTextures tx)
    {
        Put(world, "Ground", Mesh.Plane, Textured(tx.Grass, Color.White, new Vector2(16, 16)), Vector3.Zero, new Vector3(12, 1, 12));
        // The road is 0.02 thick and centred at 0.01, so its top lies just above the ground. At
        // the same height the two surfaces would flicker through each other.
        Put(world, "Road", Mesh.Box, Textured(tx.Asphalt, Color.White, new Vector2(1, 12)), new Vector3(7.5f, 0.01f, 20f), new Vector3(5f, 0.02f, 60f));
    }

    static void Walls(World world, SandboxTextures tx)
    {
        var brick = Textured(tx.Brick, Color.White, new Vector2(6, 2));
        Put(world, "Back wall", Mesh.Box, brick, new Vector3(-1f, 1.5f, 9f), new Vector3(14f, 3f, 0.6f));
        Put(world, "Side wall", Mesh.Box, Textured(tx.Brick, Color.White, new Vector2(4, 2)), new Vector3(-8f, 1.5f, 3f), new Vector3(0.6f, 3f, 12f));
        var concrete = Textured(tx.Concrete, new Color(0.9f, 0.9f, 0.88f), new Vector2(2, 1));
        Put(world, "Low wall", Mesh.Box, concrete, new Vector3(3.5f, 0.5f, -2f), new Vector3(4f, 1f, 0.5f));
        // Six blocks from x -20 to 25, in turn at z 60 and 85, both between the fog's start and
        // end as seen from the camera. They are all centred at height 4 while they grow from 8 to
        // 13, so the taller ones reach below the ground instead of floating.
        for (int i = 0; i < 6; i++)
            Put(world, "Far block " + i, Mesh.Box, concrete, new Vector3(-20f + i * 9f, 4f, 60f + (i % 2) * 25f), new Vector3(6f, 8f + i, 6f));
    }

    static void Props(World world, SandboxTextures tx)
    {
        var crate = Textured(tx.Crate, Color.White, Vector2.One);
        Put(world, "Crate A", Mesh.Box, crate, new Vector3(-4.5f, 0.6f, 4f), new Vector3(1.2f));
        Put(world, "Crate B", Mesh.Box, crate, new Vector3(-3.1f, 0.6f, 4.3f), new Vector3(1.2f), new Vector3(0, 18, 0));
        // Rests on crates A and B: their tops are at 1.2, and half of this crate's 1.2 added to
        // that gives 1.8.
        Put(world, "Crate C", Mesh.Box, crate, new Vector3(-3.9f, 1.8f, 4.2f), new Vector3(1.2f), new Vector3(0, -10, 0));
        Put(world, "Crate D", Mesh.Box, crate, new Vector3(4.6f, 0.5f, 1.5f), new Vector3(1f), new Vector3(0, 40, 0));

        var metal = Textured(tx.Metal, new Color(0.55f, 0.6f, 0.68f), new Vector2(2, 1));
        Put(world, "Barrel A", Mesh.Cylinder, metal, new Vector3(1.2f, 0.6f, 5.5f), new Vector3(0.8f, 0.6f, 0.8f));
        Put(world, "Barrel B", Mesh.Cylinder, Textured(tx.Metal, new Color(0.75f, 0.3f, 0.22f), new Vector2(2, 1)), new Vector3(2.1f, 0.6f, 6f), new Vector3(0.8f, 0.6f, 0.8f));

        var colours = new[] { new Color(0.92f, 0.92f, 0.95f), new Color(0.95f, 0.62f, 0.18f), new Color(0.3f, 0.62f, 0.95f) };
        // Height and size grow together so each ball touches the ground: diameters 1, 1.3 and 1.6
        // with centres at 0.5, 0.65 and 0.8.
        for (int i = 0; i < 3; i++)
            Put(world, "Ball " + i, Mesh.Sphere, new Material(colours[i]), new Vector3(-1.5f + i * 1.6f, 0.5f + i * 0.15f, 1.5f - i * 0.7f), new Vector3(1f + i * 0.3f));

        var red = new Material(new Color(0.78f, 0.2f, 0.18f));
        var blue = new Material(new Color(0.2f, 0.38f, 0.8f));
        for (int i = 0; i < 4; i++)
        {
            var bot = Put(world, "Bot " + i, Mesh.Capsule, i % 2 == 0 ? red : blue, new Vector3(-6f + i * 2.6f, 0.9f, 6.8f - (i % 2) * 1.6f), new Vector3(0.7f, 0.9f, 0.7f));
            bot.AddComponent<SightRay>();
        }
        var ramp = world.CreateObject("Ramp");
        ramp.AddComponent<MeshRenderer>().Set(Ramp(), Textured(tx.Concrete, new Color(0.8f, 0.78f, 0.72f), new Vector2(2, 2)));
        ramp.Transform.Position = new Vector3(-6.2f, 0f, 0.5f);
        ramp.Transform.LocalScale = new Vector3(1.6f, 1f, 3f);

        // The alpha of 0.35 makes the pane see-through, so this object shows blending against the
        // solid ones behind it.
        var glass = new Material(new Color(0.6f, 0.85f, 1f, 0.35f));
        Put(world, "Glass", Mesh.Box, glass, new Vector3(5.5f, 1.1f, 4f), new Vector3(2.2f, 2.2f, 0.1f), new Vector3(0, -25, 0));
    }

    /// <summary>A custom mesh: a wedge 1 wide, 1 high and 1 deep rising towards +Z, each face with its own corners.</summary>
    static Mesh Ramp()
    {
        // The base corners, going round from the low left one; e and f below are the top corners
        // directly above c and d. The base is centred on the origin at height 0, so the object's
        // position is the middle of its footprint.
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        Vector3 e = new(0.5f, 1, 0.5f), f = new(-0.5f, 1, 0.5f);
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Adds a flat face with its own copies of the corners. Sharing them between faces would
        // let RecalculateNormals blend the normals and round off the edges. The corners must be
        // listed so that the cross product of the first two edges points out of the wedge, as in
        // the five calls below.
        void Face(params Vector3[] corners)
        {
            int start = v.Count;
            for (int i = 0; i < corners.Length; i++)
            {
                v.Add(corners[i]);
                // Corners 0 to 3 get (0,1), (1,1), (1,0) and (0,0), which spreads the whole
                // texture over a four-cornered face; a triangle uses the first three.
                uv.Add(new Vector2(i == 1 || i == 2 ? 1 : 0, i >= 2 ? 0 : 1));
            }
            // A fan from the first corner: four corners give triangles 0-1-2 and 0-2-3, three
            // corners give one. The five faces come to 18 vertices and 8 triangles.
            for (int i = 1; i + 1 < corners.Length; i++) { t.Add(start); t.Add(start + i); t.Add(start + i + 1); }
        }
        Face(a, f, e, b);       // slope, seen from the low end
        Face(d, c, e, f);       // back
        Face(a, b, c, d);       // bottom
        Face(b, e, c);          // right side
        Face(a, d, f);          // left side
        var mesh = new Mesh("Ramp") { Vertices = v.ToArray(), UVs = uv.ToArray(), Triangles = t.ToArray() };
        // Needs the vertices and triangles in place, and MarkChanged follows so that the normals
        // are part of what is announced as changed.
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        return mesh;
    }

    static void Smoke(World world)
    {
        var o = world.CreateObject("Smoke");
        // The same x and z as Barrel A, so the smoke seems to rise from it.
        o.Transform.Position = new Vector3(1.2f, 1.25f, 5.5f);
        o.Transform.EulerAngles = new Vector3(-90f, 0, 0); // the cone opens upwards
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShapeType.Cone;
        ps.ShapeAngle = 12f;
        ps.ShapeRadius = 0.25f;
        ps.StartLifetime = new FloatRange(2.5f, 3.5f);
        ps.StartSpeed = new FloatRange(0.8f, 1.3f);
        ps.StartSize = new FloatRange(0.5f, 0.8f);
        ps.EndSize = 3f;
        ps.StartColor = new ColorRange(new Color(0.45f, 0.45f, 0.47f, 0.65f), new Color(0.6f, 0.6f, 0.62f, 0.55f));
        // The end colour has zero alpha, so a puff fades away rather than vanishing at the end of
        // its life.
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        ps.RateOverTime = 14f;
        ps.RotationSpeed = 25f;
        ps.GravityModifier = -0.02f;
        // Runs three seconds ahead so the plume is already there in the first frame. At 14 a
        // second that is about 42 particles, near the steady number for lives of 2.5 to 3.5
        // seconds.
        ps.Simulate(3f);
        ps.Play();
    }

    static void Texts(World world)
    {
        var title = world.CreateObject("Title");
        var t = title.AddComponent<TextMesh>();
        t.Text = "ZERO RIDGE";
        t.FontSize = 24;
        t.CharacterSize = 0.3f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.FontStyle = FontStyle.Bold;
        t.Color = new Color(1f, 0.9f, 0.55f);
        // The back wall's front face is at z 8.7 (centre 9, half of 0.6 off), so the title hangs
        // 0.05 in front of it.
        title.Transform.Position = new Vector3(-2.5f, 2.35f, 8.65f);

        var tag = world.CreateObject("Crate tag");
        var s = tag.AddComponent<TextMesh>();
        s.Text = "render sandbox\nlit - fog - particles";
        s.FontSize = 10;
        s.CharacterSize = 0.32f;
        s.Anchor = TextAnchor.LowerCenter;
        s.Alignment = TextAlignment.Center;
        s.FontStyle = FontStyle.Italic;
        // Above Crate D, whose top is at 1. The lower-centre anchor makes the text grow upwards
        // from 1.15, so added lines don't sink into the crate.
        tag.Transform.Position = new Vector3(4.6f, 1.15f, 1.5f);
        tag.AddComponent<FaceCamera>();
    }

    static void VideoScreen(World world)
    {
        var screen = world.CreateObject("Video screen");
        screen.Transform.Position = new Vector3(3.6f, 2.2f, 8.6f);
        screen.Transform.LocalScale = new Vector3(3.2f, 1.8f, 1f);
        // The material and the player share this texture, which is how the picture gets onto the
        // quad. It is filled with black so the screen looks switched off until a frame arrives.
        var target = new Texture(16, 9, "Video target") { Smooth = true };
        target.Fill(Color.Black);
        screen.AddComponent<MeshRenderer>().Set(Mesh.Quad, new Material(Color.White) { Texture = target, Unlit = true });
        var player = screen.AddComponent<VideoPlayer>();
        player.Source = VideoSource.Url;
        player.Url = SandboxVideo.Path(world);
        player.IsLooping = true;
        player.TargetTexture = target;

        var frame = world.CreateObject("Screen frame");
        frame.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.12f, 0.12f, 0.14f));
        // The frame's front is at z 8.62, 0.02 behind the picture at 8.6, so it doesn't cover it,
        // and its back meets the wall at 8.7. Being 0.25 larger each way, it leaves a border of
        // 0.125 on each side.
        frame.Transform.Position = new Vector3(3.6f, 2.2f, 8.66f);
        frame.Transform.LocalScale = new Vector3(3.45f, 2.05f, 0.08f);
    }

    static void Weapon(World world, SceneObject mainCamera)
    {
        var wc = world.CreateObject("Weapon Camera");
        wc.Layer = WeaponLayer;
        wc.Transform.SetParent(mainCamera.Transform, false);
        var c = wc.AddComponent<Camera>();
        c.Depth = 1f;
        // Keeps the picture the main camera has drawn but clears its depth, so a wall close to the
        // player can't cut into the gun. The higher Depth above makes this camera draw second.
        c.Clear = CameraClear.DepthOnly;
        c.CullingMask = 1 << WeaponLayer;
        c.NearClip = 0.05f;
        c.FarClip = 10f;
        c.FieldOfView = 55f;

        var gun = world.CreateObject("Gun", wc.Transform);
        gun.Layer = WeaponLayer;
        gun.Transform.LocalPosition = new Vector3(0.3f, -0.26f, 0.78f);
        gun.Transform.LocalEulerAngles = new Vector3(-2f, -6f, 0);
        var dark = new Material(new Color(0.16f, 0.17f, 0.19f));
        var grip = new Material(new Color(0.32f, 0.24f, 0.16f));
        void Part(string name, Material m, Vector3 pos, Vector3 scale)
        {
            var p = world.CreateObject(name, gun.Transform);
            // The layer is set on each part as well as on the gun, so no part depends on taking it
            // from its parent.
            p.Layer = WeaponLayer;
            p.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
            p.Transform.LocalPosition = pos;
            p.Transform.LocalScale = scale;
        }
        Part("Body", dark, new Vector3(0, 0, 0), new Vector3(0.07f, 0.09f, 0.34f));
        Part("Barrel", dark, new Vector3(0, 0.015f, 0.26f), new Vector3(0.03f, 0.03f, 0.22f));
        Part("Sight", dark, new Vector3(0, 0.06f, 0.05f), new Vector3(0.02f, 0.03f, 0.08f));
        Part("Grip", grip, new Vector3(0, -0.09f, -0.07f), new Vector3(0.055f, 0.13f, 0.07f));
        Part("Magazine", dark, new Vector3(0, -0.09f, 0.07f), new Vector3(0.045f, 0.12f, 0.06f));

        var flash = world.CreateObject("Muzzle flash", gun.Transform);
        flash.Layer = WeaponLayer;
        // The barrel ends at 0.37 (centre 0.26 plus half of 0.22), so the flash starts just past
        // the muzzle.
        flash.Transform.LocalPosition = new Vector3(0, 0.015f, 0.38f);
        var core = flash.AddComponent<ParticleSystem>();
        Flash(core, new ColorRange(new Color(1f, 0.85f, 0.45f), new Color(1f, 0.6f, 0.2f)), 8, 0.16f, 0.08f, 0.5f);
        var sparks = world.CreateObject("Sparks", flash.Transform);
        sparks.Layer = WeaponLayer;
        var sp = sparks.AddComponent<ParticleSystem>();
        Flash(sp, new Color(1f, 0.75f, 0.35f), 12, 0.03f, 0.15f, 4f);
        // Comes after the call to Flash, which sets 35 degrees for both systems and would
        // overwrite an earlier value.
        sp.ShapeAngle = 20f;
        var trigger = gun.AddComponent<Trigger>();
        trigger.Flash = core;
        trigger.Shot = world.Resources.Load<AudioClip>("Sounds/gunshot");
        trigger.Speaker = mainCamera.GetComponent<AudioSource>();
    }

    /// <summary>Menu music on a loop through the mixer's music group, and a speaker for the shots.</summary>
    static void Sound(World world, SceneObject cam)
    {
        // Music and shots go through separate groups of one mixer, so their volumes can be set
        // apart from each other.
        var mixer = AudioMixer.CreateDefault("Sandbox mixer");
        mixer.SetFloat("MusicVolume", 0.4f);
        mixer.SetFloat("SFXVolume", 0.7f);
        var shots = cam.AddComponent<AudioSource>();
        shots.PlayOnAwake = false;
        shots.OutputAudioMixerGroup = mixer.FindGroup("SFX");
        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = world.Resources.Load<AudioClip>("Music/menus");
        music.Loop = true;
        music.OutputAudioMixerGroup = mixer.FindGroup("Music");
    }

    /// <summary>
    /// Settings shared by flash and sparks. With a zero rate and no looping, the burst at time 0 is
    /// the whole effect, so each Play gives one puff. The value passed in is the upper end of each
    /// range: a life of 0.08 gives 0.056 to 0.08 seconds. Local space keeps the particles on the
    /// gun as the camera moves.
    /// </summary>
    static void Flash(ParticleSystem p, ColorRange color, int count, float size, float life, float speed)
    {
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.1f;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.StartLifetime = new FloatRange(life * 0.7f, life);
        p.StartSize = new FloatRange(size * 0.7f, size);
        p.StartSpeed = new FloatRange(speed * 0.6f, speed);
        p.StartColor = color;
        p.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
        p.Shape = ParticleShapeType.Cone;
        p.ShapeAngle = 35f;
        p.ShapeRadius = 0.01f;
        p.Blend = ParticleBlendMode.Additive;
        p.SimulationSpace = ParticleSimulationSpace.Local;
    }

    /// <summary>Fires the muzzle flash (with its sparks) every half second.</summary>
    sealed class Trigger : Behaviour
    {
        public ParticleSystem? Flash;
        public AudioClip? Shot;
        public AudioSource? Speaker;
        /// <summary>
        /// Starts below any real count, so the shot numbered 0 fires on the first frame.
        /// </summary>
        int last = -1;
        protected override void OnFrameStep()
        {
            var input = World.Input;
            if (input.GetKeyDown(Key.Alpha1)) World.Quality.Level = 0;
            if (input.GetKeyDown(Key.Alpha2)) World.Quality.Level = 1;
            if (input.GetKeyDown(Key.Alpha3)) World.Quality.Level = 2;
            if (input.GetKeyDown(Key.F1)) { var s = World.GetModule<RenderSettings>(); s.ShowDebugLines = !s.ShowDebugLines; }
            // Fire on each half second of game time.
            int shot = (int)(World.Time.GameTime * 2.0 + 1e-3);
            // The shot number is the count of half seconds so far: at 1.25 s it is 2 and stays so
            // until 1.5 s. The small 1e-3 makes a time just short of the mark, such as 0.4999,
            // count as reached. A frame that spans several marks fires once.
            if (shot == last || Flash == null) return;
            last = shot;
            Flash.Play();
            if (Shot != null) Speaker?.PlayOneShot(Shot, 0.6f);
        }
    }

    /// <summary>Each bot shows its line of sight to the camera as a debug ray.</summary>
    sealed class SightRay : Behaviour
    {
        protected override void OnFrameStep()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var eye = Transform.Position + new Vector3(0, 0.7f, 0);
            var to = new Vector3(0.5f, 0.6f, 0f) - eye;
            // Aims from the bot's eye at a fixed point in the yard and is cut to 5 units, or ends
            // at the point if that is nearer. It is drawn again on each frame.
            DebugDraw.Ray(eye, Vector3.Normalize(to) * MathF.Min(5f, to.Length()), new Color(1f, 0.25f, 0.2f));
            // Drawn without the depth test, so the bot's upright line shows through walls and
            // crates.
            DebugDraw.Line(Transform.Position, Transform.Position + new Vector3(0, 2.2f, 0), new Color(0.3f, 1f, 0.4f), 0f, depthTest: false);
        }
    }

    /// <summary>Turns a world text to face the same way as the camera.</summary>
    sealed class FaceCamera : Behaviour
    {
        protected override void OnAfterFrameStep()
        {
            var cam = Camera.Main;
            // Looks along the camera's forward direction and not at its position, so the text
            // stays parallel to the screen wherever it stands. It runs after the frame step to use
            // the camera's pose once that step has moved it.
            if (cam != null) Transform.LookAt(Transform.Position + cam.Transform.Forward);
        }
    }

    sealed class RenderReadout : Behaviour
    {
        Label? label;
        readonly Stopwatch clock = new();
        int frames;
        double worst;
        protected override void OnCreated() { label = GetComponent<Label>(); label!.Text = "Zero Ridge render sandbox"; }
        protected override void OnStarted() { clock.Start(); StartRoutine(Tick()); }
        protected override void OnFrameStep() { frames++; }

        System.Collections.IEnumerator Tick()
        {
            var wait = new WaitRealSeconds(0.5f);
            double last = 0;
            int lastFrames = 0;
            while (true)
            {
                yield return wait;
                double now = clock.Elapsed.TotalSeconds;
                // Average over the last interval: 30 frames in 0.5 s give 16.7 ms. Max keeps the
                // division valid when no frame was counted.
                double ms = (now - last) * 1000.0 / Math.Max(1, frames - lastFrames);
                worst = Math.Max(worst, ms);
                last = now; lastFrames = frames;
                var stats = World.GetModule<RenderRegistry>().Stats;
                label!.Text = $"quality {QualitySettings.Names[World.Quality.Level]} (1/2/3)  |  {ms:0.0} ms a frame  |  {stats.DrawCalls} draw calls, {stats.MeshesDrawn} meshes, {stats.Culled} culled";
            }
        }
    }
}

/// <summary>The sandbox's surfaces: the generated content textures when present, else plain stand-ins made here.</summary>
internal sealed class SandboxTextures
{
    public readonly Texture Grass, Asphalt, Brick, Concrete, Crate, Metal;

    public SandboxTextures(World world)
    {
        Grass = Load(world, "Textures/grass", (x, y) => Noise(x, y, new Color(0.32f, 0.48f, 0.24f), 0.12f));
        Asphalt = Load(world, "Textures/asphalt", (x, y) => Noise(x, y, new Color(0.25f, 0.25f, 0.27f), 0.08f));
        Brick = Load(world, "Textures/brick_wall", Brickwork);
        Concrete = Load(world, "Textures/concrete_wall", (x, y) => Noise(x, y, new Color(0.62f, 0.61f, 0.58f), 0.06f));
        Crate = Load(world, "Textures/crate", Planks);
        // Darkens every second band of 16 rows to 85%. The 128 rows hold eight bands, so the
        // pattern continues evenly when the texture repeats.
        Metal = Load(world, "Textures/metal", (x, y) => Noise(x, y, new Color(0.7f, 0.72f, 0.75f), 0.04f) * (((y / 16) % 2 == 0) ? 1f : 0.85f));
    }

    static Texture Load(World world, string path, Func<int, int, Color> paint)
    {
        // Content on disk wins; a null result leads to a painted 128 by 128 texture, so the
        // sandbox also runs without generated content.
        var t = world.Resources.Load<Texture>(path);
        if (t != null) return t;
        const int size = 128;
        t = new Texture(size, size, path) { Repeat = true, Mipmaps = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = paint(x, y);
                // The paint functions multiply colours by brightness factors, so alpha is put back
                // to 1 to keep the surface opaque whatever that did to it.
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gives a repeatable value from 0 to 1 for a pair of coordinates, so a texture looks the same
    /// on each run. It relies on integer overflow wrapping round, which is the C# default; a
    /// checked context would throw here. The low 16 bits are what is scaled to the result.
    /// </summary>
    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>
    /// Scales brightness by a factor between 1 - amount and 1 + amount: with 0.12, from 0.88 to
    /// 1.12.
    /// </summary>
    static Color Noise(int x, int y, Color c, float amount) => c * (1f - amount + Hash(x, y) * amount * 2f);

    static Color Brickwork(int x, int y)
    {
        int row = y / 16;
        // Bricks are 32 by 16 pixels and odd rows shift by half a brick. At x 16, row 0 gives 16,
        // inside a brick, while row 1 gives 0, a joint. Four bricks and eight rows fill 128
        // pixels, so the pattern repeats without a break.
        int bx = (x + (row % 2) * 16) % 32;
        bool mortar = y % 16 < 2 || bx < 2;
        return mortar ? new Color(0.72f, 0.7f, 0.66f) : Noise(x / 4, y / 4 + row, new Color(0.6f, 0.27f, 0.2f), 0.15f);
    }

    static Color Planks(int x, int y)
    {
        bool edge = x < 8 || x > 119 || y < 8 || y > 119;
        bool seam = y % 30 < 2;
        var wood = Noise(x / 2, y * 7, new Color(0.62f, 0.45f, 0.26f), 0.12f);
        // The order counts: the 8-pixel border wins over a seam that runs into it. Inside the
        // border the seams fall on rows 30, 60 and 90, which makes four planks.
        return edge ? wood * 0.7f : seam ? wood * 0.55f : wood;
    }
}

/// <summary>A short looping video: the generated promo video when present, else one made here once.</summary>
internal static class SandboxVideo
{
    public static string Path(World world)
    {
        var dir = System.IO.Path.Combine(world.Resources.ContentRoot, "Videos");
        // Takes the first .avi the file system lists, so with several files the choice isn't
        // fixed.
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.avi")) return f;
        var path = System.IO.Path.Combine(world.Application.PersistentDataPath, "sandbox-video.avi");
        // Made once and then reused from the user's data folder, so a change to Make doesn't show
        // until the old file is deleted.
        if (!File.Exists(path)) File.WriteAllBytes(path, Make());
        return path;
    }

    static byte[] Make()
    {
        // 72 frames at the 24 a second passed to the writer make a three-second loop. The size has
        // the same 16:9 shape as the screen it plays on.
        const int w = 256, h = 144, frames = 72;
        var jpegs = new List<byte[]>(frames);
        // One buffer serves all the frames; that works because the loop below writes every pixel,
        // alpha included, before the bar is drawn over it.
        var px = new byte[w * h * 4];
        for (int f = 0; f < frames; f++)
        {
            float t = f / (float)frames;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    float band = (x + f * 4) % 64 < 32 ? 1f : 0.8f;
                    // The ball's centre moves from 20% of the width towards 80% as t runs from 0
                    // to just under 1. The test below compares squared distances, which avoids a
                    // square root per pixel.
                    float dx = x - (w * (0.2f + 0.6f * t)), dy = y - h * 0.5f;
                    bool ball = dx * dx + dy * dy < 26 * 26;
                    px[i] = (byte)(ball ? 250 : 40 * band + 20);
                    // The background stays within a byte: at most 60 in the first channel, 161
                    // here (90 + 71) and 213 in the next (150 + 63), so the casts don't wrap.
                    px[i + 1] = (byte)(ball ? 200 : (90 + y / 2) * band);
                    px[i + 2] = (byte)(ball ? 60 : (150 + x / 4) * band);
                    px[i + 3] = 255;
                }
            // A progress bar of one tick per frame, two pixels wide and three apart, lit up to the
            // current frame. The last tick starts at x 221 and so fits in the 256 pixels.
            for (int k = 0; k < frames; k++)
                for (int y = h - 10; y < h - 4; y++)
                    for (int x = 8 + k * 3; x < 10 + k * 3 && x < w; x++)
                    {
                        int i = (y * w + x) * 4;
                        byte v = (byte)(k <= f ? 255 : 70);
                        px[i] = px[i + 1] = px[i + 2] = v;
                    }
            jpegs.Add(JpegEncoder.Encode(px, w, h, 82));
        }
        return MjpegAviWriter.Build(w, h, 24, jpegs);
    }
}

/// <summary>
/// Drawing load test: 2,000 meshes in 24 looks and 200 UI elements, the frame rate uncapped. Logs the frame time,
/// managed bytes allocated per frame and draw calls every two seconds. Quality from ZERORIDGE_QUALITY (default 2).
/// </summary>
[Sandbox("bench-draw")]
public sealed class DrawBenchSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        world.Quality.Level = int.TryParse(Environment.GetEnvironmentVariable("ZERORIDGE_QUALITY"), out int q) ? q : 2;
        // A target far above what is expected keeps a frame cap from hiding the real cost of
        // drawing.
        world.Time.TargetFrameRate = 1000;
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 18, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 30));
        world.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var looks = new Material[8];
        for (int i = 0; i < looks.Length; i++) looks[i] = new Material(new Color(0.3f + i * 0.08f, 0.5f, 0.9f - i * 0.1f));
        var meshes = new[] { Mesh.Box, Mesh.Sphere, Mesh.Capsule };
        for (int i = 0; i < 2000; i++)
        {
            var o = world.CreateObject("Mesh " + i);
            // Three meshes and eight colours have no common factor, so cycling both by the same
            // index goes through all 24 pairs before repeating.
            o.AddComponent<MeshRenderer>().Set(meshes[i % 3], new Material(looks[i % 8]));
            // Fifty to a row, twenty rows to a layer, two layers. Mesh 1234 is column 34, row 4,
            // layer 1: position (14.4, 2, 12).
            o.Transform.Position = new Vector3((i % 50) * 1.6f - 40f, (i / 1000) * 2f, (i / 50 % 20) * 3f);
            o.Transform.EulerAngles = new Vector3(0, i * 7 % 360, 0);
        }
        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.35f, 0.5f, 0.3f));
        ground.Transform.LocalScale = new Vector3(12, 1, 12);

        var hud = ZeroRidge.Engine.UI.Ui.CreateCanvas(world, "HUD", 0);
        // Counts interface elements, beginning with the canvas. Six panels and sixty rows of three
        // bring it to 187, and the dots below fill up the rest to 200. Update the additions when a
        // row gains an element, or the load changes unnoticed.
        int made = 1;
        for (int p = 0; p < 6; p++)
        {
            var panel = ZeroRidge.Engine.UI.Ui.CreateImage("Panel " + p, hud.Transform, new Color(0.1f, 0.1f, 0.1f, 0.6f));
            panel.Rect.Place(new Vector2(0, 1), new Vector2(10 + p * 210, -40), new Vector2(200, 360));
            made++;
            for (int i = 0; i < 10; i++)
            {
                var row = ZeroRidge.Engine.UI.Ui.CreateRect("Row " + i, panel.Transform).Place(new Vector2(0, 1), new Vector2(5, -5 - i * 35), new Vector2(190, 30));
                ZeroRidge.Engine.UI.Ui.CreateImage("Fill", row.Transform, Color.Green).SetFilled(ZeroRidge.Engine.UI.FillMethod.Horizontal, 0, 0.6f).Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 20));
                ZeroRidge.Engine.UI.Ui.CreateText("Label", row.Transform, "Row " + i, 16, TextAnchor.MiddleLeft).Rect.Stretch(70, 0, 0, 0);
                made += 3;
            }
        }
        while (made < 200) { ZeroRidge.Engine.UI.Ui.CreateImage("Dot " + made, hud.Transform, Color.White).Rect.Place(Vector2.Zero, new Vector2(made * 6 % 1200, 700), new Vector2(4, 4)); made++; }

        var readout = world.CreateObject("Read-out");
        readout.AddComponent<Label>().Position = new Vector2(12, 8);
        readout.AddComponent<FrameMeter>();
    }

    /// <summary>Measures whole frames (update and drawing) between its frame steps, after a second of warm-up.</summary>
    sealed class FrameMeter : Behaviour
    {
        /// <summary>
        /// Counted in frames, not seconds: at 200 frames a second the warm-up takes 0.3 s.
        /// </summary>
        const int WarmUpFrames = 60;
        readonly Stopwatch clock = Stopwatch.StartNew();
        Label? label;
        double windowStart;
        long bytesStart;
        int frames, counted;

        protected override void OnCreated() { label = GetComponent<Label>(); label!.Text = "bench-draw: frame times go to the log every 2 s"; }

        protected override void OnFrameStep()
        {
            double now = clock.Elapsed.TotalSeconds;
            // Restarting on each warm-up frame keeps first-use costs out and makes the first
            // window begin at the end of the sixtieth frame.
            if (++frames <= WarmUpFrames) { Restart(now); return; }
            counted++;
            if (now - windowStart < 2.0) return;
            // Counts what this thread has allocated since the window began; allocations made on
            // other threads don't appear in the figure.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
            var stats = World.GetModule<RenderRegistry>().Stats;
            var line = $"bench-draw quality {World.Quality.Level}: {(now - windowStart) * 1000.0 / counted:0.00} ms a frame over {counted} frames, "
                + $"{bytes / (double)counted:0} managed bytes a frame, {stats.DrawCalls} draw calls for {stats.MeshesDrawn} meshes";
            // Only logged: a changing label would be converted for drawing inside the next window and counted.
            World.Log.Info(line);
            // Reads the clock again rather than reusing now, so the time and memory spent on
            // building and logging the line stay out of the next window.
            Restart(clock.Elapsed.TotalSeconds);
        }

        /// <summary>
        /// Starts a new window; time, frame count and byte count must be reset together, or the
        /// averages would mix two windows.
        /// </summary>
        void Restart(double now)
        {
            windowStart = now;
            counted = 0;
            bytesStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
