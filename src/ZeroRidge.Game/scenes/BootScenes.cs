using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game;

/// <summary>
/// The two scenes the game starts with: the splash (brand logo, with the kit's persistent managers placed in
/// it) and the loading screen that stands between a menu and a heavy scene. Other scenes register themselves
/// the same way as they are built; loading one that is not registered is one log line and nothing changes.
/// </summary>
public static class BootScenes
{
    static readonly Color SplashBackground = new(0.96f, 0.95f, 0.92f);
    static readonly Color LoadingBackground = new(0.07f, 0.08f, 0.11f);
    static readonly Color Accent = new(0.96f, 0.62f, 0.16f);
    static readonly Color Track = new(0.2f, 0.22f, 0.27f);
    static readonly Color Muted = new(0.62f, 0.66f, 0.72f);

    public const string LoadingPicturePath = "LumenStudio/Loading/Background";
    public const string SpinnerPath = "Icons/spinner";

    /// <summary>Reminder texts, one picked at random each launch.</summary>
    public static readonly string[] ReminderMessages =
    {
        "The ridge is quiet. Too quiet. Your squad needs you back.",
        "Enemy bots took the headquarters while you were away.",
        "Your rifle is cleaned and loaded. Ready for another round?",
        "Capture the flag: the other team thinks you are gone for good.",
    };

    public static readonly string[] LoadingTips =
    {
        "Tip: crouch behind cover to reload in safety.",
        "Tip: in capture the flag, escort your carrier home.",
        "Tip: hold the headquarters to win the round.",
        "Tip: headshots end fights sooner.",
    };

    /// <summary>Registers the splash and loading scenes and declares the game's templates.</summary>
    public static void Register(World world)
    {
        GameContent.Declare();
        world.Scenes.Register(nameof(Scenes.SplashScreen), (int)Scenes.SplashScreen, BuildSplash);
        world.Scenes.Register(nameof(Scenes.LoadingScreen), (int)Scenes.LoadingScreen, BuildLoading);
    }

