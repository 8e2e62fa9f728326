/*
 * Checks how the ad mediation object comes to life during boot, online, offline and when a scene
 * already holds one. The tests take a headless host from BootHarness, advance simulated frames,
 * then read two sources: the live Switchyard instance and the lines the stack wrote to the host's
 * log. The log carries the order and number of starts, while the instance and the world's object
 * search show that a single mediation object exists. The host is disposed at the end of each test.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Game.Tests;

/// <summary>The boot sequence starting the ad stack: the session makes the mediation object, every project-data attempt starts it.</summary>
public sealed class BootAdStackTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    /// <summary>
    /// Start requests are counted from the log line written per call, so a repeated request shows
    /// up even when the layer ignores it.
    /// </summary>
    static int Starts(HeadlessHost host) => host.Log.LinesStartingWith("Tollgate: Starting SY initialization !").Count;

    [Fact]
    public void From_the_splash_the_stack_starts_after_the_project_data_and_lives_on_into_the_menu()
    {
        using var host = BootHarness.Start(backend.Server.BaseUrl);
        // Each frame waits for the loopback replies, so a busy machine cannot run the simulated clock past them.
        host.Lockstep = true;
        // On a timeout the stack's own log lines become the failure message, which shows how far
        // the start had got.
        Assert.True(host.RunUntil(() => Switchyard.Instance?.IsInitialized() == true, limitSeconds: 30, realLimitSeconds: 30),
            string.Join("\n", host.Log.LinesStartingWith("Tollgate: ")));
        var layer = Switchyard.Instance!;
        Assert.Equal("Switchyard", layer.SceneObject.Name);
        Assert.True(layer.SceneObject.IsPersistent);
        Assert.Single(host.World.FindObjectsOfType<Switchyard>(includeInactive: true));
        // The project data came first, then the stack.
        var all = host.Log.Lines.Select(l => l.Message).ToList();
        // The list keeps log order, so comparing the index of the first match of each line
        // compares when they happened.
        Assert.True(all.FindIndex(l => l.StartsWith("ArcFrame: Project record fetched from server", StringComparison.Ordinal)) <
                    all.FindIndex(l => l.StartsWith("Tollgate: Starting SY initialization !", StringComparison.Ordinal)));

        Assert.True(host.RunUntil(() => host.InMainMenu(), limitSeconds: 10, realLimitSeconds: 30));
        host.Step(2);
        Assert.Same(layer, Switchyard.Instance);
        Assert.False(layer.IsDestroyed);
        Assert.Single(host.World.FindObjectsOfType<Switchyard>(includeInactive: true));
        Assert.True(AdNetworkSdk.Instance.IsStarted);
    }

    [Fact]
    public void Offline_every_attempt_nudges_the_layer_but_only_the_first_starts_it()
    {
        using var host = BootHarness.Start(null);
        Assert.True(host.RunUntil(() => ARC_Initializer.Instance?.ProjectDataAttempts >= 3, limitSeconds: 70, realLimitSeconds: 30));
        host.Step();
        // Three project-data attempts give three start requests, yet the consent component and the
        // mediation fetch below appear once: repeated starts must not build the stack again.
        Assert.Equal(3, Starts(host));
        var layer = Switchyard.Instance!;
        Assert.Single(layer.SceneObject.GetComponents<SY_PrivacyConsent>());
        Assert.False(layer.IsInitialized());
        Assert.Single(host.Log.LinesStartingWith("Tollgate: Fetching mediation data from server !"));
    }

    [Fact]
    public void A_mediation_object_brought_by_a_scene_is_the_one_the_session_uses()
    {
        // Prepare loads no scene, so the test can place its own mediation object before the
        // session exists.
        using var host = BootHarness.Prepare(null);
        var own = new SceneObject(host.World, "Placed Switchyard").AddComponent<Switchyard>();
        // The read is made for its side effect: touching Instance brings up the session, which has
        // to find the object placed above instead of making a second one.
        _ = GameManager.Instance;
        host.Step();
        Assert.Same(own, Switchyard.Instance);
        Assert.Single(host.World.FindObjectsOfType<Switchyard>(includeInactive: true));
    }
}
