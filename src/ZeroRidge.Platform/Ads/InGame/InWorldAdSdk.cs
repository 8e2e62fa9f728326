using System.Globalization;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Platform.Ads.InGame;

/// <summary>
/// The in-game ad SDK: one per world. It fills placements in the 3D world with test creatives, plays audio ads (a
/// generated jingle), and turns a pointer press on a placement, seen through the main camera it was given, into a
/// click that opens the placement's https link. It keeps its own privacy flags (GDPR applies, consent, COPPA) and
/// can ask for consent with a dialogue of its own, which the game may switch off.
/// </summary>
public sealed class InWorldAdSdk : ISdkStatus, ISdkTicker
{
    static readonly WorldLocal<InWorldAdSdk> instance = new(() => new InWorldAdSdk(World.Current));

    public static InWorldAdSdk Instance => instance.Value;
    /// <summary>Whether this world has made the SDK yet; asking does not make it (making it draws on the world's random).</summary>
    public static bool Exists => instance.HasValue;

    public static InWorldAdSdk? Existing => World.CurrentOrNull == null || !instance.HasValue ? null : instance.Value;

    public const string LogPrefix = "[In-World Ads SDK] ";
    /// <summary>Seconds a placement must be in view before its impression counts.</summary>
    public const float ImpressionSeconds = 1f;

    readonly SdkRuntime runtime;
    readonly List<InWorldPlacement> placements = new();
    int statusVersion;
    bool handleThisFrame, blockThisFrame;
    AdSurface? consentPanel;
    AdLayer? acceptButton, declineButton;
    int audioTimer;
    Action<bool>? audioFinished;

    public AdSimulation Simulation { get; } = new() { StartLatency = 0.2f };
    public bool IsStarted { get; private set; }
    public bool ConsentDialogueEnabled { get; private set; } = true;
    public bool GdprApplies { get; private set; }
    /// <summary>The consent the game (or the SDK's dialogue) gave; null while nobody answered.</summary>
    public bool? GdprConsent { get; private set; }
    public bool Coppa { get; private set; }
    public Camera? MainCamera { get; private set; }
    /// <summary>The SDK handles pointer presses itself every frame; when off, only in frames the host asks it to.</summary>
    public bool AutoInteraction { get; private set; } = true;
    public bool ConsentDialogueShowing => consentPanel?.Visible == true;
    public IReadOnlyList<InWorldPlacement> Placements => placements;
    public bool AudioPlaying { get; private set; }
    /// <summary>Samples of the last audio ad, mono at <see cref="JingleSynth.SampleRate"/>.</summary>
    public float[]? LastAudioSamples { get; private set; }
    public int AudioAdsPlayed { get; private set; }
    /// <summary>Also hears the jingle's samples (tests, a recorder); the jingle itself plays through <see cref="AudioSource"/>.</summary>
    public Action<float[], int>? AudioOutput { get; set; }
    /// <summary>The source the jingle plays on (on the SDK's own object).</summary>
    public AudioSource? AudioSource { get; private set; }
    /// <summary>The clip of the last audio ad.</summary>
    public AudioClip? LastAudioClip { get; private set; }

    public event Action<InWorldPlacement>? PlacementFilled;
    public event Action<InWorldPlacement>? PlacementImpression;
    public event Action<InWorldPlacement>? PlacementClicked;
    public event Action<bool>? ConsentAnswered;

    InWorldAdSdk(World world)
    {
        runtime = new SdkRuntime(world, "In-World Ads SDK");
        runtime.AddTicker(this);
        runtime.LateTick = ProcessPointer;
        SdkStatusRegistry.Register(this);
    }

    public SdkRuntime Runtime => runtime;
    World World => runtime.World;
    void Log(string line) => World.Log.Info(LogPrefix + line);
    void Note(string evt)
    {
        statusVersion++;
        runtime.Events.Add(runtime.Clock, evt);
    }

    // ------------------------------------------------------------------ flags and start

    public void SetConsentDialogueEnabled(bool enabled) { ConsentDialogueEnabled = enabled; statusVersion++; if (!enabled) HideConsentDialogue(); }
    public void SetGdprApplies(bool applies) { GdprApplies = applies; statusVersion++; }
    public void SetGdprConsent(bool consent) { GdprConsent = consent; statusVersion++; }
    public void SetCoppa(bool coppa) { Coppa = coppa; statusVersion++; }

