/*
 * Checks that each declared template path loads in a bare world with no scene run, and that
 * nothing is logged as a warning or error on the way.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

public class GameContentTests
{
    [Fact]
    public void Declared_at_start_up_every_built_in_template_resolves_in_a_new_world_before_any_scene_runs()
    {
        // Declared before the host exists, so the new world must pick the templates up by itself.
        GameContent.Declare();
        using var host = TestHosts.Bare();
        foreach (var path in GameContent.TemplatePaths)
        {
            var template = host.World.Resources.Load<Template>(path);
            Assert.NotNull(template);
            Assert.EndsWith(template!.Name, path);
        }
        Assert.Same(FaderOverlay.Landscape, host.World.Resources.Load<Template>(FadeSystem.LandscapeOverlayPath));
        Assert.Same(ConsentDialogueResources.Portrait, host.World.Resources.Load<Template>(SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.PortraitDialogue));
        Assert.Equal(0, host.Log.WarningsAndErrors());
    }
}
