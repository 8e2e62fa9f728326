/*
 * Turns the current mode and the player's key bindings into slide texts, then lays them out as
 * cards on one full-screen panel. Build is the entry point: it takes the texts from For and has
 * SlideCard make one card for each. The finished panel is handed to a ZR_TutorialController, which
 * gets the match to work with. The texts are fixed when the panel is built, so a later change of
 * bindings or mode does not reach them.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;
using ZR;

namespace ZeroRidge.Game;

/// <summary>
/// The first-match tutorial's panel: five slides on a dimmed screen that teach the desktop controls, the use key,
/// the radar and the mode about to be played, each with a button that moves on; the last one starts the match.
/// </summary>
public static class TutorialSlides
{
    static readonly Color Shade = new(0.02f, 0.02f, 0.03f, 0.7f);
    static readonly Color Card = new(0.07f, 0.08f, 0.1f, 0.94f);
    /// <summary>
    /// Shared by the card's top bar, the title and the last slide's button, so a change here
    /// recolours all three.
    /// </summary>
    static readonly Color Accent = new(0.96f, 0.62f, 0.16f);
    static readonly Color Body = new(0.9f, 0.91f, 0.93f);
    static readonly Color Muted = new(0.62f, 0.65f, 0.7f);

    public readonly record struct Slide(string Title, string Text);

    /// <summary>The slides for a mode (1 to 4), with the key names of these bindings.</summary>
    public static Slide[] For(int mode, KeyBindings keys)
    {
        // The mouse is tested first: an action bound to the left or right button is named by it,
        // and any other Mouse value falls through to the bound key.
        string K(FpsAction a) => keys[a].Mouse switch { MouseButton.Left => "left mouse button", MouseButton.Right => "right mouse button", _ => KeyName(keys[a].Key) };
        // The numbers match the match controller's mode enumeration, 1 for TDM to 4 for HQM. Any
        // other number, 0 included, gets the headquarters text. Times and round counts are plain
        // words here, not read from the match, so a change to the rules must be repeated by hand.
        var modeSlide = mode switch
        {
            1 => new Slide("Team deathmatch", "You fight beside your squad against the enemy team. Every enemy down scores for your team, every friend lost scores for theirs. The fallen come back after ten seconds. When the clock runs out, the higher score wins."),
            2 => new Slide("Free for all", "Every soldier fights alone. Make the most kills before the clock runs out; the kill counter is at the top of the screen. The fallen come back after ten seconds."),
            3 => new Slide("Capture the flag", "Run into the red flag to take it, then carry it back to your blue base to win the round. If the carrier falls, the flag drops where they fell: touch your own dropped flag to send it home. Three rounds."),
            _ => new Slide("Headquarters", "The headquarters appears somewhere on the map, marked on the radar. Step inside to start taking it and the bar fills; when it is full the round is over and it moves. Most kills at the end wins."),
        };
        // The mode's slide stays last because SlideCard gives the final card the start button.
        return new[]
        {
            new Slide("Move", $"Walk with {K(FpsAction.Forward)} {K(FpsAction.Left)} {K(FpsAction.Back)} {K(FpsAction.Right)} and look with the mouse. Hold {K(FpsAction.Run)} to run, {K(FpsAction.Crouch)} crouches, {K(FpsAction.Jump)} jumps, {K(FpsAction.LeanLeft)} and {K(FpsAction.LeanRight)} lean round a corner."),
            new Slide("Fight", $"The {K(FpsAction.Fire)} fires, the {K(FpsAction.Aim)} aims down the sights. {K(FpsAction.Reload)} reloads; {K(FpsAction.FiremodeSingle)} and {K(FpsAction.FiremodeAuto)} switch single and automatic fire; {K(FpsAction.Weapon1)} and {K(FpsAction.Weapon2)} take the rifle or the pistol."),
            new Slide("Pick up and heal", $"Look at a medkit, a box of rounds or a weapon close by and press {K(FpsAction.Use)} to take it. The {K(FpsAction.Inventory)} key opens your bag: use a medkit there to heal. Taken pick-ups come back after a while."),
            new Slide("Find your way", $"The radar at the top left shows your team mates and the enemies around you, and the flags and the headquarters when they are in play. {K(FpsAction.ReleaseCursor)} frees the mouse; the pause button pauses the match."),
            modeSlide,
        };
    }

    /// <summary>
    /// Left and right modifiers share one name. Other keys use their enumeration name without
    /// "Alpha", so Alpha1 reads as "1".
    /// </summary>
    static string KeyName(Key k) => k switch
    {
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        _ => k.ToString().Replace("Alpha", ""),
    };

    /// <summary>The panel for the running mode on its own canvas, wired to the match; null while the autopilot plays.</summary>
    public static ZR_TutorialController? Build(World world, ZR_GameController match)
    {
        // Tested before anything is created, so an autopilot run leaves no canvas behind; callers
        // must accept null.
        if (MatchOptions.Current.Autoplay) return null;
        var keys = world.FindObjectOfType<FirstPersonController>(true)?.Bindings ?? new KeyBindings();
        // The mode comes from the game manager, not from the match argument, so the level must be
        // chosen before this call.
        var slides = For(GameManager.Instance.CurrentLevel, keys);
        var canvas = Ui.CreateCanvas(world, "Tutorial Canvas", sortOrder: 200);
        var panel = Ui.CreateImage("Tutorial", canvas.Transform, Shade);
        panel.Rect.Stretch();
        // Kept inactive until the cards exist and the controller's fields are set, so the
        // controller does not start on a half-built panel.
        panel.SceneObject.SetActive(false);
        for (int i = 0; i < slides.Length; i++) SlideCard(panel.Transform, slides[i], i, slides.Length);
        var tutorial = panel.SceneObject.AddComponent<ZR_TutorialController>();
        tutorial.Match = match;
        // The slides keep their own type sizes and case.
        tutorial.ChangeFont = tutorial.ChangeFontSize = tutorial.ChangeFontStyle = false;
        tutorial.FadeSpeed = 0.35f;
        panel.SceneObject.SetActive(true);
        return tutorial;
    }

    /// <summary>
    /// Cards share the same centred place and differ only in content. The index counts from 0: with
    /// five slides, index 4 shows "5 / 5" and is the last.
    /// </summary>
    static void SlideCard(Transform panel, Slide slide, int index, int count)
    {
        var card = Ui.CreateImage("Slide " + (index + 1), panel, Card);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380), new Vector2(0.5f, 0.5f));
        var bar = Ui.CreateImage("Accent", card.Transform, Accent);
        bar.Rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(760, 6));
        var step = Ui.CreateText("Step", card.Transform, $"{index + 1} / {count}", 18f, TextAnchor.MiddleRight, Muted);
        step.Rect.Place(new Vector2(1f, 1f), new Vector2(-28, -26), new Vector2(120, 28));
        var title = Ui.CreateText("Title", card.Transform, slide.Title, 38f, TextAnchor.MiddleLeft, Accent);
        title.Style = TextStyle.Bold;
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(36, -30), new Vector2(560, 48));
        var text = Ui.CreateText("Text", card.Transform, slide.Text, 25f, TextAnchor.UpperLeft, Body);
        text.Wrap = true;
        text.LineSpacing = 1.15f;
        // Fitted to the 760 by 380 card: 36 + 688 leaves 36 at the right, and 100 + 190 ends 290
        // down, 8 above the button, whose top is 28 + 54 from the bottom. Longer text or larger
        // type needs these numbers changed together.
        text.Rect.Place(new Vector2(0f, 1f), new Vector2(36, -100), new Vector2(688, 190));
        bool last = index == count - 1;
        var button = Ui.CreateButton("Button", card.Transform, last ? "Start the match" : "Next", last ? Accent : new Color(0.2f, 0.23f, 0.28f), 24f, last ? new Color(0.08f, 0.06f, 0.03f) : Color.White);
        button.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(-32, 28), new Vector2(last ? 240 : 160, 54));
    }
}
