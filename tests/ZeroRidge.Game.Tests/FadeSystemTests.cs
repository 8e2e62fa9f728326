/*
 * Drives the fader in a headless host and checks when scene loads and panel swaps happen within a
 * fade, and that the screen ends up clear. InSceneA registers two scenes, loads A and reads
 * GameManager.Instance, which brings the fader into being. The tests then call LoadScene with a
 * scene name or a pair of panels, advance the host's time and read the overlay's canvas group
 * through Alpha and Blocks. The last test builds its own host to try the fader without an overlay.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The session's creation, and the fader: scene loads and panel swaps at the end of the fade-out.</summary>
public sealed class FadeSystemTests
{
    /// <summary>A world with two plain scenes, A (with two panels) and B, and the session made in A.</summary>
    static HeadlessHost InSceneA()
    {
        var host = TestHosts.Shipped();
        var w = host.World;
        w.Scenes.Register("A", 50, _ =>
        {
            var canvas = Ui.CreateCanvas(w, "A Canvas");
            Ui.CreateImage("Panel 1", canvas.Transform, Color.White);
            Ui.CreateImage("Panel 2", canvas.Transform, Color.White).SceneObject.SetActive(false);
            Ui.CreateImage("Panel 3", canvas.Transform, Color.White).SceneObject.SetActive(false);
        });
        w.Scenes.Register("B", 51, _ => w.CreateObject("B marker"));
        w.Scenes.LoadImmediately("A");
        // Read only for its side effect: the first access makes the session and, with it, the
        // fader that the tests reach through FadeSystem.Instance.
        _ = GameManager.Instance;
        host.Step();
        return host;
    }

    /// <summary>
    /// Alpha and Blocks both go through fadeAnim, so they throw where the fader has no overlay.
    /// </summary>
    static float Alpha => FadeSystem.Instance!.fadeAnim!.SceneObject.GetComponent<CanvasGroup>()!.Alpha;
    static bool Blocks => FadeSystem.Instance!.fadeAnim!.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts;
    /// <summary>
    /// Searches the world's objects with inactive ones included, which matters because panels 2 and
    /// 3 start inactive.
    /// </summary>
    static SceneObject Panel(World w, int n) => w.AllObjects.First(o => o.Name == "Panel " + n);

    [Fact]
    public void The_session_makes_one_persistent_fader_with_its_overlay_and_starts_clear()
    {
        using var host = InSceneA();
        var faders = host.World.FindObjectsOfType<FadeSystem>(includeInactive: true);
        var fader = Assert.Single(faders);
        Assert.Equal("FadeSystem", fader.Name);
        Assert.True(fader.SceneObject.IsPersistent);
        Assert.NotNull(fader.fadeAnim);
        Assert.Equal((0f, false), (Alpha, Blocks));

        // A second fader (a scene that carries one) goes at once; the first stays the instance.
        var second = host.World.CreateObject("Another fader").AddComponent<FadeSystem>();
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(fader, FadeSystem.Instance);
        Assert.Single(host.World.FindObjectsOfType<FadeSystem>(includeInactive: true));
    }

    [Fact]
    public void A_scene_loads_at_the_end_of_the_fade_out_behind_a_dark_screen_that_then_clears()
    {
        using var host = InSceneA();
        FadeSystem.Instance!.LoadScene("B");
        int frames = 0;
        float alphaAtLoad = -1f;
        while (host.World.Scenes.ActiveScene.Name != "B" && frames < 300)
        {
            // Read before each step, so after the loop it holds the alpha of the last frame spent
            // in scene A. The fade-out should take about 0.6 × 60 = 36 frames, and the limit of
            // 300 only keeps a stuck fade from looping forever.
            alphaAtLoad = Alpha;
            Assert.True(Blocks || frames < 2, "a fading screen takes the pointer");
            host.Step();
            frames++;
        }
        Assert.Equal("B", host.World.Scenes.ActiveScene.Name);
        Assert.True(alphaAtLoad > 0.99f, $"the scene changed at alpha {alphaAtLoad}");
        // 0.6 s of fade-out at 60 frames a second.
        Assert.InRange(frames, 34, 40);
        Assert.Same(FadeSystem.Instance, host.World.FindObjectOfType<FadeSystem>());
        host.RunFor(1.5f);
        Assert.Equal((0f, false), (Alpha, Blocks));
        // A finished fade leaves nothing pending: a name or a listener left behind could act on a
        // later scene change.
        Assert.Null(FadeSystem.Instance!.SceneName);
        Assert.False(FadeSystem.Instance.HasSceneLoadedListeners);
    }

    [Fact]
    public void Panels_swap_only_at_the_end_of_the_fade_out_and_of_two_swaps_in_one_fade_the_second_wins()
    {
        using var host = InSceneA();
        var w = host.World;
        var f = FadeSystem.Instance!;
        f.LoadScene(Panel(w, 1), Panel(w, 2));
        host.RunFor(0.3f);
        Assert.True(Panel(w, 1).ActiveSelf);
        // The second request comes 0.3 s into the fade and does not restart it. At 0.55 s in total
        // panel 1 is still up, and at 0.65 s, past the 0.6 s fade-out, panel 3 is shown and panel
        // 2 was never switched on.
        f.LoadScene(Panel(w, 1), Panel(w, 3));
        host.RunFor(0.25f);
        Assert.True(Panel(w, 1).ActiveSelf, "swapped before the fade-out ended");
        host.RunFor(0.1f);
        Assert.Equal((false, false, true), (Panel(w, 1).ActiveSelf, Panel(w, 2).ActiveSelf, Panel(w, 3).ActiveSelf));
        host.RunFor(1.5f);
        Assert.Equal(0f, Alpha);

        // The swap is not redone by a later fade without panels.
        Panel(w, 3).SetActive(false);
        // Puts the panels back by hand as they were before the swap, so a swap carried out again
        // would show.
        Panel(w, 1).SetActive(true);
        // The cast gives the null a type and so picks the overload that takes a scene name. A null
        // name fades out and in without changing scene.
        f.LoadScene((string?)null);
        host.RunFor(2f);
        Assert.Equal((true, false), (Panel(w, 1).ActiveSelf, Panel(w, 3).ActiveSelf));
        Assert.Equal(0f, Alpha);
    }

    /// <summary>
    /// The fade-out ends at about 0.6 s, so the three delays fall before that point, just after it
    /// and during the way back to clear.
    /// </summary>
    public static TheoryData<string, float> SecondRequests => new()
    {
        { "during the fade-out", 0.3f },
        { "while dark", 0.7f },
        { "during the fade-in", 1.15f },
    };

    [Theory]
    [MemberData(nameof(SecondRequests))]
    public void A_second_request_at_any_point_of_a_fade_is_served_and_the_screen_clears(string when, float after)
    {
        using var host = InSceneA();
        var w = host.World;
        var f = FadeSystem.Instance!;
        int loads = 0;
        // Counts scene changes, so that loading B twice would be noticed although the active scene
        // would look the same.
        w.Scenes.ActiveSceneChanged += (_, _) => loads++;
        f.LoadScene(Panel(w, 1), Panel(w, 2));
        host.RunFor(after);
        f.LoadScene("B");
        Assert.True(host.RunUntil(() => w.Scenes.ActiveScene.Name == "B", limitSeconds: 3f), when);
        host.RunFor(2f);
        Assert.Equal(1, loads);
        Assert.Equal((0f, false), (Alpha, Blocks));
        // And the fader is ready for the next change.
        f.LoadScene("A");
        Assert.True(host.RunUntil(() => w.Scenes.ActiveScene.Name == "A", limitSeconds: 3f), when);
    }

    [Fact]
    public void A_scene_that_is_not_built_is_one_log_line_and_the_fader_stays_usable()
    {
        using var host = InSceneA();
        var f = FadeSystem.Instance!;
        // InSceneA registers only A and B, so this name is unknown. The fade still runs its course
        // and clears with A left active.
        f.LoadScene(nameof(Scenes.MainMenu));
        host.RunFor(2f);
        Assert.Equal(1, host.Log.Count("Scene 'MainMenu' is not registered"));
        Assert.Equal("A", host.World.Scenes.ActiveScene.Name);
        Assert.Equal((0f, false), (Alpha, Blocks));
        f.LoadScene("B");
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "B", limitSeconds: 3f));
    }

    [Fact]
    public void The_fade_runs_on_real_time_while_the_game_is_paused()
    {
        using var host = InSceneA();
        // With game time stopped, a fade that counted scaled time would never reach its end. The
        // one-second limit leaves room for the 0.6 s fade-out.
        host.World.Time.TimeScale = 0f;
        FadeSystem.Instance!.LoadScene("B");
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "B", limitSeconds: 1f));
    }

    [Fact]
    public void Without_an_overlay_for_the_orientation_changes_happen_at_once_with_one_error_line()
    {
        using var host = TestHosts.Shipped();
        var w = host.World;
        w.Scenes.Register("B", 51, _ => w.CreateObject("B marker"));
        // Must be set before the session is made below, because the fader looks for its overlay
        // when it is created.
        ARCSettings.Instance.ProjectOrientation = (Orientation)7;
        var f = GameManager.Instance;
        _ = f;
        var fader = FadeSystem.Instance!;
        Assert.Null(fader.fadeAnim);
        fader.LoadScene("B");
        // A single step is enough here, since without an overlay there is no fade to wait for.
        host.Step();
        Assert.Equal("B", w.Scenes.ActiveScene.Name);
        fader.LoadScene((string?)null);
        // Checked after two LoadScene calls: the missing overlay is reported once, not per
        // request.
        Assert.Equal(1, host.Log.Count("FadeSystem has no fader overlay"));
        Assert.False(fader.HasSceneLoadedListeners);
    }
}
