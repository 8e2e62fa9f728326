/*
 * Checks the tutorial slides that hold back the start of a match. WithTutorial starts a match with
 * the slides built into it, and the tests click through them, watching the active slide, the saved
 * flag and whether the enemies exist yet. Slides change with a fade, so game time has to run
 * between a click and the next check. The flag is looked at both in memory and in the save file,
 * because the two may change at different moments. The last test builds a one-slide panel by hand,
 * without a match.
 */
using System.Text.Json;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game.Tests.Match;
using ZR;

namespace ZeroRidge.Game.Tests.Modes;

public class TutorialTests
{
    /// <summary>
    /// The slides are built by the harness's tune callback, while the match is being set up. The
    /// sense is inverted in the save data: tutorialDone false means SaveData.Tutorial is true.
    /// </summary>
    static MatchHarness WithTutorial(bool tutorialDone, int mode = 1)
        => new(mode, bots: true, tune: m => TutorialSlides.Build(World.Current, m), tutorialDone: tutorialDone);

    /// <summary>
    /// Reads the file on disk and not SaveData, so it shows what was really written. It throws when
    /// nothing has been saved yet.
    /// </summary>
    static bool SavedFlag(MatchHarness h)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.Host.DataPath, ARC_SaveSystem.FileName)));
        return doc.RootElement.GetProperty("Tutorial").GetBoolean();
    }

    /// <summary>
    /// Inactive objects are searched too, so a button is found whether or not its slide is showing.
    /// </summary>
    static Button ButtonOf(ZR_TutorialController t, int slide) => t.Childs[slide].SceneObject.GetComponentInChildren<Button>(true)!;

    [Fact]
    public void Pausing_in_the_middle_of_the_slides_brings_the_pause_card_and_its_settings_over_them()
    {
        using var h = WithTutorial(tutorialDone: false);
        h.World.Screen.Width = 1280;
        h.World.Screen.Height = 720;
        var t = h.World.FindObjectOfType<ZR_TutorialController>()!;
        h.Host.RunFor(1f);
        Assert.True(t.Childs[0].SceneObject.ActiveInHierarchy);
        var ui = h.World.GetModule<UiSystem>();
        // Finds the graphic a pointer at the button's pivot would hit. That may be a label or
        // image inside the button, so the checks ask whether the hit is a child of the button, not
        // the button itself.
        Graphic? Top(Button b) => ui.RaycastPointer(b.Rect.PivotScreenPosition);

        h.Flow.PauseGame();
        var pause = h.Flow.Interface.PauseScreen!;
        Assert.True(h.Host.RunUntil(() => pause.ActiveInHierarchy, limitSeconds: 2f, realLimitSeconds: 10f));
        h.Host.Step(2);
        var resume = pause.Transform.FindDeep("Resume")!.SceneObject.GetComponent<Button>()!;
        Assert.True(Top(resume)?.SceneObject.Transform.IsChildOf(resume.Transform) == true, $"under the pointer: {Top(resume)?.SceneObject.Name}");

        pause.Transform.FindDeep("Settings")!.SceneObject.GetComponent<Button>()!.Click();
        h.Host.Step(2);
        var panel = h.Flow.Interface.SettingsScreen!;
        var save = panel.GetComponentsInChildren<Button>().First(b => b.SceneObject.ActiveInHierarchy);
        Assert.True(Top(save)?.SceneObject.Transform.IsChildOf(save.Transform) == true, $"under the pointer: {Top(save)?.SceneObject.Name}");
    }

    [Fact]
    public void The_match_waits_for_the_last_slide_and_the_flag_is_cleared_and_saved_only_then()
    {
        using var h = WithTutorial(tutorialDone: false);
        var t = h.World.FindObjectOfType<ZR_TutorialController>()!;
        Assert.Equal(5, t.ChildCount);
        // Writes the file once with the flag still set; the later reads then have a file to open
        // and a true value to see change.
        ARC_SaveSystem.SaveProgress();
        Assert.True(SavedFlag(h));

        // Covers the first four slides; the fifth is handled below because its button ends the
        // tutorial. No enemy NPC means the match has not begun.
        for (int slide = 0; slide < 4; slide++)
        {
            h.Host.RunFor(1f);
            Assert.True(t.Childs[slide].SceneObject.ActiveSelf, $"slide {slide + 1} shown");
            Assert.Null(h.Match.TDMEnemyNPC);
            Assert.True(SaveData.Instance!.Tutorial);
            ButtonOf(t, slide).Click();
        }
        h.Host.RunFor(1f);
        Assert.False(t.Childs[3].SceneObject.ActiveSelf);
        Assert.True(t.Childs[4].SceneObject.ActiveSelf);
        Assert.True(SavedFlag(h), "nothing written before the last slide");

        ButtonOf(t, 4).Click();
        Assert.False(SaveData.Instance!.Tutorial);
        Assert.False(SavedFlag(h));
        // The match starts after both fades, not on the press.
        Assert.Null(h.Match.TDMEnemyNPC);
        // Two fades of FadeSpeed seconds each, with 0.2 s to spare.
        h.Host.RunFor(2f * t.FadeSpeed + 0.2f);
        Assert.True(t.Completed);
        Assert.NotNull(h.Match.TDMEnemyNPC);
        Assert.False(t.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_the_tutorial_done_the_panel_never_shows_and_the_match_starts_at_once()
    {
        using var h = WithTutorial(tutorialDone: true);
        // The panel is inactive here, so the search has to include inactive objects.
        var t = h.World.FindObjectOfType<ZR_TutorialController>(true)!;
        Assert.False(t.SceneObject.ActiveSelf);
        Assert.NotNull(h.Match.TDMEnemyNPC);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_mode_gets_slides_that_name_the_real_keys_and_the_mode(int mode)
    {
        var slides = TutorialSlides.For(mode, new ZeroRidge.Platform.Fps.KeyBindings());
        Assert.Equal(5, slides.Length);
        Assert.Contains("press F", slides[2].Text);
        Assert.Contains("W A S D", slides[0].Text);
        Assert.Equal(GamePlayScene.ModeName(mode), slides[4].Title.ToLowerInvariant());
    }

    [Fact]
    public void The_last_slides_button_only_ends_even_when_the_scene_wired_it_to_more()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = true;
        var panel = host.World.CreateObject("Panel");
        // The panel stays inactive while its slide, listener and controller are put together, so
        // it comes up with UseFade already false.
        panel.SetActive(false);
        int extra = 0;
        var only = Ui.CreateButton("Go", host.World.CreateObject("Only slide", panel.Transform).Transform, "Go", Color.White);
        only.OnClick.AddListener(() => extra++);
        var t = panel.AddComponent<ZR_TutorialController>();
        t.UseFade = false;
        panel.SetActive(true);
        host.Step(2);
        // The count starts at 1, so a single slide is first and last at once.
        Assert.Equal(1, t.currentTutorial);
        only.Click();
        // The listener added above must not run: the last button does nothing but end the
        // tutorial. Without fades that happens within the click, so no step is needed.
        Assert.Equal(0, extra);
        Assert.Equal(1, t.currentTutorial);
        Assert.False(SaveData.Instance!.Tutorial);
        Assert.False(panel.ActiveSelf);
        Assert.True(t.Completed);
    }
}
