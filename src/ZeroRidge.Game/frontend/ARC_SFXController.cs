using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Plays the kit's sounds: one looping music track on the music source and one-shot effects on the effects
/// source, both through a mixer whose "MusicVolume" and "SFXVolume" carry the player's settings. One per run; it
/// lives in the splash scene and outlives every later scene.
/// </summary>
public sealed class ARC_SFXController : Behaviour
{
    public enum FadeType { In = 0, Out = 1 }

    public const string MusicVolumeParameter = "MusicVolume";
    public const string SFXVolumeParameter = "SFXVolume";

    static readonly WorldLocal<ARC_SFXController?> instance = new();

    /// <summary>The sound controller of this run, or none when the game did not start from the splash scene.</summary>
    public static ARC_SFXController? Instance => instance.Value is { IsDestroyed: false } s ? s : null;

    /// <summary>Seconds of each half of a music fade.</summary>
    public float SoundFadeDuration = 0.5f;
    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic, GamePlayMusic;
    /// <summary>Music source volume for the menu track, and the target of every fade.</summary>
    public float MenusMusicVolume = 0.7f, GamePlayVolume = 0.55f;
    public AudioClip? LevelComplete, LevelFailed, CountDown, ButtonPress, VirtualItemPurchase, FireShot;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioMixer? SoundMixer;
    /// <summary>The menu track has been started and not stopped since.</summary>
    public bool Initialized;

    protected override void OnCreated()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>The clip of an effect; the two music types have none (the effects source replays what it holds).</summary>
    public AudioClip? ClipFor(SoundType type) => type switch
    {
        SoundType.GameSplash => SplashScreen,
        SoundType.LevelComplete => LevelComplete,
        SoundType.LevelFailed => LevelFailed,
        SoundType.ButtonPressed => ButtonPress,
        SoundType.CountDown => CountDown,
        SoundType.VirtualItemPurchased => VirtualItemPurchase,
        SoundType.FireShot => FireShot,
        _ => null,
    };

    /// <summary>Puts the effect's clip on the effects source and plays it; a new effect cuts the previous one.</summary>
    public void PlaySingleSFX(SoundType type)
    {
        if (SFXAudioSource == null) return;
        if (type is not (SoundType.MenusMusic or SoundType.GamePlayMusic)) SFXAudioSource.Clip = ClipFor(type);
        SFXAudioSource.Play();
    }

    /// <summary>Starts a music track. The menu track starts once and keeps playing from menu to menu.</summary>
    public void PlayMusicLoop(SoundType type)
    {
        if (BGAudioSource == null) return;
        switch (type)
        {
            case SoundType.GamePlayMusic:
                BGAudioSource.Clip = GamePlayMusic;
                BGAudioSource.Play();
                break;
            case SoundType.MenusMusic:
                if (Initialized) return;
                Initialized = true;
                BGAudioSource.Volume = MenusMusicVolume;
                BGAudioSource.Clip = MenusMusic;
                BGAudioSource.Play();
                break;
        }
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();
    public void ResumMusicLoop() => BGAudioSource?.UnPause();

    public void StopMusicLoop()
    {
        Initialized = false;
        BGAudioSource?.Stop();
    }

    /// <summary>Fades the music out, switches to the type's track and fades it in.</summary>
    public void CrossFadeMusicLoop(SoundType type)
    {
        AudioClip? next = null;
        if (type == SoundType.GamePlayMusic) { Initialized = false; next = GamePlayMusic; }
        else if (type == SoundType.MenusMusic) next = MenusMusic;
        StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, next));
    }

    /// <summary>
    /// One half of a music fade over about <paramref name="timer"/> seconds of real time, whatever the time scale:
    /// out moves the music volume from 1 to <see cref="GamePlayVolume"/>, then <paramref name="audio"/> starts and
    /// the in half moves it from 0 to <see cref="GamePlayVolume"/>.
    /// </summary>
    public IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? audio)
    {
        float start = fadeType == FadeType.In ? 0f : 1f;
        float i = 0f;
        do
        {
            // A zero or negative duration is a cut, not a division by zero.
            i += timer > 0f ? World.Time.UnscaledDeltaTime / timer : 2f;
            if (BGAudioSource != null) BGAudioSource.Volume = start + MathUtil.Clamp01(i) * (GamePlayVolume - start);
            if (i <= 1f) yield return null;
        }
        while (i <= 1f);
        if (fadeType == FadeType.Out)
        {
            if (BGAudioSource != null)
            {
                BGAudioSource.Clip = audio;
                BGAudioSource.Play();
            }
            StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, audio));
        }
    }

    public void SetMusicVolume(float value) => SoundMixer?.SetFloat(MusicVolumeParameter, value);
    public void SetSFXVolume(float value) => SoundMixer?.SetFloat(SFXVolumeParameter, value);

    /// <summary>Puts the stored music and effect volumes on the mixer.</summary>
    public void LoadDefaultVolumes()
    {
        if (SaveData.Instance is not { } save)
        {
            World.Log.Warning("ARC_SFXController: no save data yet; the mixer keeps its volumes.");
            return;
        }
        SetMusicVolume(save.MusicVolume);
        SetSFXVolume(save.SFXVolume);
    }

    /// <summary>The same as <see cref="LoadDefaultVolumes"/>.</summary>
    public void Initialize() => LoadDefaultVolumes();
}
