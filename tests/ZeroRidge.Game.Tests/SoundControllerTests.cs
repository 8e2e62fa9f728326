/*
 * Checks how ARC_SFXController drives its two audio sources, one for effects and one for music,
 * inside a headless game. The tests boot the game through Started, call the controller, and read
 * clip, volume and play state straight from the sources and their mixer groups. Tests about
 * restarts and fades step the host between calls, because they judge the result by how far
 * playback or volume has moved. Every test owns the host it receives and disposes it through a
 * using declaration.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The kit's sounds as the splash scene sets them up: effects, the menu track, fades on real time.</summary>
public sealed class SoundControllerTests
{
    /// <summary>
    /// Steps one frame after booting before it reads the static Instance, which the null-forgiving
    /// operator takes to be set by then. The caller must dispose the returned host.
    /// </summary>
    static (HeadlessHost Host, ARC_SFXController Sfx) Started()
    {
        var host = BootHarness.Start(backendUrl: null);
        host.Step();
        return (host, ARC_SFXController.Instance!);
    }

    [Theory]
    [InlineData(SoundType.GameSplash, "splash")]
    [InlineData(SoundType.LevelComplete, "level_complete")]
    [InlineData(SoundType.LevelFailed, "level_failed")]
    [InlineData(SoundType.ButtonPressed, "button")]
    [InlineData(SoundType.CountDown, "countdown")]
    [InlineData(SoundType.VirtualItemPurchased, "purchase")]
    [InlineData(SoundType.FireShot, "gunshot")]
    public void Every_effect_plays_its_generated_sound_on_the_effects_source(SoundType type, string clip)
    {
        var (host, sfx) = Started();
        using var _ = host;
        sfx.PlaySingleSFX(type);
        Assert.Equal(clip, sfx.SFXAudioSource!.Clip!.Name);
        Assert.True(sfx.SFXAudioSource.IsPlaying);
        // A length above 0.05 s rules out a generated clip that is empty or nearly so.
        Assert.True(sfx.SFXAudioSource.Clip.Length > 0.05f);
        Assert.Equal("SFX", sfx.SFXAudioSource.OutputAudioMixerGroup!.Name);
    }

    [Fact]
    public void A_music_type_on_the_effects_source_replays_the_last_effect()
    {
        var (host, sfx) = Started();
        using var _ = host;
        sfx.PlaySingleSFX(SoundType.ButtonPressed);
        // Half a second moves playback on, so a position under 0.05 s after the next call shows a
        // restart and not the tail of the first play.
        host.RunFor(0.5f);
        sfx.PlaySingleSFX(SoundType.MenusMusic);
        Assert.Equal("button", sfx.SFXAudioSource!.Clip!.Name);
        Assert.True(sfx.SFXAudioSource.IsPlaying);
        Assert.True(sfx.SFXAudioSource.Time < 0.05f, "replayed from the start");
    }

    [Fact]
    public void The_menu_track_starts_once_and_is_not_restarted_by_the_next_menu_until_stopped()
    {
        var (host, sfx) = Started();
        using var _ = host;
        var music = sfx.BGAudioSource!;
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Equal(("menus", sfx.MenusMusicVolume, true), (music.Clip!.Name, music.Volume, sfx.Initialized));
        Assert.True(music.Loop);
        host.RunFor(1f);
        float playedFor = music.Time;
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        // One more frame of the same play takes Time past the stored position, while a restart
        // would drop it back near zero.
        host.Step();
        Assert.True(music.Time > playedFor, "the second menu restarted the track");
        sfx.StopMusicLoop();
        Assert.False(sfx.Initialized);
        Assert.False(music.IsPlaying);
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time < 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void A_cross_fade_takes_about_the_fade_duration_each_half_on_real_time_and_ends_at_the_gameplay_volume(float timeScale)
    {
        var (host, sfx) = Started();
        using var _ = host;
        var music = sfx.BGAudioSource!;
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        // At a scale of 0.01 the two real seconds below are only 0.02 s of game time, so a fade
        // counted in scaled time could not finish inside the loop.
        host.World.Time.TimeScale = timeScale;
        sfx.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(sfx.Initialized);
        double start = host.World.Time.RealtimeSinceStartup;
        double? switched = null, settled = null;
        float lowestBeforeSwitch = 1f, lowestAfterSwitch = 1f;
        while (host.World.Time.RealtimeSinceStartup - start < 2.0)
        {
            host.Step();
            double t = host.World.Time.RealtimeSinceStartup - start;
            // The switch is detected before the minima are updated, so the volume on the switching
            // frame counts for the new track and not for the old one.
            if (switched == null && music.Clip!.Name == "gameplay") switched = t;
            if (switched == null) lowestBeforeSwitch = MathF.Min(lowestBeforeSwitch, music.Volume);
            else lowestAfterSwitch = MathF.Min(lowestAfterSwitch, music.Volume);
            // The out half also ends at the gameplay volume, so a match within 0.1 s of the switch
            // is not accepted as the end of the in half.
            if (switched != null && settled == null && MathF.Abs(music.Volume - sfx.GamePlayVolume) < 1e-4f && t > switched + 0.1) settled = t;
        }
        Assert.NotNull(switched);
        Assert.InRange(switched!.Value, 0.45, 0.56);
        Assert.NotNull(settled);
        // Measured from the switch and not from the start: a switch at 0.50 s that settles at 1.00
        // s gives 0.50, with some room for frame steps.
        Assert.InRange(settled!.Value - switched.Value, 0.44, 0.56);
        // The out half comes down to the gameplay volume (the last step lands on the frame of the switch), the in half rises to it.
        Assert.InRange(lowestBeforeSwitch, sfx.GamePlayVolume, sfx.GamePlayVolume + 0.05f);
        Assert.True(lowestAfterSwitch < 0.05f, $"the new track started at {lowestAfterSwitch}");
        Assert.Equal(sfx.GamePlayVolume, music.Volume, 4);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Volumes_go_to_the_mixers_exposed_parameters_unchanged_and_the_saved_ones_return()
    {
        var (host, sfx) = Started();
        using var _ = host;
        sfx.SetMusicVolume(0.3f);
        sfx.SetSFXVolume(0.8f);
        Assert.Equal(0.3f, sfx.BGAudioSource!.OutputAudioMixerGroup!.Volume);
        Assert.Equal(0.8f, sfx.SFXAudioSource!.OutputAudioMixerGroup!.Volume);
        // These values differ from the 0.3 and 0.8 now on the mixer, so the last assertion holds
        // only if LoadDefaultVolumes takes them from the save record.
        SaveData.Instance!.MusicVolume = 0.1f;
        SaveData.Instance.SFXVolume = 0.2f;
        sfx.LoadDefaultVolumes();
        Assert.Equal((0.1f, 0.2f), (sfx.BGAudioSource.OutputAudioMixerGroup.Volume, sfx.SFXAudioSource.OutputAudioMixerGroup.Volume));
    }
}
