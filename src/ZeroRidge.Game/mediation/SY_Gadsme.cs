using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Game;

/// <summary>
/// The in-world ad adapter: starts the in-game ad SDK with the settings' key and the player's consent, hands it
/// the camera the placements are seen through, and plays audio ads, once or in a loop with a pause between.
/// </summary>
public sealed class SY_Gadsme : Behaviour
{
    public const string GamePlayScene = nameof(Scenes.GamePlay);

    public bool continuousAudio;
    /// <summary>Seconds of game time between looped audio ads.</summary>
    public float adDelay = 45.0f;
    public bool isInitialized;
    public SY_GadsmeInteraction? _gadsmeInteraction;

    readonly List<InWorldPlacement> placements = new();
    Routine? audioLoop;
    Action<Scene, Scene>? sceneChanged;
    int statusVersion;

    internal int StatusVersion => statusVersion;
    static InWorldAdSdk Sdk => InWorldAdSdk.Instance;

    /// <summary>The placements of the map being played, as its loader hands them over.</summary>
    public IReadOnlyList<InWorldPlacement> Placements => placements;

    /// <summary>Once, when it joins the mediation object: listens for scene changes to end the audio loop outside a match.</summary>
    protected override void OnCreated()
    {
        sceneChanged = OnSceneChanged;
        World.Scenes.ActiveSceneChanged += sceneChanged;
    }

    /// <summary>At the end of the frame it was destroyed in: stops listening.</summary>
    protected override void OnDestroyed()
    {
        if (sceneChanged != null) World.Scenes.ActiveSceneChanged -= sceneChanged;
    }

    public void Initialize(string? apiKey, Camera? camera)
    {
        if (string.IsNullOrEmpty(apiKey))
        {
            SharedUtils.ShowMessage_SY("Failed to initialize Gadsme. No API key present !");
            return;
        }
        SharedUtils.ShowMessage_SY("Initializing GadsMe !");
        var sdk = Sdk;
        sdk.SetConsentDialogueEnabled(false);
        _gadsmeInteraction = World.FindObjectOfType<SY_GadsmeInteraction>();
        ApplyPrivacy();
        if (camera != null) sdk.SetMainCamera(camera);
        isInitialized = sdk.Start(apiKey);
        if (!isInitialized) SharedUtils.ShowError_SY("Gadsme did not start: its key was refused.");
        statusVersion++;
    }

    /// <summary>
    /// The player's answer for the in-game ads. A player who said no (or withdrew) is treated as one the consent
    /// rules apply to, so the SDK serves non-personalised ads; children's rules are never claimed here.
    /// </summary>
    public void ApplyPrivacy()
    {
        var layer = Switchyard.Instance;
        bool consent = layer?.ConsentGiven == true;
        var sdk = Sdk;
        sdk.SetGdprApplies((layer?.IsConsentRequired() ?? false) || !consent);
        sdk.SetGdprConsent(consent);
        sdk.SetCoppa(false);
        statusVersion++;
    }

    /// <summary>Hands the SDK the camera placements are seen through; before the SDK started it only logs why not.</summary>
    public void UpdateCamera(Camera? camera)
    {
        if (isInitialized) Sdk.SetMainCamera(camera);
        else Initialize(null, camera);
        _gadsmeInteraction = World.FindObjectOfType<SY_GadsmeInteraction>();
        statusVersion++;
    }

    /// <summary>The map's in-world placements; each joins the SDK when it runs and is filled once the SDK started.</summary>
    public void SetPlacements(IReadOnlyList<InWorldPlacement>? list)
    {
        placements.Clear();
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { IsDestroyed: false } p) placements.Add(p);
        statusVersion++;
    }

    public void ShowAudioAdSingle() => Sdk.PlayAudioAd();

    public void ShowAudioContinuous()
    {
        continuousAudio = true;
        if (audioLoop is { IsDone: false }) return; // one loop at a time
        audioLoop = StartRoutine(AudioLoop());
    }

    // Game time: the pause stretches while the game is slowed or paused.
    IEnumerator AudioLoop()
    {
        while (continuousAudio)
        {
            Sdk.PlayAudioAd();
            statusVersion++;
            yield return Wait.Seconds(adDelay);
        }
    }

    /// <summary>Leaving the match ends the audio loop; entering it changes nothing.</summary>
    public void OnSceneChanged(Scene current, Scene next)
    {
        if (next.Name == GamePlayScene) return;
        continuousAudio = false;
        StopAllRoutines();
        audioLoop = null;
        statusVersion++;
    }

    internal void DescribeState(List<string> lines)
    {
        var sdk = InWorldAdSdk.Existing;
        lines.Add("in-world " + (isInitialized ? "started" : "not started") +
                  "  placements " + placements.Count + "  camera " + (sdk?.MainCamera?.Name ?? "none") +
                  "  audio " + (continuousAudio ? "looping" : "off") +
                  "  gdpr " + (sdk?.GdprApplies == true ? "applies" : "n/a") + " consent " + (sdk?.GdprConsent == true ? "yes" : "no") +
                  (_gadsmeInteraction != null ? "  touches " + (_gadsmeInteraction.forwardToGadsme ? "to ads" : "to game") : ""));
    }
}
