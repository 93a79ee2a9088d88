/*
 * Defines the terms-of-service call that WTrackTermsOfService implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs terms-of-service actions.</summary>
public abstract class WTrackTermsOfServiceBase : WTrackBase
{
    public abstract bool LogEvent(WTrackTermsOfServiceAction? termsOfServiceAction);
}
