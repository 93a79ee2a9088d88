/*
 * Defines the gifting call that WTrackSocial implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs gifts.</summary>
public abstract class WTrackSocialBase : WTrackBase
{
    public abstract bool LogEvent(WTrackInAppGiftingEvent? wTrackEvent);
}
