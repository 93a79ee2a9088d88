using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// What a tracking session starts with. Settings whose checks failed come out empty (absent texts, sandbox),
/// which the tracker's start then refuses.
/// </summary>
public class SessionStartSettings
{
    private const long IdBlock = 10000000000;

    public SessionStartSettings(string? wid, string? gameId, TrackerEnvironment environment, string? gameBundleVersion)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(wid, "wid");
        checks.True(IsValidWID(wid), "IsValidWID(wid)");
        checks.NotNull(gameId, "gameId");
        checks.NotNull(gameBundleVersion, "gameBundleVersion");
        if (!checks.IsSuccessful)
        {
            return;
        }

        WID = wid;
        GameID = gameId;
        Environment = environment;
        GameBundleVersion = gameBundleVersion;
    }

    /// <summary>The player's account id in decimal.</summary>
    public string? WID { get; private set; }

    /// <summary>The app id.</summary>
    public string? GameID { get; private set; }

    public TrackerEnvironment Environment { get; private set; }

    public TrackerLogLevel LogLevel { get; internal set; }

    /// <summary>The application version.</summary>
    public string? GameBundleVersion { get; private set; }

    /// <summary>An eleven-digit positive id whose first digit is 2, 3, 4, 7, 8 or 9, as the backend issues them.</summary>
    public static bool IsValidWID(string? text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log<SessionStartSettings>.Error("Invalid WID.");
            return false;
        }

        return (value / IdBlock) is 2 or 3 or 4 or 7 or 8 or 9;
    }

    public class Builder
    {
        public string? WID;
        public string? GameID;
        public TrackerEnvironment Environment;
        public TrackerLogLevel LogLevel = TrackerLogLevel.Info;
        public string? GameBundleVersion;

        public Builder(string? wid, string? gameId, TrackerEnvironment environment, string? gameBundleVersion)
        {
            WID = wid;
            GameID = gameId;
            Environment = environment;
            GameBundleVersion = gameBundleVersion;
        }

        public SessionStartSettings Build() =>
            new(WID, GameID, Environment, GameBundleVersion) { LogLevel = LogLevel };
    }
}
