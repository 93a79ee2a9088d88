/*
 * Sets the contract through which callers reach the core and the domain loggers without knowing
 * the concrete package. Its getters are nullable, since an implementation such as WTrackPackage
 * may have nothing to return after failed checks.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>The typed-event package: the core lifecycle logger and the domain loggers.</summary>
public abstract class WTrackPackageBase : IDisposable
{
    public void Dispose()
    {
        // There is no guard against repeated calls here, so each implementation of Dispose(bool)
        // must itself tolerate being called again.
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract WTrackAdjustBase? Adjust { get; }

    public abstract WTrackAdsBase? Ads { get; }

    public abstract WTrackDemographicsBase? Demographics { get; }

    public abstract WTrackEconomyBase? Economy { get; }

    public abstract WTrackGraphBase? Graph { get; }

    public abstract WTrackGuildsBase? Guilds { get; }

    public abstract WTrackInAppPurchaseBase? InAppPurchase { get; }

    public abstract WTrackInstallBase? Install { get; }

    public abstract WTrackLocaleBase? Locale { get; }

    public abstract WTrackMessagingBase? Messaging { get; }

    public abstract WTrackCoreBase? Core { get; }

    protected abstract void Dispose(bool disposing);

    public abstract WTrackSocialBase? Social { get; }

    public abstract WTrackTermsOfServiceBase? TermsOfService { get; }

    public abstract WTrackVisitBase? Visit { get; }
}
