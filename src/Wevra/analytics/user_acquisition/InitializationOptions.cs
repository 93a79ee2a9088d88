/*
 * Collects the values Tracker.Initialize needs: the preferences go to the tracker it builds, and
 * the ids, environment and bundle version go into the session settings, which check them again.
 * The shortest constructor stores its arguments unchecked; the longer two store nothing if a
 * required one is null. The fields are public and can be changed until Initialize reads them.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Platform.Android;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>What the static <see cref="Tracker"/> is initialised with.</summary>
public class InitializationOptions
{
    public string? WID;
    public string? GameID;
    public TrackerEnvironment Environment;
    public TrackerLogLevel LogLevel = TrackerLogLevel.Info;
    public string? AndroidID;
    /// <summary>
    /// Left null by the shortest constructor; assign it before Tracker.Initialize, because
    /// SessionStartSettings comes out empty without it.
    /// </summary>
    public string? GameBundleVersion;
    public PreferencesBase? Preferences;

    public InitializationOptions(string? wid, string? gameId, TrackerEnvironment environment)
    {
        WID = wid;
        GameID = gameId;
        Environment = environment;
        AndroidID = GetAndroidID();
    }

    public InitializationOptions(string? wid, string? gameId, TrackerEnvironment environment, string? gameBundleVersion)
    {
        // On failure the object still exists, with null texts, the enum's default environment and
        // log level Info; the Android id is not looked up.
        if (!RequiredChecks(wid, gameId, gameBundleVersion).IsSuccessful)
        {
            return;
        }

        WID = wid;
        GameID = gameId;
        Environment = environment;
        GameBundleVersion = gameBundleVersion;
        AndroidID = GetAndroidID();
    }

    public InitializationOptions(string? wid, string? gameId, TrackerEnvironment environment, string? gameBundleVersion,
        PreferencesBase? preferences)
    {
        var checks = RequiredChecks(wid, gameId, gameBundleVersion);
        // Added to the same collector before the result is read, so one pass covers all four
        // arguments.
        checks.NotNull(preferences, "preferences");
        if (!checks.IsSuccessful)
        {
            return;
        }

        WID = wid;
        GameID = gameId;
        Environment = environment;
        GameBundleVersion = gameBundleVersion;
        Preferences = preferences;
    }

    private InitializationOptions()
    {
    }

    /// <summary>
    /// Every value but the Android id, copied as it is: going through the checking constructor would empty the clone of
    /// options that have no preferences (those of the first two constructors).
    /// </summary>
    public InitializationOptions DeepClone() => new()
    {
        WID = WID,
        GameID = GameID,
        Environment = Environment,
        LogLevel = LogLevel,
        GameBundleVersion = GameBundleVersion,
        Preferences = Preferences,
    };

    private static MultiPreconditions RequiredChecks(string? wid, string? gameId, string? gameBundleVersion)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(wid, "wid");
        checks.NotNull(gameId, "gameId");
        checks.NotNull(gameBundleVersion, "gameBundleVersion");
        return checks;
    }

    /// <summary>The device's Android id from its secure settings; null when the platform cannot answer.</summary>
    public static string? GetAndroidID()
    {
        try
        {
            // The calls walk from the activity to its content resolver, which Settings.Secure
            // needs as an argument. Each handle is released on leaving the try, in reverse order,
            // also when a later call throws.
            using var player = new JavaClassHandle(AndroidRuntime.PlayerClassName);
            using var activity = player.GetStatic<JavaObjectHandle>("currentActivity");
            using var resolver = activity.Call<JavaObjectHandle>("getContentResolver");
            using var secure = new JavaClassHandle("android.provider.Settings$Secure");
            return secure.CallStatic<string?>("getString", resolver, "android_id");
        }
        catch (Exception e)
        {
            Log<TrackerLog>.Error("Could not read the Android id: {0}", e.Message);
            return null;
        }
    }
}
