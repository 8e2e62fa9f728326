/*
 * Builds a one-screen gallery of interface elements, set in code, over a small 3D scene. Build
 * starts the tweening system, makes the camera and scene, then a canvas with a title line, three
 * panels and a footer. Panel returns the transform that each Build method fills, so offsets inside
 * a panel count from that panel. What moves afterwards runs on tweens, on control listeners and on
 * two nested behaviours: one measures memory allocation, the other changes the footer texts. Each
 * finds its texts differently: AllocationReadout looks on its own object, while ScrambleDriver has
 * them assigned by BuildFooter.
 */
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.App.Sandboxes;

/// <summary>Every UI element on one screen: panels, texts in nine alignments, fills, controls, a fading group, scrambled numbers and health bars in the world.</summary>
[Sandbox("ui")]
public sealed class UiSandbox : ISandbox
{
    static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 0.94f);
    static readonly Color Accent = new(0.96f, 0.62f, 0.16f);
    static readonly Color Muted = new(0.62f, 0.66f, 0.72f);
    /// <summary>
    /// Dark base tone behind the fills and the alignment cells, also passed to the slider and the
    /// toggle, so a change here shows in all three panels.
    /// </summary>
    static readonly Color Track = new(0.24f, 0.27f, 0.32f);

    public void Build(World world, Scene scene)
    {
        // Comes before the panels because BuildFills and BuildControls start tweens as they build.
        Tweens.Init();
        BuildWorld(world);

        var canvas = Ui.CreateCanvas(world, "Sandbox Canvas", sortOrder: 0);
        var root = canvas.Transform;

        var title = Ui.CreateText("Title", root, "Zero Ridge — interface elements", 34, TextAnchor.MiddleLeft);
        title.Style = TextStyle.Bold;
        // Place takes an anchor, an offset from it and a size. The anchor (0, 1) is the top left
        // corner with y growing upwards, so a negative y moves down: this title starts 40 in and
        // 24 below the top.
        title.Rect.Place(new Vector2(0, 1), new Vector2(40, -24), new Vector2(900, 48));
        var hint = Ui.CreateText("Hint", root, "hover, press and drag the controls; type a name", 18, TextAnchor.MiddleRight, Muted);
        hint.Style = TextStyle.Italic;
        hint.Rect.Place(new Vector2(1, 1), new Vector2(-40, -22), new Vector2(520, 26));
        var alloc = Ui.CreateText("Allocation", root, "", 14, TextAnchor.MiddleRight, Muted);
        alloc.Rect.Place(new Vector2(1, 1), new Vector2(-40, -50), new Vector2(520, 20));
        // The behaviour fetches its Text from the object it sits on, so it has to be added to this
        // text's own object.
        alloc.SceneObject.AddComponent<AllocationReadout>();

        // The three columns are placed by hand: 380 wide with a gap of 30, so they start at 40, 40
        // + 380 + 30 = 450 and 860. A change of width or gap has to be carried through all three,
        // and to the footer, whose right edge at 830 lines up with the second column.
        BuildAlignments(Panel(root, "Alignments", new Vector2(40, -96), new Vector2(380, 470), "Text alignment"));
        BuildFills(Panel(root, "Fills", new Vector2(450, -96), new Vector2(380, 470), "Images and fills"));
        BuildControls(Panel(root, "Controls", new Vector2(860, -96), new Vector2(380, 470), "Controls"));

        var footer = Ui.CreateImage("Footer", root, PanelColor);
        // Both anchors are the bottom left corner, so the two offsets are simply opposite corners:
        // 790 wide and 100 high.
        footer.Rect.Span(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 28), new Vector2(830, 128));
        var world3d = Ui.CreateText("World Note", root, "world-space health bars →", 16, TextAnchor.MiddleRight, Muted);
        world3d.Style = TextStyle.Italic;
        world3d.Rect.Span(new Vector2(0, 0), new Vector2(0, 0), new Vector2(850, 28), new Vector2(1010, 128));
        BuildFooter(footer.Transform);
    }

    /// <summary>
    /// Makes a backed panel hung from the parent's top left corner and returns its transform as the
    /// parent for the contents. The heading takes the strip from 8 to 44 below the top edge, so
    /// contents should start lower than that; the callers begin at 56 or 60.
    /// </summary>
    static Transform Panel(Transform parent, string name, Vector2 topLeft, Vector2 size, string heading)
    {
        var img = Ui.CreateImage(name, parent, PanelColor);
        img.Rect.Place(new Vector2(0, 1), topLeft, size);
        var h = Ui.CreateText("Heading", img.Transform, heading.ToUpperInvariant(), 18, TextAnchor.MiddleLeft, Accent);
        h.Style = TextStyle.Bold;
        h.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -44), new Vector2(-20, -8));
        return img.Transform;
    }

    static void BuildAlignments(Transform panel)
    {
        // The loop below reads the first nine values by index, so the enum must keep at least
        // nine, and their numeric order decides which cell each one gets.
        var names = Enum.GetValues<TextAnchor>();
        var grid = Ui.CreateRect("Grid", panel).Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -370), new Vector2(-20, -56));
        var layout = grid.SceneObject.AddComponent<LayoutGroup>();
        layout.Direction = LayoutDirection.Grid;
        // Three cells and two gaps fill the grid's width exactly: 3 × 108 + 2 × 8 = 340, the
        // panel's 380 less 20 at each side. In height they need 3 × 98 + 2 × 8 = 310 of the 314
        // available.
        layout.CellSize = new Vector2(108, 98);
        layout.Spacing = new Vector2(8, 8);
        layout.Columns = 3;
        for (int i = 0; i < 9; i++)
        {
            var cell = Ui.CreateImage("Cell " + names[i], grid.Transform, Track);
            var t = Ui.CreateText("Label", cell.Transform, Short(names[i]), 15, names[i], Color.White);
            t.Rect.Stretch(6, 6, 6, 6);
        }
        var wrapped = Ui.CreateText("Wrapped", panel,
            "Long lines wrap at the edge of their rectangle, word by word, and keep their alignment.", 16, TextAnchor.UpperLeft, Muted);
        wrapped.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 18), new Vector2(-20, 88));
        // Breaks the name after its vertical part so that it takes two lines in the narrow cell:
        // MiddleLeft becomes "Middle" above "Left".
        static string Short(TextAnchor a) => a.ToString().Replace("Upper", "Upper\n").Replace("Middle", "Middle\n").Replace("Lower", "Lower\n");
    }

    /// <summary>
    /// Each row is placed by its own distance from the panel's top edge, with no layout group, so a
    /// row that grows or is added means moving the ones below it by hand.
    /// </summary>
    static void BuildFills(Transform panel)
    {
        var sliced = SlicedFrame();
        Label(panel, "Horizontal fill", -60);
        var hBack = Ui.CreateImage("H Track", panel, Track);
        hBack.Rect.Place(new Vector2(0, 1), new Vector2(20, -88), new Vector2(340, 22));
        var h = Ui.CreateImage("H Fill", hBack.Transform, Accent).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0.7f);
        h.Rect.Stretch();
        // Swings between 0.95 and 0.15, so the bar is never quite full or empty.
        h.TweenFill(0.15f, 2.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).From(0.95f);

        Label(panel, "Vertical and radial fills", -130);
        var vBack = Ui.CreateImage("V Track", panel, Track);
        vBack.Rect.Place(new Vector2(0, 1), new Vector2(20, -160), new Vector2(40, 120));
        var v = Ui.CreateImage("V Fill", vBack.Transform, new Color(0.35f, 0.78f, 0.45f)).SetFilled(FillMethod.Vertical, FillOrigin.Bottom, 0.6f);
        v.Rect.Stretch();
        v.TweenFill(1f, 1.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).From(0.2f);

        for (int i = 0; i < 3; i++)
        {
            var back = Ui.CreateImage("Radial Back " + i, panel, Track);
            back.Rect.Place(new Vector2(0, 1), new Vector2(84 + i * 96, -160), new Vector2(84, 84));
            // The index serves as the fill origin too, and the "Origins" caption below lists the
            // three in the same order. The amounts are 0.25, 0.55 and 0.85, and only the last ring
            // runs counter-clockwise.
            var r = Ui.CreateImage("Radial " + i, back.Transform, i == 1 ? new Color(0.3f, 0.6f, 0.95f) : Accent)
                .SetFilled(FillMethod.Radial360, i, 0.25f + 0.3f * i, clockwise: i != 2);
            r.Rect.Stretch();
            // Only the first ring moves, from empty to full in three seconds at an even pace. Its
            // amount keeps changing, so it is labelled "timer" where the other two show a fixed
            // 55% and 85%.
            if (i == 0) r.TweenFill(1f, 3f).SetEase(Ease.Linear).SetLoops(-1).From(0f);
            var pct = Ui.CreateText("Pct", back.Transform, i == 0 ? "timer" : $"{(int)((0.25f + 0.3f * i) * 100)}%", 15, TextAnchor.MiddleCenter);
            pct.Style = TextStyle.Bold;
            pct.Rect.Stretch();
        }
        var origins = Ui.CreateText("Origins", panel, "bottom · right · top (counter-clockwise)", 14, TextAnchor.UpperLeft, Muted);
        origins.Rect.Place(new Vector2(0, 1), new Vector2(84, -252), new Vector2(290, 24));

        Label(panel, "Nine-sliced frame and raw image", -306);
        var frame = Ui.CreateImage("Sliced", panel, Color.White, sliced);
        // Slicing uses the border stored in the sprite: the 48 pixel texture is drawn at 200 × 110
        // with its corners unstretched.
        frame.Type = ImageType.Sliced;
        frame.Rect.Place(new Vector2(0, 1), new Vector2(20, -336), new Vector2(200, 110));
        var ft = Ui.CreateText("Frame Text", frame.Transform, "sliced\n200 × 110", 16, TextAnchor.MiddleCenter);
        ft.Rect.Stretch(10, 10, 10, 10);
        var raw = Ui.CreateRawImage("Raw", panel, Checker());
        raw.Rect.Place(new Vector2(0, 1), new Vector2(236, -336), new Vector2(124, 110));
    }

    /// <summary>
    /// Adds a muted caption 24 high; y is the offset from the panel's top edge and so negative. The
    /// caption at -60 ends at -84, just above the track placed at -88.
    /// </summary>
    static Text Label(Transform panel, string text, float y)
    {
        var t = Ui.CreateText("Label " + text, panel, text, 16, TextAnchor.MiddleLeft, Muted);
        t.Rect.Place(new Vector2(0, 1), new Vector2(20, y), new Vector2(340, 24));
        return t;
    }

    static void BuildControls(Transform panel)
    {
        var blue = new Color(0.2f, 0.5f, 0.9f);
        var press = Ui.CreateButton("Press Button", panel, "Press me", blue, 20);
        press.Rect.Place(new Vector2(0, 1), new Vector2(20, -56), new Vector2(160, 44));
        var count = Ui.CreateText("Clicks", panel, "clicks: 0", 16, TextAnchor.MiddleLeft, Muted);
        count.Rect.Place(new Vector2(0, 1), new Vector2(200, -56), new Vector2(160, 44));
        // The four looks side by side: still buttons showing one state's tint each.
        string[] looks = { "normal", "hover", "pressed", "disabled" };
        for (int i = 0; i < 4; i++)
        {
            var b = Ui.CreateButton("Look " + looks[i], panel, looks[i], blue, 14);
            b.Rect.Place(new Vector2(0, 1), new Vector2(20 + i * 86, -108), new Vector2(80, 30));
            var c = b.Colors;
            // A button at rest shows its normal tint, so the hover and pressed looks are made by
            // putting those tints in the normal slot. The first keeps its own, and the fourth gets
            // its look from being not interactable.
            c.Normal = i switch { 1 => c.Highlighted, 2 => c.Pressed, _ => c.Normal };
            b.Colors = c;
            b.Interactable = i != 3;
        }
        int clicks = 0;
        // The counter is a local captured by this listener, so it lives as long as the listener
        // does. Two yoyo loops of 0.08 s take the button up to 1.08 and back to its size.
        press.OnClick.AddListener(() => { clicks++; count.Content = $"clicks: {clicks}"; press.Transform.TweenScale(1.08f, 0.08f).SetLoops(2, LoopType.Yoyo); });

        Label(panel, "Music volume", -146);
        var slider = Ui.CreateSlider("Volume", panel, 0f, 1f, 0.65f, Track, Accent, Color.White);
        slider.Rect.Place(new Vector2(0, 1), new Vector2(20, -172), new Vector2(270, 32));
        // The starting text is written by hand to match the slider's 0.65, because the listener is
        // attached only after the slider has its value.
        var sv = Ui.CreateText("Volume Value", panel, "65%", 18, TextAnchor.MiddleRight);
        sv.Rect.Place(new Vector2(0, 1), new Vector2(300, -172), new Vector2(60, 32));
        // Rounds before the cast, which would otherwise cut the fraction off: 0.657 shows as 66%,
        // not 65%.
        slider.OnValueChanged.AddListener(x => sv.Content = $"{(int)MathF.Round(x * 100)}%");

        var toggle = Ui.CreateToggle("Auto Fire", panel, "Auto fire", true, Track, Accent, 18);
        toggle.Rect.Place(new Vector2(0, 1), new Vector2(20, -222), new Vector2(340, 36));

        Label(panel, "Player name (12 characters)", -272);
        var field = Ui.CreateInputField("Name Field", panel, "Enter your name…", new Color(0.08f, 0.09f, 0.11f), Color.White, 20);
        field.Rect.Place(new Vector2(0, 1), new Vector2(20, -298), new Vector2(340, 48));
        field.CharacterLimit = 12;
        field.ContentType = InputContentType.Name;
        field.Content = "Kestrel";
        field.ActivateInputField(); // shows the caret; typing goes here until a press elsewhere

        var groupImg = Ui.CreateImage("Fading Group", panel, new Color(0.55f, 0.25f, 0.6f));
        groupImg.Rect.Place(new Vector2(0, 1), new Vector2(20, -362), new Vector2(340, 88));
        var group = groupImg.SceneObject.AddComponent<CanvasGroup>();
        var gt = Ui.CreateText("Group Text", groupImg.Transform, "A canvas group fades everything inside it", 17, TextAnchor.MiddleCenter);
        gt.Rect.Stretch(12, 8, 12, 8);
        group.TweenAlpha(0.15f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    static void BuildFooter(Transform footer)
    {
        var coinsLabel = Ui.CreateText("Coins Label", footer, "COINS", 16, TextAnchor.LowerLeft, Muted);
        coinsLabel.Style = TextStyle.Bold;
        coinsLabel.Rect.Place(new Vector2(0, 1), new Vector2(24, -14), new Vector2(200, 22));
        // Has to match the starting total in ScrambleDriver.Run, which keeps its own count and
        // does not read this text.
        var coins = Ui.CreateText("Coins", footer, "1250", 44, TextAnchor.UpperLeft, Accent);
        coins.Style = TextStyle.Bold;
        coins.Rect.Place(new Vector2(0, 1), new Vector2(24, -38), new Vector2(260, 56));

        var nameLabel = Ui.CreateText("Name Label", footer, "PLAYER", 16, TextAnchor.LowerLeft, Muted);
        nameLabel.Style = TextStyle.Bold;
        nameLabel.Rect.Place(new Vector2(0, 1), new Vector2(320, -14), new Vector2(200, 22));
        var player = Ui.CreateText("Player", footer, "Player", 36, TextAnchor.UpperLeft);
        player.Style = TextStyle.UpperCase;
        player.Rect.Place(new Vector2(0, 1), new Vector2(320, -40), new Vector2(420, 50));

        var note = Ui.CreateText("Note", footer, "Coins and names change with scrambled digits and letters every few seconds.", 16, TextAnchor.MiddleRight, Muted);
        note.Rect.Stretch(560, 10, 24, 10);

        var driver = footer.SceneObject.AddComponent<ScrambleDriver>();
        // Assigning after AddComponent is early enough, since the routine waits 2.5 s before it
        // first uses either text.
        driver.Coins = coins; driver.Player = player;
    }

    static void BuildWorld(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
        c.Clear = CameraClear.SolidColor;
        // Level view from 3.5 m up: crates 8 m ahead sit in the lower right, beside the footer.
        cam.Transform.Position = new Vector3(0, 3.5f, 0);
        cam.Transform.LookAt(new Vector3(0, 3.5f, 1f));
        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Color(0.16f, 0.2f, 0.17f));
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        for (int i = 0; i < 3; i++)
        {
            var box = world.CreateObject("Crate " + i);
            box.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.45f, 0.33f, 0.22f));
            // Half-size boxes with centres at 0.25 stand on the ground at height 0. Their x
            // positions are 5.6, 6.5 and 7.4, and the beam below is placed to suit them.
            box.Transform.Position = new Vector3(5.6f + i * 0.9f, 0.25f, 8f);
            box.Transform.LocalScale = new Vector3(0.5f);
            var bar = Ui.CreateWorldCanvas(world, "Health Bar " + i, new Vector2(64, 9), 100f);
            bar.FaceCamera = true;
            bar.Transform.Position = box.Transform.Position + new Vector3(0, 0.45f, 0);
            var back = Ui.CreateImage("Back", bar.Transform, new Color(0, 0, 0, 0.7f));
            back.Rect.Stretch();
            // The bars show 1, 0.7 and 0.4 from left to right. The inset of 1.5 leaves the dark
            // back visible as a rim.
            var fill = Ui.CreateImage("Fill", bar.Transform, new Color(0.85f, 0.2f, 0.2f)).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 1f - i * 0.3f);
            fill.Rect.Stretch(1.5f, 1.5f, 1.5f, 1.5f);
            // The middle bar is a marker that shows through walls; the others are hidden by what stands in front.
            if (i == 1) bar.DepthTested = false;
        }
        // A beam between the camera and the two far bars: it hides the right one and not the marker.
        var beam = world.CreateObject("Beam");
        beam.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.3f, 0.32f, 0.36f));
        // Found by following the sight lines from the camera at height 3.5 to the bars at height
        // 0.7 and depth 8. At depth 7 they have covered 7/8 of the way, so they pass at height
        // 1.05 and at x 4.9, 5.69 and 6.48. The beam spans x 5.35 to 6.85, which crosses the
        // middle and right lines and misses the left one. Moving the camera, crates or bars means
        // working this out again.
        beam.Transform.Position = new Vector3(6.1f, 1.05f, 7f);
        beam.Transform.LocalScale = new Vector3(1.5f, 0.15f, 0.1f);
    }

    /// <summary>A frame texture with a light border and a darker inside, for nine-slicing.</summary>
    static Sprite SlicedFrame()
    {
        // The border b is used for both the drawing and the sprite's slice border. The coloured
        // bands therefore lie wholly inside the border, and the part that stretches is one flat
        // colour.
        const int n = 48, b = 12;
        var tex = new Texture(n, n, "Frame");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to the nearest edge, 0 at the rim. For x = 5, y = 20 it is 5, which
                // falls in the grey band from 3 to 11.
                int d = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                var col = d < 3 ? new Color(0.96f, 0.62f, 0.16f) : d < b ? new Color(0.3f, 0.32f, 0.38f) : new Color(0.18f, 0.2f, 0.24f);
                // Four bytes a pixel, row after row: x = 2, y = 1 starts at (48 + 2) × 4 = 200.
                int i = (y * n + x) * 4;
                tex.Pixels[i] = col.R8; tex.Pixels[i + 1] = col.G8; tex.Pixels[i + 2] = col.B8; tex.Pixels[i + 3] = 255;
            }
        // The pixels are written straight into the array, so the change is announced once, after
        // the last write.
        tex.MarkChanged();
        return new Sprite(tex, border: new Vector4(b, b, b, b));
    }

    static Texture Checker()
    {
        const int n = 64;
        var tex = new Texture(n, n, "Checker") { Smooth = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Whole-number division gives the square's column and row, each square 8 pixels
                // wide; an even sum is light. At x = 9, y = 3 the sum is 1 + 0, so the pixel is
                // blue.
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * n + x) * 4;
                tex.Pixels[i] = (byte)(on ? 230 : 60); tex.Pixels[i + 1] = (byte)(on ? 230 : 90); tex.Pixels[i + 2] = (byte)(on ? 230 : 140); tex.Pixels[i + 3] = 255;
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Shows the managed bytes the frame loop allocated per frame, measured over two seconds between updates of the text.</summary>
    sealed class AllocationReadout : Behaviour
    {
        Text? text;
        /// <summary>
        /// The thread's allocation total when the current window began.
        /// </summary>
        long start;
        int frames;

        /// <summary>
        /// Restarting here leaves what was allocated while the screen was being built out of the
        /// first window.
        /// </summary>
        protected override void OnStarted() { text = GetComponent<Text>(); Restart(); }

        /// <summary>
        /// The runtime's counter is a running total for the calling thread that collections do not
        /// lower, so a window is the difference of two readings. Allocations on other threads are
        /// not included.
        /// </summary>
        void Restart() { frames = 0; start = GC.GetAllocatedBytesForCurrentThread(); }

        protected override void OnFrameStep()
        {
            // The window is counted in frames, not time: 120 frames are two seconds at 60 frames a
            // second and longer at a lower rate.
            if (++frames < 120) return;
            // Read before the text is formatted, with Restart coming after, so the string built
            // for the read-out falls between two windows and is counted in neither.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            text!.Content = $"managed allocation: {bytes / (float)frames:0.#} B per frame (whole frame, UI drawn)";
            Restart();
        }
    }

    /// <summary>Changes the coin count and the player's name every few seconds with scrambling tweens.</summary>
    sealed class ScrambleDriver : Behaviour
    {
        public Text? Coins, Player;
        static readonly string[] names = { "Raven", "Nightjar", "Kestrel", "Player" };

        protected override void OnStarted() => StartRoutine(Run());

        /// <summary>
        /// Runs for as long as the routine does, and the coin total only rises. The wait of 2.5 s
        /// is longer than the 1 s tweens, so at normal speed each scramble settles before the next
        /// begins.
        /// </summary>
        IEnumerator Run()
        {
            int coins = 1250, n = 0;
            var wait = new WaitRealSeconds(2.5f);
            while (true)
            {
                yield return wait;
                coins += World.Random.Range(15, 400);
                Coins!.TweenText(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), 1f, ScrambleMode.Numerals);
                // The remainder wraps the list round: n = 0 to 3 gives Raven to Player, and n = 4
                // is Raven again.
                Player!.TweenText(names[n++ % names.Length], 1f, ScrambleMode.All);
            }
        }
    }
}
