using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The settings panel of the main menu and of the pause menu: quality, look sensitivity, music and effect volumes
/// and auto fire, and the desktop settings (invert look, field of view, windowed or full screen, bot skill, key
/// bindings). Quality and volumes take effect while the panel is open; Save stores everything and Discard goes
/// back to what is stored. The desktop settings are worked on in copies until Save.
/// </summary>
public sealed class ARC_GameSettings : Behaviour
{
    /// <summary>Set only on the in-game panel: it takes the sensitivity, invert look and key bindings on Save.</summary>
    public FirstPersonController? FPSController;
    /// <summary>Set only on the in-game panel: it takes the field of view on Save.</summary>
    public Camera? PlayerCamera;

    public int GraphicsSetting;
    public UiRect? highlight;
    public UiRect? low, mid, high;
    public Slider? SensitivitySlider, MusicSlider, SFXSlider;
    public Image? autoFireToglle;
    public bool toggle = true;
    /// <summary>The panel shown after Save (the menu's home panel); none in the pause menu.</summary>
    public SceneObject? Z;

    public Image? invertLookImage;
    public Slider? FieldOfViewSlider;
    public UiRect? skillHighlight, displayHighlight;
    public UiRect?[] skillButtons = new UiRect?[3];
    public UiRect? windowedButton, fullScreenButton;
    public Text? sensitivityValue, musicValue, sfxValue, fieldOfViewValue;
    /// <summary>One key button per rebindable action, by action number.</summary>
    public Button?[] bindingButtons = new Button?[(int)FpsAction.Count];

    public bool InvertLook { get; private set; }
    public bool FullScreen { get; private set; }
    public BotSkill BotSkill { get; private set; } = BotSkill.Normal;
    /// <summary>The bindings being edited; stored on Save.</summary>
    public KeyBindings Bindings { get; } = new();
    /// <summary>The action waiting for a key, or none.</summary>
    public FpsAction? Rebinding { get; private set; }

    /// <summary>Raised when Save or Discard closes the panel, so a pause menu can resume its match.</summary>
    public event Action? OnClosed;

    /// <summary>The actions the player may rebind (releasing the cursor stays on the back key).</summary>
    public static readonly FpsAction[] RebindableActions = BuildRebindable();

    static FpsAction[] BuildRebindable()
    {
        var list = new List<FpsAction>();
        for (var a = FpsAction.Forward; a < FpsAction.Count; a++) if (a != FpsAction.ReleaseCursor) list.Add(a);
        return list.ToArray();
    }

    protected override void OnEnabled() => LoadStoredValues();

    protected override void OnDisabled()
    {
        if (Rebinding != null) { Rebinding = null; MenuKeyboard.HoldKeys(false); }
    }

    /// <summary>The panel's controls back to the stored values (and the engine's current quality level).</summary>
    public void LoadStoredValues()
    {
        if (SaveData.Instance is not { } save) { World.Log.Warning("ARC_GameSettings: no save data yet; the panel shows its defaults."); return; }
        GraphicsSetting = save.GraphicsSetting;
        CheckGraphicsSettings();
        SensitivitySlider?.SetValueWithoutNotify(save.Sensitivity);
        MusicSlider?.SetValueWithoutNotify(save.MusicVolume);
        SFXSlider?.SetValueWithoutNotify(save.SFXVolume);
        toggle = save.AutoFire;
        if (autoFireToglle != null) autoFireToglle.Enabled = toggle;

        InvertLook = save.InvertLook;
        if (invertLookImage != null) invertLookImage.Enabled = InvertLook;
        FieldOfViewSlider?.SetValueWithoutNotify(save.FieldOfView);
        FullScreen = save.FullScreen;
        BotSkill = save.BotSkill;
        Bindings.ResetToDefaults();
        Bindings.LoadJson(save.KeyBindings, World.Log);
        if (Rebinding != null) { Rebinding = null; MenuKeyboard.HoldKeys(false); }
        RefreshChoices();
        RefreshReadouts();
        RefreshBindings();
    }

    /// <summary>The quality marker onto the button of the engine's current level.</summary>
    public void CheckGraphicsSettings()
    {
        var target = World.Quality.Level switch { 0 => low, 1 => mid, 2 => high, _ => null };
        if (target != null) Mark(highlight, target);
    }

    public void SetLow() => SetQuality(0, low);
    public void SetMid() => SetQuality(1, mid);
    public void SetHigh() => SetQuality(2, high);