    /// <summary>The camera placements are seen and pressed through; null leaves the SDK blind.</summary>
    public void SetMainCamera(Camera? camera)
    {
        MainCamera = camera;
        Note(camera == null ? "camera cleared" : "camera " + camera.Name);
    }

    /// <summary>Creatives are personalised only with consent (where GDPR applies) and never under COPPA.</summary>
    public bool Personalised => !Coppa && (!GdprApplies || GdprConsent == true);

    /// <summary>A key is 4 to 128 characters with no spaces or control characters.</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return false;
        var k = key.Trim();
        if (k.Length < 4 || k.Length > 128) return false;
        foreach (var c in k) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Starts the SDK with its key; placements fill once it is up. A missing key starts nothing.</summary>
    public bool Start(string? key)
    {
        if (IsStarted) { Log("Already started."); return true; }
        if (!IsWellFormedKey(key))
        {
            World.Log.Error(LogPrefix + "Start refused: the key is " + (string.IsNullOrWhiteSpace(key) ? "missing" : "malformed") + ".");
            Note("start refused");
            return false;
        }
        IsStarted = true;
        Log("Started (GDPR " + (GdprApplies ? "applies" : "does not apply") + ", consent " + Describe(GdprConsent) + ", COPPA " + (Coppa ? "on" : "off") + ").");
        Note("started");
        if (ConsentDialogueEnabled && GdprApplies && GdprConsent == null) ShowConsentDialogue();
        foreach (var p in placements) p.Fill(this, Personalised);
        return true;
    }

    static string Describe(bool? b) => b switch { true => "given", false => "refused", _ => "unknown" };

    // ------------------------------------------------------------------ placements

    internal void Register(InWorldPlacement p)
    {
        if (placements.Contains(p)) return;
        placements.Add(p);
        statusVersion++;
        if (IsStarted && !p.IsFilled) p.Fill(this, Personalised);
    }

    internal void Unregister(InWorldPlacement p)
    {
        if (placements.Remove(p)) { p.CancelFill(this); statusVersion++; }
    }

    internal void OnFilled(InWorldPlacement p)
    {
        Note("filled " + p.PlacementId);
        runtime.Invoke(PlacementFilled, p, "placement filled");
    }

    /// <summary>The nearest filled placement under a window pixel, seen through the main camera.</summary>
    public InWorldPlacement? HitTest(Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        var cam = MainCamera;
        if (cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        InWorldPlacement? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (!p.IsFilled || !p.IsActiveAndEnabled) continue;
            if (p.Raycast(ray, cam.FarClip, out float d, out _) && d < bestDistance) { best = p; bestDistance = d; }
        }
        if (best == null) return null;
        // Solid scenery in front of the placement hides it from the press.
        if (World.FindModule<PhysicsWorld>() is { } physics &&
            physics.Raycast(ray, out var blocker, bestDistance - 0.01f, OcclusionMask, QueryTriggers.Ignore) &&
            blocker.Collider is { } c && !c.Transform.IsChildOf(best.Transform))
            return null;
        worldPoint = ray.GetPoint(bestDistance);
        return best;
    }

    /// <summary>Layers whose solid colliders hide a placement behind them.</summary>
    public int OcclusionMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>With automatic interaction off, the host calls this in each frame placements may take presses.</summary>
    public void HandleInteractionsThisFrame() => handleThisFrame = true;

    /// <summary>Placements take no press in this frame (for example, the game's UI is under the pointer).</summary>
    public void BlockInteractionsThisFrame() => blockThisFrame = true;

    public void SetAutoInteraction(bool on) { AutoInteraction = on; statusVersion++; }

    /// <summary>After the game's frame steps: a press this frame on a placement is a click, unless blocked.</summary>
    void ProcessPointer()
    {
        bool handle = (AutoInteraction || handleThisFrame) && !blockThisFrame;
        handleThisFrame = false;
        blockThisFrame = false;
        var input = World.Input;
        if (!IsStarted || !input.GetMouseButtonDown(MouseButton.Left)) return;
        if (consentPanel?.Visible == true) { ConsentPress(input.MousePosition); return; }
        if (!handle) return;
        // Screen ads above the world take the press first.
        if (World.GetModule<AdSurfaceRegistry>().HitTest(input.MousePosition) != null) return;
        var p = HitTest(input.MousePosition, out _);
        if (p == null) return;
        p.ClickCount++;
        Note("clicked " + p.PlacementId);
        runtime.Invoke(PlacementClicked, p, "placement clicked");
        World.Application.OpenURL(p.EffectiveUrl);
    }

