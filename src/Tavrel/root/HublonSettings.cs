using Wevra.Authentication;
using Wevra.Authentication.Facebook;
using Wevra.Messaging.Notifications;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.WTrack;
using Wevra.Payments.IAP;
using Wevra.Wdk.Services.Track;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Hublon.Core;

/// <summary>The root's immutable settings: every package's settings plus the application's id and version.</summary>
public partial class HublonSettings
{
    /// <summary>The application's id in the maker's services.</summary>
    public string? AppId;

    public string? AppVersion;

    public CommonSettings? CommonSettings;

    public HublonSettings(string? AppId, string? AppVersion)
    {
        this.AppId = AppId;
        this.AppVersion = AppVersion;
    }

    /// <summary>Raised with the session's network id once the backend client first has a signed-in session.</summary>
    public delegate void AuthenticationAcquiredSession(object? sender, AcquiredSessionEventArgs e);

    public AnalyticsSettings? AnalyticsSettings { get; set; }

    public AuthenticationFlowSettings? AuthenticationFlow { get; set; }

    public AuthenticationAcquiredSession? AcquiredSessionDelegate { get; set; }

    public LoginChannelFacebookSettings? FacebookSettings { get; set; }

    public LogSettings? LogSettings { get; set; }

    public NotificationsSettings? Notifications { get; set; }

    public InAppPurchaseSettings? InAppPurchaseSettings { get; set; }

    public TrackSettings? TrackSettings { get; set; }

    public AdjustSettings? AdjustSettings { get; set; }

    public TrackerEnvironment TrackerEnvironment { get; set; }

    public TrackerLogLevel TrackerLogLevel { get; set; }

    public VroonSettings? VroonSettings { get; set; }

    /// <summary>The network status follows the realtime channel.</summary>
    public bool UseVroonNetStatus { get; set; }

    public WTrackSettings? WTrackSettings { get; set; }
}