    static void BuildSplash(Scene scene)
    {
        var world = World.Current;
        BuildSoundController(world);
        var notifications = world.CreateObject("ARC_NotificationManager").AddComponent<ARC_NotificationManager>();
        notifications.TimeValue = 24;
        notifications.Messages = ReminderMessages;
        world.CreateObject("ARC_Initializer").AddComponent<ARC_Initializer>();
        MenuScenes.BuildStore(world);

        var canvas = Ui.CreateCanvas(world, "Splash Canvas", sortOrder: 0);
        var background = Ui.CreateImage("Background", canvas.Transform, SplashBackground);
        background.Rect.Stretch();
        var logo = Ui.CreateRawImage("Brand Logo", canvas.Transform);
        // The logos are drawn 2:1.
        logo.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 320));
        var splash = canvas.SceneObject.AddComponent<ARC_SplashScreen>();
        splash.BrandLogo = logo;
        splash.NextScene = Scenes.MainMenu;
        splash.WaitTime = 3f;
    }

    static void BuildSoundController(World world)
    {
        var o = world.CreateObject("ARC_SFXController");
        var sfx = o.AddComponent<ARC_SFXController>();
        var mixer = AudioMixer.CreateDefault("Kit Mixer");
        var music = world.CreateObject("Music", o.Transform).AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.Loop = true;
        music.IgnoreListenerPause = true;
        music.OutputAudioMixerGroup = mixer.FindGroup("Music");
        var effects = world.CreateObject("Effects", o.Transform).AddComponent<AudioSource>();
        effects.PlayOnAwake = false;
        effects.IgnoreListenerPause = true;
        effects.OutputAudioMixerGroup = mixer.FindGroup("SFX");
        sfx.SoundMixer = mixer;
        sfx.BGAudioSource = music;
        sfx.SFXAudioSource = effects;
        AudioClip? Clip(string path)
        {
            var clip = world.Resources.Load<AudioClip>(path);
            // A missing sound is silence, not a crash; say which one.
            if (clip == null) world.Log.Warning($"ARC_SFXController: sound '{path}' is missing from the built-in resources.");
            return clip;
        }
        sfx.SplashScreen = Clip("Sounds/splash");
        sfx.MenusMusic = Clip("Music/menus");
        sfx.GamePlayMusic = Clip("Music/gameplay");
        sfx.LevelComplete = Clip("Sounds/level_complete");
        sfx.LevelFailed = Clip("Sounds/level_failed");
        sfx.CountDown = Clip("Sounds/countdown");
        sfx.ButtonPress = Clip("Sounds/button");
        sfx.VirtualItemPurchase = Clip("Sounds/purchase");
        sfx.FireShot = Clip("Sounds/gunshot");
        sfx.MenusMusicVolume = 0.7f;
        sfx.GamePlayVolume = 0.55f;
        sfx.SoundFadeDuration = 0.5f;
    }

    static void BuildLoading(Scene scene)
    {
        var world = World.Current;
        var canvas = Ui.CreateCanvas(world, "Loading Canvas", sortOrder: 0);
        var root = canvas.Transform;
        var background = Ui.CreateImage("Background", root, LoadingBackground);
        background.Rect.Stretch();
        // The picture is optional art: without it the plain background stays.
        var picture = Ui.CreateRawImage("Picture", root, world.Resources.Load<Texture>(LoadingPicturePath));
        picture.Rect.Stretch();
        picture.SceneObject.SetActive(picture.Texture != null);

        // The words and the bar stand in the part of the screen the loading ads leave free.
        var content = Ui.CreateRect("Content", root).Stretch();
        content.SceneObject.AddComponent<AdClearance>();
        var area = content.Transform;
        var title = Ui.CreateText("Title", area, "ZERO RIDGE", 72, TextAnchor.MiddleCenter);
        title.Style = TextStyle.Bold;
        title.Rect.Span(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 45), new Vector2(0, 135));
        var subtitle = Ui.CreateText("Subtitle", area, "LOADING", 24, TextAnchor.MiddleCenter, Accent);
        subtitle.Style = TextStyle.Bold;
        subtitle.Rect.Span(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 8), new Vector2(0, 40));
        var tip = Ui.CreateText("Tip", area, LoadingTips[world.Random.Range(0, LoadingTips.Length)], 20, TextAnchor.MiddleCenter, Muted);
        tip.Style = TextStyle.Italic;
        tip.Wrap = true;
        tip.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 130), new Vector2(-40, 190));

        // A share of the free width, so the bar fits beside an ad as well as across the whole window.
        var bar = Ui.CreateImage("Loading Bar", area, Track);
        bar.Rect.Span(new Vector2(0.22f, 0), new Vector2(0.78f, 0), new Vector2(0, 87), new Vector2(0, 105));
        var fill = Ui.CreateImage("Fill", bar.Transform, Accent).SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        fill.Rect.Stretch(3, 3, 3, 3);

        var icon = Ui.CreateImage("Loading Icon", area, Accent);
        icon.Texture = world.Resources.Load<Texture>(SpinnerPath);
        // Without its picture the spinner is a plain turning square, still visibly busy.
        if (icon.Texture != null) icon.Color = Color.White;
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(56, 56));
        icon.SceneObject.AddComponent<LoadingSpinner>();

        var controller = canvas.SceneObject.AddComponent<ARC_LoadingScreen>();
        controller.DelayTime = 3f;
        controller.LoadingType = LoadingTypes.Bar;
        controller.LoadingBar = bar.SceneObject;
        controller.LoadingBarFill = fill;
        controller.LoadingIcon = icon.SceneObject;

        // The load starts three seconds on; the pool's first workers, which cost the frame that first hands it work
        // milliseconds and kilobytes, are made now, in the frame that builds the scene.
        BackgroundWorkers.Ready();
    }
}
