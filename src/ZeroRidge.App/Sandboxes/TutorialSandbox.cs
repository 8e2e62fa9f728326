using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZR;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The first-match tutorial as a new player meets it: the gameplay scene (team deathmatch on map 1) with the
/// save's tutorial flag set, so the slides show and the match waits. Click the slide's button to move on; the
/// last one starts the match. The variant tutorial-5 opens on the last slide.
/// </summary>
public abstract class TutorialSandboxBase : ISandbox
{
    protected virtual int Slide => 1;
    protected virtual int Mode => 1;

    public void Build(World world, Scene scene)
    {
        GamePlayScene.PrepareSession(Mode, 0, new MatchOptions());
        if (SaveData.Instance == null) GameManager.Instance.InitializeGame();
        // A sandbox shows the tutorial whatever this data folder's save says, and does not clear it there.
        if (SaveData.Instance != null) SaveData.Instance.Tutorial = true;
        var maps = MapSet.Build(world, MapSet.PrepareAll(world.Resources.ContentRoot), 0);
        GamePlayScene.Build(scene, maps);
        world.CreateObject("Slide Picker").AddComponent<SlidePicker>().Slide = Slide;
    }
}

[Sandbox("tutorial")] public sealed class TutorialSandbox : TutorialSandboxBase { }
[Sandbox("tutorial-5")] public sealed class Tutorial5Sandbox : TutorialSandboxBase { protected override int Slide => 5; }

/// <summary>Presses the slide buttons until the wanted slide shows.</summary>
public sealed class SlidePicker : Behaviour
{
    public int Slide = 1;
    float wait = 0.8f;

    /// <summary>Every frame until the slide is reached.</summary>
    protected override void OnFrameStep()
    {
        var t = World.FindObjectOfType<ZR_TutorialController>();
        if (t == null || t.currentTutorial >= Slide) { Enabled = t == null; return; }
        wait -= World.Time.DeltaTime;
        if (wait > 0f) return;
        wait = 0.8f;
        t.Childs[t.currentTutorial - 1].SceneObject.GetComponentInChildren<Button>(true)?.Click();
    }
}
