using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The game's built-in templates, declared for the whole process at start-up so every "LumenStudio/..." lookup
/// resolves before the first scene asks: the fader's overlays, the consent dialogue and the seven house-ad
/// templates, in both orientations.
/// (The brand logos and the settings assets are content files and need no declaration.)
/// </summary>
public static class GameContent
{
    public static IReadOnlyList<string> TemplatePaths { get; } = new[]
    {
        FadeSystem.LandscapeOverlayPath,
        FadeSystem.PortraitOverlayPath,
        SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.LandscapeDialogue,
        SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.PortraitDialogue,
    }.Concat(LumenAdsTemplates.All().Select(t => t.Path)).ToArray();

    /// <summary>Declares everything; safe to call again (the same templates are declared again).</summary>
    public static void Declare()
    {
        ContentRegistry.Register(FadeSystem.LandscapeOverlayPath, FaderOverlay.Landscape);
        ContentRegistry.Register(FadeSystem.PortraitOverlayPath, FaderOverlay.Portrait);
        ContentRegistry.Register(SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.LandscapeDialogue, ConsentDialogueResources.Landscape);
        ContentRegistry.Register(SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.PortraitDialogue, ConsentDialogueResources.Portrait);
        foreach (var (path, template) in LumenAdsTemplates.All()) ContentRegistry.Register(path, template);
    }
}
