namespace Wevra.Hublon.Core;

// Packages whose kit parts are not in this build yet: each keeps its switch and says so.
public partial class Hublon
{
    private void ConstructAuthentication()
    {
        if (Skipped(FeaturesEnabledSwitch.AuthenticationEnabled, "HublonAuthentication disabled")) return;
        externalAuthenticationChannels = CreateLoginChannels();
        logger.Info("HublonAuthentication package not available");
    }

    private void LogoutAfterAccountDeleted()
    {
    }
}
