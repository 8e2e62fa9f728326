/*
 * Drives in-world billboard ads from start-up to click, with a kit that simulates the world, the
 * pointer, the log and opened links. Build makes the kit first, reads InWorldAdSdk.Instance after
 * it, and then runs frames until the billboard has a creative. ScreenOf turns a point on the quad
 * into the screen position to press, so tests describe presses in billboard coordinates and check
 * them by the placement's click count. The consent test makes its own kits instead, because Build
 * switches the consent dialogue off.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Platform.Tests.Ads;

public sealed class InWorldAdSdkTests
{
    const string Key = "in-world-test-key";

    sealed class Scene
    {
        /// <summary>
        /// Build sets these fields in an object initializer; null! only quiets the nullable
        /// warning, so a Scene made any other way would hold nulls.
        /// </summary>
        public AdTestKit Kit = null!;
        public InWorldAdSdk Sdk = null!;
        public Camera Camera = null!;
        public InWorldPlacement Placement = null!;
    }

    /// <summary>A camera at the origin looking along +Z at a 2×1 billboard 6 m away, turned by <paramref name="yaw"/>.</summary>
    static Scene Build(float yaw = 0f, bool start = true)
    {
        var kit = new AdTestKit();
        var w = kit.World;
        var camObj = w.CreateObject("Player Camera");
        var cam = camObj.AddComponent<Camera>();
        var board = w.CreateObject("Billboard");
        // At yaw 0 the quad spans x -0.5 to 1.5 and y 0.5 to 1.5, so a press in the middle of the
        // screen (y 0) passes below it. Tests have to aim through ScreenOf.
        board.Transform.Position = new Vector3(0.5f, 1f, 6f);
        board.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        board.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        board.AddComponent<MeshRenderer>().Mesh = Mesh.Quad;
        var placement = board.AddComponent<InWorldPlacement>();
        placement.PlacementId = "street-1";
        var sdk = InWorldAdSdk.Instance;
        // Keeps a consent prompt from standing over the billboard and taking the presses.
        sdk.SetConsentDialogueEnabled(false);
        sdk.SetMainCamera(cam);
        if (start)
        {
            Assert.True(sdk.Start(Key));
            // Start only begins the work; the creative arrives some frames later. Waiting here
            // means a test that gets a Scene can press at once, and a fill that takes over 5
            // seconds fails in Build.
            Assert.True(kit.RunUntil(() => placement.IsFilled, 5f));
        }
        return new Scene { Kit = kit, Sdk = sdk, Camera = cam, Placement = placement };
    }

    /// <summary>
    /// local is in the quad's own units before scaling. With yaw 0, (0.45, 0.45, 0) becomes the
    /// world point (1.4, 1.45, 6), which is then projected; the depth is dropped.
    /// </summary>
    static Vector2 ScreenOf(Scene s, Vector3 local)
    {
        var p = s.Camera.WorldToScreenPoint(s.Placement.Transform.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a b")]
    public void Start_without_a_usable_key_starts_nothing(string? key)
    {
        var s = Build(start: false);
        using var _ = s.Kit;
        Assert.False(s.Sdk.Start(key));
        // Gives a start or a fill that comes late the time to show itself before both are ruled
        // out.
        s.Kit.RunFor(2f);
        Assert.False(s.Sdk.IsStarted);
        Assert.False(s.Placement.IsFilled);
        Assert.True(s.Kit.Host.Log.Contains("Start refused"));
    }

    [Fact]
    public void A_started_SDK_fills_the_quad_with_a_test_creative_texture()
    {
        var s = Build();
        using var _ = s.Kit;
        var tex = s.Placement.CreativeTexture!;
        // The 2:1 texture matches the billboard's 2 by 1 scale, so the creative is not stretched.
        Assert.Equal((1024, 512), (tex.Width, tex.Height));
        Assert.Same(tex, s.Placement.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture);
        Assert.Contains(tex.Pixels, b => b != 0);
    }

    /// <summary>
    /// u and v are local, so the edges lie at 0.5 on both axes whatever the scale: 0.45 is inside
    /// and 0.55 outside. Yaw 0 and yaw 180 both expect hits, so either face takes a press.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0.45f, 0.45f, true)]
    [InlineData(0f, 0.55f, 0f, false)]
    [InlineData(0f, 0f, -0.6f, false)]
    [InlineData(50f, 0.4f, -0.4f, true)]
    [InlineData(50f, -0.6f, 0f, false)]
    [InlineData(180f, 0.3f, 0.2f, true)]
    public void A_press_through_the_camera_hits_the_quad_only_inside_it(float yaw, float u, float v, bool hit)
    {
        var s = Build(yaw);
        using var _ = s.Kit;
        var at = ScreenOf(s, new Vector3(u, v, 0));
        Assert.Equal(hit, s.Sdk.HitTest(at, out var point) == s.Placement);
        // The returned point is in world space and must lie within 1 cm of the point that was
        // aimed at.
        if (hit) Assert.True(Vector3.Distance(point, s.Placement.Transform.TransformPoint(new Vector3(u, v, 0))) < 0.01f);
        s.Kit.Click(at);
        Assert.Equal(hit ? 1 : 0, s.Placement.ClickCount);
        Assert.Equal(hit ? new[] { "https://localhost/zero-ridge/test-ads/in-world/street-1" } : Array.Empty<string>(),
            s.Kit.Host.Urls.Opened.Select(x => x.AbsoluteUri).ToArray());
    }

    /// <summary>Stands in for the game's interaction component: UI under the pointer blocks the SDK this frame.</summary>
    sealed class UiUnderPointer : Behaviour
    {
        public bool Block;
        /// <summary>
        /// Calls one of the two on each frame step while the component is enabled. Disabled, it
        /// calls neither, which the last part of the test uses.
        /// </summary>
        protected override void OnFrameStep() { if (Block) InWorldAdSdk.Instance.BlockInteractionsThisFrame(); else InWorldAdSdk.Instance.HandleInteractionsThisFrame(); }
    }

    [Fact]
    public void The_host_can_block_interaction_for_a_frame_or_take_it_over()
    {
        var s = Build();
        using var _ = s.Kit;
        var at = ScreenOf(s, Vector3.Zero);
        var ui = s.Kit.World.CreateObject("Interaction").AddComponent<UiUnderPointer>();
        ui.Block = true;
        s.Kit.Click(at);
        Assert.Equal(0, s.Placement.ClickCount);
        ui.Block = false;
        // The SDK's own handling is still on while the component also hands the frame over, yet
        // the press counts once, not twice.
        s.Kit.Click(at);
        Assert.Equal(1, s.Placement.ClickCount);

        // With the SDK's own handling off, only frames the host hands over take presses.
        s.Sdk.SetAutoInteraction(false);
        ui.Enabled = false;
        s.Kit.Click(at);
        Assert.Equal(1, s.Placement.ClickCount);
        ui.Enabled = true;
        s.Kit.Click(at);
        Assert.Equal(2, s.Placement.ClickCount);
        Assert.Equal(2, s.Kit.Host.Urls.Opened.Count);
    }

    [Fact]
    public void Without_a_camera_nothing_is_hit_and_impressions_wait_for_one()
    {
        var s = Build();
        using var _ = s.Kit;
        // Taken before the SDK loses its camera, though ScreenOf uses the Scene's own reference
        // and does not depend on it.
        var at = ScreenOf(s, Vector3.Zero);
        int impressions = 0;
        s.Sdk.PlacementImpression += p => impressions++;
        s.Sdk.SetMainCamera(null);
        s.Kit.Click(at);
        s.Kit.RunFor(2f);
        Assert.Equal(0, s.Placement.ClickCount);
        Assert.Equal(0, impressions);
        s.Sdk.SetMainCamera(s.Camera);
        // The 2 seconds without a camera earned nothing; 1.2 seconds with one are enough for an
        // impression. The 2 further seconds show that it is not repeated.
        s.Kit.RunFor(1.2f);
        Assert.Equal(1, impressions);
        s.Kit.RunFor(2f);
        Assert.Equal(1, impressions);
    }

    [Fact]
    public void An_audio_ad_plays_a_jingle_and_reports_start_and_finish()
    {
        var s = Build();
        using var _ = s.Kit;
        float[]? played = null;
        s.Sdk.AudioOutput = (samples, rate) => played = samples;
        var calls = s.Kit.Calls;
        s.Sdk.PlayAudioAd(() => s.Kit.Record("started"), ok => s.Kit.Record("finished " + ok));
        // Asked for while the first ad is still pending, so it is refused straight away: "second
        // False" is recorded even before "started".
        s.Sdk.PlayAudioAd(null, ok => s.Kit.Record("second " + ok));
        Assert.True(s.Kit.RunUntil(() => calls.Contains("started"), 5f));
        Assert.True(s.Sdk.AudioSource!.IsPlaying);
        Assert.Same(s.Sdk.LastAudioClip, s.Sdk.AudioSource.Clip);
        Assert.Equal(3f, s.Sdk.LastAudioClip!.Length, 3);
        Assert.True(s.Kit.RunUntil(() => calls.Contains("finished True"), 10f));
        Assert.Equal(new[] { "second False", "started", "finished True" }, calls);
        Assert.NotNull(played);
        // One float per sample, so 3 seconds make three times SampleRate. The peak check below
        // demands a sound that is audible but stays within full scale.
        Assert.Equal(JingleSynth.SampleRate * 3, played!.Length);
        Assert.True(played.Max(MathF.Abs) is > 0.2f and <= 1f);
        Assert.Empty(s.Kit.OffThread);
    }

    [Fact]
    public void Its_own_consent_dialogue_asks_when_GDPR_applies_and_can_be_switched_off()
    {
        using var kit = new AdTestKit();
        var sdk = InWorldAdSdk.Instance;
        // Set before Start, which is where the decision to show the dialogue is made.
        sdk.SetGdprApplies(true);
        bool? answer = null;
        sdk.ConsentAnswered += a => answer = a;
        sdk.Start(Key);
        Assert.True(sdk.ConsentDialogueShowing);
        Assert.False(sdk.Personalised);
        kit.Click(AdTestKit.Center(sdk.AcceptRect));
        Assert.True(answer);
        Assert.False(sdk.ConsentDialogueShowing);
        Assert.True(sdk.Personalised);
        // The child-directed flag outweighs consent already given: the answer was yes, but
        // personalisation still goes off.
        sdk.SetCoppa(true);
        Assert.False(sdk.Personalised);

        using var kit2 = new AdTestKit();
        // Instance is read again after the second kit is made, and the settings are applied afresh
        // to what it returns.
        var sdk2 = InWorldAdSdk.Instance;
        sdk2.SetConsentDialogueEnabled(false);
        sdk2.SetGdprApplies(true);
        sdk2.SetGdprConsent(false);
        sdk2.Start(Key);
        Assert.False(sdk2.ConsentDialogueShowing);
        Assert.False(sdk2.GdprConsent);
    }

    [Fact]
    public void A_solid_wall_in_front_of_the_billboard_takes_the_press()
    {
        var s = Build();
        using var kit = s.Kit;
        var at = ScreenOf(s, Vector3.Zero);
        var wall = s.Kit.World.CreateObject("Wall");
        // The ray to the billboard's centre is at (0.25, 0.5) when z is 3, right on the wall's
        // lower edge (y 0.5), and enters through the underside before z 3.1. Raising the wall by
        // just 0.02 would let the press through.
        wall.Transform.Position = new Vector3(0.5f, 1f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        s.Kit.Step();
        Assert.Null(s.Sdk.HitTest(at, out _));
        s.Kit.Click(at);
        Assert.Equal(0, s.Placement.ClickCount);
        // A collider on the billboard itself does not hide it.
        s.Kit.World.Destroy(wall);
        s.Placement.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
        s.Kit.Step();
        Assert.Same(s.Placement, s.Sdk.HitTest(at, out _));
    }

    [Fact]
    public void A_full_screen_ad_over_the_world_takes_presses_meant_for_placements()
    {
        var s = Build();
        using var kit = s.Kit;
        var med = ZeroRidge.Platform.Ads.Mediation.MediationSdk.Instance;
        // Without a delay the close button works at once, so no waiting is needed before the
        // second click.
        med.InterstitialCloseDelay = 0f;
        med.Initialize("appkey123");
        Assert.True(kit.RunUntil(() => med.IsInitialized, 5f));
        med.LoadInterstitial();
        Assert.True(kit.RunUntil(med.IsInterstitialReady, 5f));
        med.ShowInterstitial();
        var at = ScreenOf(s, Vector3.Zero);
        kit.Click(at);
        Assert.Equal(0, s.Placement.ClickCount);
        kit.Click(AdTestKit.Center(med.FullScreenView!.CloseRect));
        kit.Click(at);
        // A total of one shows that neither the press over the ad nor the one on its close button
        // went through to the billboard.
        Assert.Equal(1, s.Placement.ClickCount);
    }
}
