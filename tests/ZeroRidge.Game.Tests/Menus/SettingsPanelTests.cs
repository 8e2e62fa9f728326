/*
 * Checks the settings panel from opening to Save or Discard, in the main menu and in a pause menu,
 * and what its values do afterwards to the record, the file, the engine and a match player. A
 * change may live in up to three places: the open panel, the running engine and SaveData.Instance,
 * which Save writes to disk. Most settings reach the record on Save, but auto fire goes there at
 * once and quality stays in the engine after Discard. Tests that restart the game boot twice on
 * one data folder, closing the first host before the second starts.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The settings panel: live while open, stored on Save, put back on Discard, and the desktop settings kept.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Opens the panel through the main menu and lets the screen settle before handing it out. It
    /// can be called again after Save or Discard, and callers do so to see what a reopened panel
    /// shows.
    /// </summary>
    static ARC_GameSettings OpenSettings(HeadlessHost host)
    {
        var menu = host.Menu();
        menu.OpenSettingsScreen();
        host.Settle();
        var panel = menu.SettingsScreen!.GetComponent<ARC_GameSettings>()!;
        Assert.True(panel.IsActiveAndEnabled);
        return panel;
    }

    /// <summary>
    /// Reads the value back from the sound mixer, so a test sees what is heard and not merely where
    /// the slider stands. It fails if the mixer does not know the parameter.
    /// </summary>
    static float Mixer(string parameter)
    {
        Assert.True(ARC_SFXController.Instance!.SoundMixer!.GetFloat(parameter, out var v));
        return v;
    }

    [Fact]
    public void Save_and_discard_stay_above_a_banner_along_the_bottom()
    {
        using var host = MenuHarness.Boot();
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        var banner = new ZeroRidge.Platform.Ads.AdSurface("banner", 100, fullScreen: false) { Visible = true };
        // The banner covers the bottom 108 of 720 pixels, so its top edge is at 720 - 108 = 612,
        // the lowest point the buttons may reach.
        banner.AddLayer(null, new ZeroRidge.Platform.Ads.ScreenRect(0, 612, 1280, 108));
        host.World.GetModule<ZeroRidge.Platform.Ads.AdSurfaceRegistry>().Add(banner);
        var panel = OpenSettings(host);
        host.Step(2);
        // One buffer on the stack is reused for both buttons; GetScreenCorners fills its four
        // places anew for each.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        foreach (var b in panel.GetComponentsInChildren<Button>().Where(b => b.SceneObject.Name is "Save" or "Discard"))
        {
            b.Rect.GetScreenCorners(c);
            // Screen Y grows downwards, so the largest of the four is the bottom edge, whatever
            // order the corners come in.
            float bottom = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            Assert.True(bottom <= 612, $"{b.SceneObject.Name} reaches {bottom}, under the banner");
        }
        // Without this the loop would pass with nothing checked if a button were renamed or
        // missing.
        Assert.Equal(2, panel.GetComponentsInChildren<Button>().Count(b => b.SceneObject.Name is "Save" or "Discard"));
    }

    [Fact]
    public void The_music_slider_is_heard_at_once_discard_puts_the_stored_value_back_and_save_keeps_it()
    {
        using var host = MenuHarness.Boot();
        var panel = OpenSettings(host);
        Assert.Equal(SaveData.Instance!.MusicVolume, panel.MusicSlider!.Value);
        panel.MusicSlider.Value = 0.25f;
        Assert.Equal(0.25f, Mixer(ARC_SFXController.MusicVolumeParameter), 3);
        // The slider changes the mixer but not the record, and that untouched 1 is what Discard
        // puts back.
        Assert.Equal(1f, SaveData.Instance.MusicVolume);
        panel.DiscardSettings();
        Assert.Equal(1f, Mixer(ARC_SFXController.MusicVolumeParameter), 3);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(host.Menu().Z!.ActiveSelf);

        // The second half needs a fresh opening, since Discard closed the panel.
        panel = OpenSettings(host);
        panel.SFXSlider!.Value = 0.4f;
        panel.SaveSettings();
        host.Settle();
        Assert.Equal(0.4f, SaveData.Instance.SFXVolume, 3);
        Assert.Contains("\"SFXVolume\": 0.4,", host.SaveFileText());
        // Save goes back to the menu's home panel.
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(host.Menu().Z!.ActiveSelf);
    }

    /// <summary>
    /// Quality is the exception to Discard: it goes to the engine when chosen and is not taken
    /// back, while the record keeps the old value.
    /// </summary>
    [Fact]
    public void A_quality_chosen_and_discarded_stays_on_screen_and_in_the_engine_but_not_in_the_record()
    {
        using var host = MenuHarness.Boot();
        int stored = SaveData.Instance!.GraphicsSetting;
        var panel = OpenSettings(host);
        // The highlight is made a child of the chosen button, so its parent tells which quality is
        // shown; here it is the middle one.
        Assert.Same(panel.mid!.Transform, panel.highlight!.Transform.Parent);
        panel.SetHigh();
        Assert.Equal(2, host.World.Quality.Level);
        panel.DiscardSettings();
        Assert.Equal(2, host.World.Quality.Level);
        Assert.Equal(stored, SaveData.Instance.GraphicsSetting);
        panel = OpenSettings(host);
        // The reopened panel marks high although the record still holds the earlier value, so the
        // mark follows the engine's level.
        Assert.Same(panel.high!.Transform, panel.highlight!.Transform.Parent);
    }

    /// <summary>
    /// Auto fire skips the Save step: the toggle writes to the record directly, so there is nothing
    /// for Discard to put back.
    /// </summary>
    [Fact]
    public void Auto_fire_stored_off_opens_unchecked_and_one_press_turns_it_on_in_the_record()
    {
        using var host = MenuHarness.Boot();
        SaveData.Instance!.AutoFire = false;
        var panel = OpenSettings(host);
        Assert.False(panel.autoFireToglle!.Enabled);
        panel.ToggleAutoFire();
        Assert.True(panel.autoFireToglle.Enabled);
        Assert.True(SaveData.Instance.AutoFire);
        // Already in the record: Discard keeps it.
        panel.DiscardSettings();
        Assert.True(SaveData.Instance.AutoFire);
    }

    [Fact]
    public void The_desktop_settings_survive_a_restart_and_the_file_still_verifies()
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            // This host must be disposed before the second boot, which stands for a restart and
            // has to get its values from the folder.
            using (var host = MenuHarness.Boot(folder))
            {
                var panel = OpenSettings(host);
                panel.ToggleInvertLook();
                panel.FieldOfViewSlider!.Value = 90f;
                panel.SetFullScreen(true);
                panel.SetBotSkill(BotSkill.Hard);
                panel.Rebind(FpsAction.Jump, InputBinding.Of(Key.J));
                panel.SaveSettings();
                Assert.True(host.World.Application.FullScreen);
                Assert.Equal(BotSkill.Hard, MatchOptions.Current.BotSkill);
            }
            using (var again = MenuHarness.Boot(folder))
            {
                // The warning is logged when the file's content does not match its digest, so its
                // absence shows that the added settings did not upset the check.
                Assert.DoesNotContain(again.Log.Lines, l => l.Message.Contains(ARC_SaveSystem.ModificationWarning, StringComparison.Ordinal));
                var save = SaveData.Instance!;
                Assert.Equal("Ada", save.PlayerName);
                Assert.True(save.InvertLook);
                Assert.Equal(90f, save.FieldOfView);
                Assert.True(save.FullScreen);
                Assert.Equal(BotSkill.Hard, save.BotSkill);
                Assert.True(again.World.Application.FullScreen);
                Assert.Equal(BotSkill.Hard, MatchOptions.Current.BotSkill);
                var panel = OpenSettings(again);
                Assert.True(panel.InvertLook);
                Assert.Equal(90f, panel.FieldOfViewSlider!.Value);
                Assert.Equal(InputBinding.Of(Key.J), panel.Bindings[FpsAction.Jump]);
                // The binding buttons are indexed by the action's numeric value, so their order
                // must follow the FpsAction enum.
                Assert.Equal("J", MenuStyle.LabelOf(panel.bindingButtons[(int)FpsAction.Jump]!).Content);
            }
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    /// <summary>
    /// The digest is computed from SaveObjectJSON, which leaves the desktop settings out, so
    /// changing them must give the same hash before and after. A setting still at its default is
    /// not written to the file.
    /// </summary>
    [Fact]
    public void Desktop_settings_stay_out_of_the_digest_and_out_of_the_file_until_changed()
    {
        using var host = MenuHarness.Boot();
        var save = SaveData.Instance!;
        var digestBefore = ARC_SaveSystem.HashGenerator(ARC_SaveSystem.SaveObjectJSON());
        Assert.DoesNotContain("FieldOfView", host.SaveFileText());
        save.FieldOfView = 80f;
        save.BotSkill = BotSkill.Easy;
        save.KeyBindings = new KeyBindings().ToJson();
        ARC_SaveSystem.SaveProgress();
        Assert.Equal(digestBefore, ARC_SaveSystem.HashGenerator(ARC_SaveSystem.SaveObjectJSON()));
        var text = host.SaveFileText();
        Assert.Contains("\"FieldOfView\": 80,", text);
        // The skill is stored as its number, Easy being 0; the hand-edited rows below rely on that
        // form.
        Assert.Contains("\"BotSkill\": 0,", text);
    }

    /// <summary>
    /// A field of view of 400 is brought down to the limit of 100. A skill of 9 has no meaning and
    /// \"hard\" is not a number, so both become Normal. The setting that was not edited keeps its
    /// stored value.
    /// </summary>
    [Theory]
    [InlineData("\"FieldOfView\": 80,", "\"FieldOfView\": 400,", 100f, BotSkill.Easy)]
    [InlineData("\"BotSkill\": 0,", "\"BotSkill\": 9,", 80f, BotSkill.Normal)]
    [InlineData("\"BotSkill\": 0,", "\"BotSkill\": \"hard\",", 80f, BotSkill.Normal)]
    public void A_hand_edited_desktop_setting_is_brought_back_into_range_and_the_progress_kept(string from, string to, float fov, BotSkill skill)
    {
        var folder = BootHarness.NewDataFolder();
        try
        {
            using (var host = MenuHarness.Boot(folder))
            {
                SaveData.Instance!.Coins = 77;
                SaveData.Instance.FieldOfView = 80f;
                SaveData.Instance.BotSkill = BotSkill.Easy;
                ARC_SaveSystem.SaveProgress();
                var text = host.SaveFileText();
                // Replace does nothing when the text is not found, so without this check a change
                // of file format would let the test run on an unedited file.
                Assert.Contains(from, text);
                File.WriteAllText(ARC_SaveSystem.GetSavePath(), text.Replace(from, to));
            }
            using var again = MenuHarness.Boot(folder);
            // The coins show that a bad desktop setting does not cost the player the rest of the
            // record.
            Assert.Equal(77, SaveData.Instance!.Coins);
            Assert.Equal(fov, SaveData.Instance.FieldOfView);
            Assert.Equal(skill, SaveData.Instance.BotSkill);
        }
        finally { BootHarness.DeleteFolder(folder); }
    }

    /// <summary>
    /// A key serves one action at a time. Forward starts on W and Back on S, so giving S to Forward
    /// hands W to Back and leaves neither without a key.
    /// </summary>
    [Fact]
    public void A_rebound_key_swaps_with_the_action_that_had_it_and_escape_keeps_the_old_one()
    {
        using var host = MenuHarness.Boot();
        var panel = OpenSettings(host);
        panel.BeginRebind(FpsAction.Forward);
        Assert.Equal("PRESS A KEY", MenuStyle.LabelOf(panel.bindingButtons[(int)FpsAction.Forward]!).Content);
        // The tap goes through the host's input, so the waiting panel catches it as it would a
        // real key press.
        host.Tap(Key.S);
        Assert.Null(panel.Rebinding);
        Assert.Equal(InputBinding.Of(Key.S), panel.Bindings[FpsAction.Forward]);
        Assert.Equal(InputBinding.Of(Key.W), panel.Bindings[FpsAction.Back]);

        // Escape while waiting only ends the wait: the panel stays open and the binding is kept.
        panel.BeginRebind(FpsAction.Jump);
        host.Tap(Key.Escape);
        Assert.Null(panel.Rebinding);
        Assert.Equal(InputBinding.Of(Key.Space), panel.Bindings[FpsAction.Jump]);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The same Escape must not reach the menu as well, where it would bring up the exit
        // screen.
        Assert.False(host.Menu().exitScreenActive);

        panel.DiscardSettings();
        panel = OpenSettings(host);
        // The swap lived in the panel until Save, so after Discard the reopened panel shows the
        // stored keys again.
        Assert.Equal(InputBinding.Of(Key.W), panel.Bindings[FpsAction.Forward]);
    }

    [Fact]
    public void A_match_player_is_built_with_the_stored_look_keys_and_field_of_view()
    {
        using var host = new HeadlessHost();
        var keys = new KeyBindings();
        keys.Rebind(FpsAction.Jump, InputBinding.Of(Key.J));
        // No menu is booted here, so the record is made by hand. It must be in place before Build,
        // which takes the look, keys and field of view from it.
        SaveData.Instance = new SaveData { Sensitivity = 6.5f, InvertLook = true, FieldOfView = 92f, KeyBindings = keys.ToJson() };
        var rig = GamePlayPlayer.Build(host.World);
        Assert.Equal(6.5f, rig.Controller.Sensitivity, 3);
        Assert.True(rig.Controller.InvertY);
        Assert.Equal(InputBinding.Of(Key.J), rig.Controller.Bindings[FpsAction.Jump]);
        // Just Jump was rebound, so an action left alone must come through the JSON with its
        // default key.
        Assert.Equal(InputBinding.Of(Key.W), rig.Controller.Bindings[FpsAction.Forward]);
        Assert.Equal(92f, rig.Camera.FieldOfView);
    }

    /// <summary>
    /// Here the panel works without a main menu: it has no home to return to and is given the
    /// controller and camera it must update.
    /// </summary>
    [Fact]
    public void A_panel_added_to_a_pause_menu_hands_its_settings_to_the_character_controller_and_camera_on_save()
    {
        using var host = MenuHarness.Boot();
        var w = host.World;
        var canvas = Ui.CreateCanvas(w, "Pause Canvas", sortOrder: 30);
        var player = w.CreateObject("Player");
        var fps = player.AddComponent<FirstPersonController>();
        var camera = w.CreateObject("Camera").AddComponent<Camera>();
        var panel = GameSettingsPanel.Add(canvas.Transform, home: null, fps, camera);
        int closed = 0;
        panel.OnClosed += () => closed++;
        panel.SceneObject.SetActive(true);
        host.Step();
        panel.SensitivitySlider!.Value = 7.5f;
        panel.FieldOfViewSlider!.Value = 85f;
        panel.ToggleInvertLook();
        panel.Rebind(FpsAction.Crouch, InputBinding.Of(Key.LeftControl));
        // The new sensitivity must still be missing from the controller before Save; otherwise the
        // checks after it would not show that Save hands it over.
        Assert.NotEqual(7.5f, fps.Sensitivity);
        panel.SaveSettings();
        host.Settle();
        Assert.Equal(7.5f, fps.Sensitivity, 3);
        Assert.True(fps.InvertY);
        Assert.Equal(InputBinding.Of(Key.LeftControl), fps.Bindings[FpsAction.Crouch]);
        Assert.Equal(85f, camera.FieldOfView);
        // A listener such as a pause menu may resume on OnClosed, so one Save must raise it
        // exactly once.
        Assert.Equal(1, closed);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
