using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The first scene's controller: shows the brand's logo, initialises the session (the save is loaded and padded
/// and written back), and after <see cref="WaitTime"/> seconds of real time fades to <see cref="NextScene"/>. It
/// never waits for the backend.
/// </summary>
public sealed class ARC_SplashScreen : Behaviour
{
    /// <summary>The scene shown after the splash.</summary>
    public Scenes NextScene = Scenes.MainMenu;
    /// <summary>Seconds of real time the splash stays.</summary>
    public float WaitTime = 3f;
    /// <summary>Receives the brand's logo.</summary>
    public RawImage? BrandLogo;

    WaitRealSeconds? wait;

    protected override void OnStarted()
    {
        if (BrandLogo != null)
        {
            BrandLogo.Texture = ARCSettings.GetBrandLogo();
            if (BrandLogo.Texture == null) World.Log.Warning($"ARC_SplashScreen: no logo for brand {ARCSettings.GetBrand()}.");
        }
        World.Time.TargetFrameRate = 60;
        var gm = GameManager.Instance;
        gm.OnGameInitialized += InitializeController;
        gm.InitializeGame();
        if (gm.IsSFXControllerAvailable()) ARC_SFXController.Instance!.PlaySingleSFX(SoundType.GameSplash);
    }

    void InitializeController()
    {
        var gm = GameManager.Instance;
        if (gm.IsSFXControllerAvailable()) ARC_SFXController.Instance!.LoadDefaultVolumes();
        ARC_StoreManager.Instance?.Initialize();
        StartRoutine(LeaveAfterWait());
        gm.OnGameInitialized -= InitializeController;
        PadPlayers(SaveData.Instance!, ARCSettings.GetTotalPlayers());
        ARC_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Grows the players list to <paramref name="total"/> entries: an empty list gets them all with only the first
    /// unlocked, a shorter one gets locked entries, a longer one stays as it is.
    /// </summary>
    internal static void PadPlayers(SaveData save, int total)
    {
        var players = save.PlayersData;
        if (players.Count == 0)
        {
            for (int i = 0; i < total; i++) players.Add(new PlayerData(i == 0));
            return;
        }
        while (players.Count < total) players.Add(new PlayerData(false));
    }

    IEnumerator LeaveAfterWait()
    {
        wait ??= new WaitRealSeconds(WaitTime);
        wait.Duration = WaitTime;
        yield return wait;
        Leave();
    }

    void Leave()
    {
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        var next = NextScene.ToString();
        if (FadeSystem.Instance is { } fader) fader.LoadScene(next);
        else World.Scenes.Load(next);
    }
}
