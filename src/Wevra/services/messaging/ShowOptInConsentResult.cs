namespace Wevra.Wdk.Services.Messaging;

/// <summary>Whether the e-mail consent prompt must be shown.</summary>
public class ShowOptInConsentResult
{
    public ShowOptInConsentResult(bool showConsent)
    {
        ShowConsent = showConsent;
    }

    public bool ShowConsent { get; }
}
