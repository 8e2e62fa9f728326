using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The consent dialogue's buttons: accept, decline, and the brand's privacy policy and terms.</summary>
public sealed class ConsentDialogue : Behaviour
{
    public SY_PrivacyConsent? _Privacy;

    public void SetConsentComponent(SY_PrivacyConsent privacy) => _Privacy = privacy;

    /// <summary>Accept: consent is stored, then the dialogue closes and the ad stack goes on.</summary>
    public void AcceptConsentStatus()
    {
        if (_Privacy == null) return;
        _Privacy.StoreDecision(accepted: true);
        _Privacy.HideConsent();
    }

    /// <summary>
    /// Decline: the stack goes on without consent. On the first run the stored value already says so; after an
    /// earlier accept this is the player withdrawing, so the "no" is stored and every later ad is non-personalised.
    /// </summary>
    public void CloseConsentDialogue()
    {
        if (_Privacy == null) return;
        _Privacy.StoreDecision(accepted: false);
        _Privacy.HideConsent();
    }

    public void OpenPrivacyURL() => Open(_Privacy?.privacyURL, "privacy policy");
    public void OpenTermsofServiceURL() => Open(_Privacy?.tosURL, "terms of service");

    void Open(string? url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            SharedUtils.ShowMessage_SY("The " + what + " link has not been received from the server.");
            return;
        }
        World.Application.OpenURL(url);
    }
}