    /// <summary>Every frame: counts how long each filled placement is in view, for its impression.</summary>
    public void Tick(float dt)
    {
        var cam = MainCamera;
        if (!IsStarted || cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) return;
        var s = World.Screen;
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (p.ImpressionRecorded || !p.IsFilled || !p.IsActiveAndEnabled) continue;
            var sp = cam.WorldToScreenPoint(p.Transform.Position);
            bool inView = sp.Z > cam.NearClip && sp.Z < cam.FarClip && sp.X >= 0 && sp.X <= s.Width && sp.Y >= 0 && sp.Y <= s.Height;
            if (!inView) { p.ViewSeconds = 0; continue; }
            p.ViewSeconds += dt;
            if (p.ViewSeconds < ImpressionSeconds) continue;
            p.ImpressionRecorded = true;
            Note("impression " + p.PlacementId);
            runtime.Invoke(PlacementImpression, p, "placement impression");
        }
    }

    // ------------------------------------------------------------------ consent dialogue

    void ShowConsentDialogue()
    {
        if (consentPanel != null) { consentPanel.Visible = true; return; }
        var s = World.Screen;
        int d = AdLayout.Density(s);
        int w = Math.Min(s.Width - 20, 300 * d), h = Math.Min(s.Height - 20, 130 * d);
        var p = new Painter(w, h);
        p.Clear(new Color(0.1f, 0.12f, 0.15f, 0.96f));
        p.StrokeRect(0, 0, w, h, Math.Max(1, d), new Color(0.2f, 0.62f, 0.4f));
        p.TextCentered(w / 2, 10 * d, "IN-WORLD ADS", Math.Max(1, d + 1), Color.White);
        p.TextCentered(w / 2, 32 * d, "MAY WE SHOW PERSONALISED", Math.Max(1, d), new Color(1, 1, 1, 0.85f));
        p.TextCentered(w / 2, 43 * d, "ADS ON BILLBOARDS IN THE GAME?", Math.Max(1, d), new Color(1, 1, 1, 0.85f));
        int bw = 110 * d, bh = 28 * d, by = h - bh - 12 * d;
        p.FillRect(w / 2 - bw - 8 * d, by, bw, bh, new Color(0.2f, 0.62f, 0.4f));
        p.TextCentered(w / 2 - bw / 2 - 8 * d, by + (bh - 7 * d) / 2, "ACCEPT", d, Color.White);
        p.FillRect(w / 2 + 8 * d, by, bw, bh, new Color(0.35f, 0.37f, 0.4f));
        p.TextCentered(w / 2 + 8 * d + bw / 2, by + (bh - 7 * d) / 2, "DECLINE", d, Color.White);
        var tex = p.ToTexture("in-world consent");
        tex.Smooth = false;
        var rect = AdLayout.Anchor(s, w, h, ScreenAnchor.Center);
        consentPanel = new AdSurface("In-world consent", 1100, fullScreen: false) { Visible = true };
        consentPanel.AddLayer(tex, rect);
        acceptButton = new AdLayer { Rect = new ScreenRect(rect.X + w / 2 - bw - 8 * d, rect.Y + by, bw, bh), Visible = false };
        declineButton = new AdLayer { Rect = new ScreenRect(rect.X + w / 2 + 8 * d, rect.Y + by, bw, bh), Visible = false };
        World.GetModule<AdSurfaceRegistry>().Add(consentPanel);
        Note("consent dialogue shown");
        Log("Consent dialogue shown.");
    }

    /// <summary>Where the dialogue's buttons are (for tests and the sandbox).</summary>
    public ScreenRect AcceptRect => acceptButton?.Rect ?? default;
    public ScreenRect DeclineRect => declineButton?.Rect ?? default;

    void ConsentPress(Vector2 at)
    {
        if (acceptButton != null && acceptButton.Rect.Contains(at)) AnswerConsent(true);
        else if (declineButton != null && declineButton.Rect.Contains(at)) AnswerConsent(false);
    }

    void AnswerConsent(bool given)
    {
        GdprConsent = given;
        HideConsentDialogue();
        Log("Consent " + (given ? "given" : "refused") + " in the dialogue.");
        Note("consent " + (given ? "given" : "refused"));
        runtime.Invoke(ConsentAnswered, given, "consent answered");
    }

    void HideConsentDialogue()
    {
        if (consentPanel == null) return;
        World.GetModule<AdSurfaceRegistry>().Remove(consentPanel);
        consentPanel = null;
        acceptButton = declineButton = null;
    }

    // ------------------------------------------------------------------ audio ads

    /// <summary>
    /// Plays one audio ad: <paramref name="started"/> when the jingle starts, <paramref name="finished"/> with true
    /// when it ends, or with false at once when none can play (not started, no fill, one already playing).
    /// </summary>
    public void PlayAudioAd(Action? started = null, Action<bool>? finished = null)
    {
        string? refuse = !IsStarted ? "the SDK is not started" : AudioPlaying ? "an audio ad is already playing" : null;
        if (refuse != null)
        {
            Log("Audio ad refused: " + refuse + ".");
            runtime.After(0f, () => runtime.Invoke(finished, false, "audio finished"));
            return;
        }
        var outcome = Simulation.NextOutcome(AdKind.Audio, runtime.Random);
        float latency = Simulation.NextLatency(runtime.Random);
        AudioPlaying = true;
        audioFinished = finished;
        Note("audio requested");
        audioTimer = runtime.After(latency, () =>
        {
            if (outcome != LoadOutcome.Fill)
            {
                AudioPlaying = false;
                Note("audio no fill");
                Log("Audio ad not filled.");
                runtime.Invoke(finished, false, "audio finished");
                return;
            }
            var samples = JingleSynth.Create();
            LastAudioSamples = samples;
            PlayJingle(samples);
            try { AudioOutput?.Invoke(samples, JingleSynth.SampleRate); }
            catch (Exception e) { World.Log.Error(LogPrefix + "Audio output failed: " + e.Message); }
            Note("audio started");
            Log("Audio ad playing (" + (samples.Length / (float)JingleSynth.SampleRate).ToString("0.0", CultureInfo.InvariantCulture) + " s).");
            runtime.Invoke(started, "audio started");
            audioTimer = runtime.After(samples.Length / (float)JingleSynth.SampleRate, () =>
            {
                AudioPlaying = false;
                AudioAdsPlayed++;
                Note("audio finished");
                runtime.Invoke(audioFinished, true, "audio finished");
            });
        });
    }

    void PlayJingle(float[] samples)
    {
        var clip = AudioClip.Create("In-world audio ad", samples.Length, 1, JingleSynth.SampleRate);
        clip.SetData(samples, 0);
        LastAudioClip = clip;
        if (AudioSource == null)
        {
            AudioSource = runtime.HostObject.AddComponent<AudioSource>();
            AudioSource.PlayOnAwake = false;
            AudioSource.SpatialBlend = 0f;
            // An ad keeps playing over the game's listener pause, as the SDK's own player would.
            AudioSource.IgnoreListenerPause = true;
        }
        AudioSource.Clip = clip;
        AudioSource.Play();
    }

    /// <summary>Stops an audio ad that is playing; its finish callback hears false.</summary>
    public void StopAudioAd()
    {
        if (!AudioPlaying) return;
        AudioSource?.Stop();
        runtime.Cancel(audioTimer);
        AudioPlaying = false;
        Note("audio stopped");
        runtime.Invoke(audioFinished, false, "audio finished");
    }

    // ------------------------------------------------------------------ debug overlay

    public string Title => "In-World Ads SDK";
    public int StatusVersion => statusVersion + runtime.Events.Version;
    public SdkEventLog Events => runtime.Events;

    public void DescribeState(List<string> lines)
    {
        lines.Add((IsStarted ? "started" : "not started") + "  GDPR " + (GdprApplies ? "applies" : "n/a") + "  consent " + Describe(GdprConsent) +
                  "  COPPA " + (Coppa ? "on" : "off") + "  dialogue " + (ConsentDialogueEnabled ? "on" : "off"));
        lines.Add("camera " + (MainCamera?.Name ?? "none") + "  interaction " + (AutoInteraction ? "auto" : "host") + "  audio " + (AudioPlaying ? "playing" : "idle") + " (" + AudioAdsPlayed + " played)");
        foreach (var p in placements)
            lines.Add("  " + p.PlacementId + ": " + (p.IsFilled ? "filled" : "empty") + (p.ImpressionRecorded ? ", seen" : "") + ", clicks " + p.ClickCount);
    }
}
