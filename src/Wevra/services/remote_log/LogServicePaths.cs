using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

/// <summary>The log endpoints' paths; every text segment is percent-encoded, and one that would name no segment is refused.</summary>
internal static class LogServicePaths
{
    /// <summary>Adds the check that the app id can stand in the paths.</summary>
    public static void CheckAppId(ref MultiPreconditions checks, string? appId) =>
        checks.True(PathSegment.IsValid(appId), "settings.WevraAppId is a path segment");

    public static string Level(string appId, string level) => "log/v1/app/" + PathSegment.Escape(appId) + "/level/" + PathSegment.Escape(level);

    public static string Levels(string appId) => "log/v1/app/" + PathSegment.Escape(appId) + "/levels";

    public static string Metric(string appId, int snid, int clientId, string metric) =>
        Perf(appId, snid, clientId) + "/metric/" + PathSegment.Escape(metric);

    public static string Metrics(string appId, int snid, int clientId) => Perf(appId, snid, clientId) + "/metrics";

    private static string Perf(string appId, int snid, int clientId) =>
        "log/v1/app/" + PathSegment.Escape(appId) + "/perf/sn/" + snid.ToString(CultureInfo.InvariantCulture) + "/client/" +
        clientId.ToString(CultureInfo.InvariantCulture);
}
