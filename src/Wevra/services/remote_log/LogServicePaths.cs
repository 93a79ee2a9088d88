using System.Globalization;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Log;

/// <summary>The log endpoints' paths; every text segment is percent-encoded, and one that would name no segment is refused.</summary>
internal static class LogServicePaths
{
    /// <summary>Whether the text can stand as one path segment: not empty, "." or "..".</summary>
    public static bool IsSegment(string? text) => !string.IsNullOrEmpty(text) && text != "." && text != "..";

    /// <summary>Adds the check that the app id can stand in the paths.</summary>
    public static void CheckAppId(ref MultiPreconditions checks, string? appId) =>
        checks.True(IsSegment(appId), "settings.WevraAppId is a path segment");

    public static string Level(string appId, string level) => "log/v1/app/" + Encode(appId) + "/level/" + Encode(level);

    public static string Levels(string appId) => "log/v1/app/" + Encode(appId) + "/levels";

    public static string Metric(string appId, int snid, int clientId, string metric) => Perf(appId, snid, clientId) + "/metric/" + Encode(metric);

    public static string Metrics(string appId, int snid, int clientId) => Perf(appId, snid, clientId) + "/metrics";

    private static string Perf(string appId, int snid, int clientId) =>
        "log/v1/app/" + Encode(appId) + "/perf/sn/" + snid.ToString(CultureInfo.InvariantCulture) + "/client/" +
        clientId.ToString(CultureInfo.InvariantCulture);

    private static string Encode(string segment) => Uri.EscapeDataString(segment);
}
