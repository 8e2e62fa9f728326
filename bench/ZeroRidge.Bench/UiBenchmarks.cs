/*
 * Measures the cost of a busy UI through a headless host. Setup builds panels, rows, buttons and a
 * slider on two canvases, starts endless tweens, parks the pointer and steps the host until things
 * have settled. Frame then times a whole host step, while LayoutAndDrawOnly times a forced layout
 * on the same kind of scene. Both rely on the host and UI system that Setup stored in fields, and
 * Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Bench;

/// <summary>
/// 200 UI elements (panels, fills, texts, buttons, a slider) on two canvases, a few of them tweened every frame
/// (fades, fills, a scrambled number, a moving panel), with the pointer hovering a button: one frame's layout,
/// drawing model-side, raycast and tween step.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    HeadlessHost host = null!;
    UiSystem ui = null!;
    Text counter = null!;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f, logLevel: LogLevel.Warning);
        var w = host.World;
        Tweens.Init(64);
        ui = w.GetModule<UiSystem>();
        var hud = Ui.CreateCanvas(w, "HUD", 0);
        var menu = Ui.CreateCanvas(w, "Menu", 10);
        int made = 2;
        for (int p = 0; p < 6; p++)
        {
            var panel = Ui.CreateImage("Panel " + p, (p < 3 ? hud : menu).Transform, new Color(0.1f, 0.1f, 0.1f, 0.9f));
            // Panels 0 to 2 go on the HUD and 3 to 5 on the menu. p % 3 picks the column, so both
            // canvases use x = 20, 440 and 860, and panels 400 wide keep a gap of 20.
            panel.Rect.Place(new Vector2(0, 1), new Vector2(20 + (p % 3) * 420, -20), new Vector2(400, 680));
            made++;
            for (int i = 0; i < 10; i++)
            {
                // A step of 64 leaves 8 between rows 56 high. The last row starts at -586 and ends
                // at -642, inside the panel's height of 680.
                var row = Ui.CreateRect("Row " + i, panel.Transform).Place(new Vector2(0, 1), new Vector2(10, -10 - i * 64), new Vector2(380, 56));
                var fill = Ui.CreateImage("Fill", row.Transform, Color.Green).SetFilled(i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Radial360, 0, 0.5f);
                fill.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 40));
                var t = Ui.CreateText("Label", row.Transform, "Row " + i + " of panel " + p, 20, TextAnchor.MiddleLeft);
                t.Rect.Stretch(130, 0, 0, 0);
                made += 3;
            }
        }
        for (int i = 0; i < 8; i++)
        {
            var b = Ui.CreateButton("Button " + i, menu.Transform, "Button " + i, Color.Blue); // image + text
            b.Rect.Place(new Vector2(0, 0), new Vector2(40 + i * 150, 40), new Vector2(140, 50));
            b.OnClick.AddListener(() => value++);
            made += 2;
        }
        var s = Ui.CreateSlider("Volume", menu.Transform, 0, 1, 0.5f, Color.Gray, Color.White, Color.White);
        s.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 30));
        made += 7;
        counter = Ui.CreateText("Counter", hud.Transform, "0", 40);
        made++;
        while (made < 200) { Ui.CreateImage("Dot " + made, hud.Transform, Color.White).Rect.Place(Vector2.Zero, new Vector2(made * 3, 700), new Vector2(4, 4)); made++; }

        // Tweens that run for good, so every frame does real work.
        var g = w.FindObjectOfType<Image>()!.SceneObject.AddComponent<CanvasGroup>();
        g.TweenAlpha(0.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        // The break stops after the first match, so one bar animates and the other rows keep their
        // fill of 0.5.
        foreach (var img in w.FindObjectsOfType<Image>())
            if (img.Type == ImageType.Filled && img.Name == "Fill") { img.TweenFill(1f, 0.7f).SetLoops(-1, LoopType.Yoyo); break; }
        // Panel 4 is on the menu canvas and its ten rows are its children, so they move along with
        // it.
        w.Find("Panel 4")!.Transform.TweenLocalMove(new Vector3(0, 30, 0), 2f).SetLoops(-1, LoopType.Yoyo);
        counter.TweenText("1234567", 1.5f, ScrambleMode.Numerals).SetLoops(-1);
        host.Input.SetMousePosition(new Vector2(100, 690)); // over the first button
        host.Step(240); // warm up: pools, glyph buffers, draw lists
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        // BenchmarkDotNet consumes the returned value, which keeps the reads from being optimised
        // away.
        return ui.DrawOrder[1].DrawList.VertexCount + counter.Length;
    }

    [Benchmark]
    public int LayoutAndDrawOnly()
    {
        // The host is not stepped here, so the time is that of the forced layout alone.
        ui.ForceLayout();
        return ui.DrawOrder[0].DrawList.CommandCount;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
