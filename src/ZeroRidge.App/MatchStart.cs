using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App;

/// <summary>
/// Straight into a match from the command line: the session is given the mode and map the menus would have
/// chosen, and a headless run plays until the match is decided (and its end screen is up) or the frame limit.
/// </summary>
internal static class MatchStart
{
    /// <summary>Simulated time after the decision, so the outcome screen and its delays run through.</summary>
    const float AfterDecision = 4f;
    /// <summary>Longest headless match without a frame limit: well past any level clock.</summary>
    const float Longest = 30f * 60f;

    /// <summary>Sets the session for the match and returns the scene to load first.</summary>
    public static string Prepare(World world, AppOptions options)
    {
        GameManager.Instance.CurrentGameMode = GameMode.LevelMode;
        GamePlayScene.PrepareSession(options.MatchMode, options.MatchMap - 1, new MatchOptions
        {
            BotSkill = options.BotSkill,
            Autoplay = options.Autoplay,
            SkipBriefing = options.Headless,
            ReportPath = options.ReportPath,
            Seed = options.Seed,
        });
        world.Log.Info($"Match: {GamePlayScene.ModeName(options.MatchMode)} on map {options.MatchMap}, bots {options.BotSkill.ToString().ToLowerInvariant()}{(options.Autoplay ? ", autopilot" : "")}, seed {options.Seed}.");
        return nameof(Scenes.GamePlay);
    }

    // The autopilot plays for the player, who would close a full-screen ad once its close button comes up;
    // nobody else will headless, and the ad holds the match while it shows.
    static void CloseFullScreenAds()
    {
        // Only an SDK that is already there: making one draws its seed from the world's random stream, which would
        // shift every bot's draws and part a headless match from the same seed in a window.
        if (ZeroRidge.Platform.Ads.Network.AdNetworkSdk.Existing is not { } sdk) return;
        var ads = sdk.LoadedAds;
        for (int i = ads.Count - 1; i >= 0; i--)
            if (i < ads.Count && ads[i].IsShowing && ads[i].View is { CloseEnabled: true } view) view.TryClose();
    }

    public static int RunHeadless(World world, AppOptions options)
    {
        float dt = 1f / options.FrameRate;
        int limit = options.Frames > 0 ? options.Frames : (int)(Longest / dt);
        double decidedAt = -1;
        var started = DateTime.UtcNow;
        MatchRecorder? recorder = null;
        for (int i = 0; i < limit && !world.Application.QuitRequested; i++)
        {
            world.Frame(dt);
            if (options.Autoplay) CloseFullScreenAds();
            recorder ??= world.FindObjectOfType<MatchRecorder>();
            if (recorder is { Finished: true })
            {
                if (decidedAt < 0) decidedAt = world.Time.UnscaledTime;
                else if (world.Time.UnscaledTime - decidedAt >= AfterDecision) break;
            }
        }
        var real = (DateTime.UtcNow - started).TotalSeconds;
        var rec = world.FindObjectOfType<MatchRecorder>();
        world.Log.Info(FormattableString.Invariant($"Headless match stopped after {world.Time.FrameCount} frames, {world.Time.GameTime:0.0} s of game time in {real:0.0} s: {(rec?.Finished == true ? rec.Outcome : "not decided")}."));
        ReportIfStopped(world, options);
        return 0;
    }

    /// <summary>Stopped before the end (a frame limit, a screenshot, the window closed): the report still says how far it got.</summary>
    public static void ReportIfStopped(World world, AppOptions options)
    {
        if (options.MatchMode == 0 || options.ReportPath == null) return;
        if (world.FindObjectOfType<MatchRecorder>() is { Finished: false, Started: true } rec) rec.WriteReport(options.ReportPath);
    }
}