    void SetQuality(int level, UiRect? button)
    {
        MenuKit.ButtonSound();
        GraphicsSetting = level;
        World.Quality.Level = level;
        if (button != null) Mark(highlight, button);
    }

    public void SetMusicVolume(float value)
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.SetMusicVolume(value);
        RefreshReadouts();
    }

    public void SetSFXVolume(float value)
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.SetSFXVolume(value);
        RefreshReadouts();
    }

    /// <summary>Auto fire changes the record in memory at once; the next save writes it, and Discard keeps it.</summary>
    public void ToggleAutoFire()
    {
        MenuKit.ButtonSound();
        toggle = !toggle;
        if (autoFireToglle != null) autoFireToglle.Enabled = toggle;
        if (SaveData.Instance is { } save) save.AutoFire = toggle;
    }

    public void ToggleInvertLook()
    {
        MenuKit.ButtonSound();
        InvertLook = !InvertLook;
        if (invertLookImage != null) invertLookImage.Enabled = InvertLook;
    }

    public void SetFullScreen(bool on)
    {
        MenuKit.ButtonSound();
        FullScreen = on;
        RefreshChoices();
    }

    public void SetBotSkill(BotSkill skill)
    {
        MenuKit.ButtonSound();
        BotSkill = skill is < BotSkill.Easy or > BotSkill.Hard ? BotSkill.Normal : skill;
        RefreshChoices();
    }

    /// <summary>Waits for the next key or mouse button for <paramref name="action"/>; Escape keeps the old one.</summary>
    public void BeginRebind(FpsAction action)
    {
        MenuKit.ButtonSound();
        Rebinding = action;
        MenuKeyboard.HoldKeys(true);
        if (bindingButtons[(int)action] is { } b) MenuStyle.LabelOf(b).Content = "PRESS A KEY";
    }

    /// <summary>
    /// Gives <paramref name="action"/> the binding; an action that had it takes the old one, so no key ends up
    /// doing two things and none is lost.
    /// </summary>
    public void Rebind(FpsAction action, InputBinding binding)
    {
        var old = Bindings[action];
        foreach (var other in RebindableActions)
            if (other != action && Bindings[other] == binding) Bindings[other] = old;
        Bindings[action] = binding;
        RefreshBindings();
    }

    public void ResetBindings()
    {
        MenuKit.ButtonSound();
        Bindings.ResetToDefaults();
        RefreshBindings();
    }

    protected override void OnFrameStep()
    {
        if (Rebinding is not { } action) return;
        var input = World.Input;
        InputBinding? got = null;
        if (input.GetKeyDown(Key.Escape)) { EndRebind(); return; }
        for (var k = Key.None + 1; k < Key.Count && got == null; k++)
            if (input.GetKeyDown(k)) got = InputBinding.Of(k);
        for (int m = 0; m < 3 && got == null; m++)
            if (input.GetMouseButtonDown((MouseButton)m)) got = InputBinding.Of((MouseButton)m);
        if (got is not { } b) return;
        Rebind(action, b);
        EndRebind();
    }

    void EndRebind()
    {
        Rebinding = null;
        MenuKeyboard.HoldKeys(false);
        RefreshBindings();
    }

    public void SaveSettings()
    {
        MenuKit.ButtonSound();
        var save = SaveData.Instance ??= new SaveData();
        save.GraphicsSetting = GraphicsSetting;
        if (SensitivitySlider != null) save.Sensitivity = SensitivitySlider.Value;
        if (FPSController != null)
        {
            FPSController.Sensitivity = save.Sensitivity;
            FPSController.InvertY = InvertLook;
            FPSController.Bindings.ResetToDefaults();
            FPSController.Bindings.LoadJson(Bindings.ToJson(), World.Log);
        }
        if (MusicSlider != null) save.MusicVolume = MusicSlider.Value;
        if (SFXSlider != null) save.SFXVolume = SFXSlider.Value;
        save.InvertLook = InvertLook;
        if (FieldOfViewSlider != null) save.FieldOfView = FieldOfViewSlider.Value;
        if (PlayerCamera != null) PlayerCamera.FieldOfView = save.FieldOfView;
        save.FullScreen = FullScreen;
        save.BotSkill = BotSkill;
        var json = Bindings.ToJson();
        // Default bindings are not written: the file keeps only what the player changed.
        save.KeyBindings = json == DefaultBindingsJson ? null : json;
        ARC_SaveSystem.SaveProgress();
        ApplyStored(World);
        MenuKit.Swap(SceneObject, Z);
        AdsManager.ShowAds(PlacementNames.MainMenu);
        OnClosed?.Invoke();
    }

    static readonly string DefaultBindingsJson = new KeyBindings().ToJson();

    public void DiscardSettings()
    {
        MenuKit.ButtonSound();
        LoadStoredValues();
        if (GameManager.Instance.IsSFXControllerAvailable()) ARC_SFXController.Instance!.LoadDefaultVolumes();
        SceneObject.SetActive(false);
        // The panel covers the menu's home panel, which the swap that opened it hid: without it the menu is empty.
        Z?.SetActive(true);
        OnClosed?.Invoke();
    }

    /// <summary>
    /// Puts the stored desktop settings to work: the window mode now, the bots' skill for the next match; the look
    /// settings reach the player's controller through the in-game panel and the match's own set-up.
    /// </summary>
    public static void ApplyStored(World world)
    {
        if (SaveData.Instance is not { } save) return;
        world.Application.FullScreen = save.FullScreen;
        MatchOptions.Current.BotSkill = save.BotSkill;
    }

    /// <summary>
    /// The stored look and keys onto a match's player as it is built: sensitivity, invert look, key bindings and
    /// field of view. Without a record the controller and camera keep what they were built with.
    /// </summary>
    public static void ApplyStoredLook(FirstPersonController controller, Camera camera)
    {
        if (SaveData.Instance is not { } save) return;
        controller.Sensitivity = save.Sensitivity;
        controller.InvertY = save.InvertLook;
        controller.Bindings.ResetToDefaults();
        controller.Bindings.LoadJson(save.KeyBindings, controller.World.Log);
        camera.FieldOfView = save.FieldOfView;
    }

    // ---------------------------------------------------------------- read-outs

    void RefreshChoices()
    {
        int skill = (int)BotSkill;
        if ((uint)skill < (uint)skillButtons.Length && skillButtons[skill] is { } s) Mark(skillHighlight, s);
        var display = FullScreen ? fullScreenButton : windowedButton;
        if (display != null) Mark(displayHighlight, display);
    }

    void RefreshReadouts()
    {
        if (sensitivityValue != null && SensitivitySlider != null) sensitivityValue.Content = SensitivitySlider.Value.ToString("0.0", CultureInfo.InvariantCulture);
        if (musicValue != null && MusicSlider != null) musicValue.Content = Percent(MusicSlider.Value);
        if (sfxValue != null && SFXSlider != null) sfxValue.Content = Percent(SFXSlider.Value);
        if (fieldOfViewValue != null && FieldOfViewSlider != null) fieldOfViewValue.Content = FieldOfViewSlider.Value.ToString("0", CultureInfo.InvariantCulture) + "°";
    }

    /// <summary>Slider moves other than the volumes (sensitivity, field of view) only change their read-out.</summary>
    public void OnValueMoved(float _) => RefreshReadouts();

    static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    void RefreshBindings()
    {
        foreach (var a in RebindableActions)
            if (bindingButtons[(int)a] is { } b) MenuStyle.LabelOf(b).Content = KeyName(Bindings[a]);
    }

    /// <summary>How a binding reads on its button.</summary>
    public static string KeyName(InputBinding b) => b.Mouse switch
    {
        MouseButton.Left => "LEFT MOUSE",
        MouseButton.Right => "RIGHT MOUSE",
        MouseButton.Middle => "MIDDLE MOUSE",
        _ => b.Key switch
        {
            Key.None => "—",
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(b.Key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
            Key.LeftShift => "LEFT SHIFT", Key.RightShift => "RIGHT SHIFT",
            Key.LeftControl => "LEFT CTRL", Key.RightControl => "RIGHT CTRL",
            Key.LeftAlt => "LEFT ALT", Key.RightAlt => "RIGHT ALT",
            _ => b.Key.ToString().ToUpperInvariant(),
        },
    };

    /// <summary>A marker (a frame) moved onto a button.</summary>
    static void Mark(UiRect? marker, UiRect button)
    {
        if (marker == null) return;
        marker.Transform.SetParent(button.Transform, false);
        marker.Stretch(-4, -4, -4, -4);
        marker.SceneObject.SetActive(true);
    }
}
