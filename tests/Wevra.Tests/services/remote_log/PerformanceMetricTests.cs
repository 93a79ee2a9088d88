/*
 * Pins the JSON body of each listed performance metric record: its name, its keys and their order,
 * and which keys appear when nothing is set. Bodies supplies one empty record per row to the first
 * test, and the other two set single properties to check how values and the optional confirmation
 * method reach the body. No service or backend is involved; ToJson is called directly.
 */
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class PerformanceMetricTests
{
    /// <summary>
    /// Ten keys that open the body of the records which spread them below. The comparison is
    /// ordered, so moving one here changes the expectation for all of those rows.
    /// </summary>
    private static readonly string[] DeviceKeys =
        ["buildId", "deviceManufacturer", "deviceMemoryMB", "deviceModel", "deviceSKU", "deviceType", "networkCarrier", "errorCount", "warningCount", "sessionId"];

    /// <summary>
    /// Rows without DeviceKeys list their whole body, even where they share names such as "buildId"
    /// or "sessionId". Similar keys differ between records: "last_60_seconds" has "avgFrameTimeMS"
    /// and "memUsageMB" where others have "avgFrameTime" and "memUsage". A new record type is
    /// checked only once it has a row here.
    /// </summary>
    public static TheoryData<IPerformanceMetric, string, string[]> Bodies => new()
    {
        { new PerformanceMetricComplete(), "complete", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel"] },
        { new PerformanceMetricLevel(), "level", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel", "levelId", "sequence"] },
        { new PerformanceMetricLoadToInteractive(), "load_to_interactive", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel", "avgFrameTime", "maxFrameTime", "memUsage", "defcon"] },
        { new PerformanceMetricBetweenLevels(), "between_levels", [.. DeviceKeys, "avgFrameTime", "defcon", "levelId", "maxFrameTime", "memUsage"] },
        { new PerformanceMetricDeviceInfo(), "device_info", [.. DeviceKeys, "osVersion"] },
        { new PerformanceMetricLast60Seconds(), "last_60_seconds", [.. DeviceKeys, "avgFrameTimeMS", "defcon", "maxFrameTimeMS", "memUsageMB"] },
        { new PerformanceMetricStutterGameAction(), "stutter_game_action", [.. DeviceKeys, "gameActionId", "stutterRate"] },
        { new PerformanceMetricStutterLevel(), "stutter_level", [.. DeviceKeys, "levelId", "stutterRate"] },
        { new PerformanceMetricStutterLast60Seconds(), "stutter_last_60_seconds", [.. DeviceKeys, "stutterRate"] },
        { new PerformanceMetricStutterLoadToInteractive(), "stutter_load_to_interactive", [.. DeviceKeys, "stutterRate"] },
        { new PerformanceMetricToActivity(), "to_activity", [.. DeviceKeys, "avgFrameTime", "defcon", "gameActionId", "maxFrameTime", "memUsage"] },
        { new PerformanceMetricFirstClick(), "first_click", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel"] },
        { new PerformanceMetricInteractive(), "interactive", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel"] },
        { new PerformanceMetricLobby(), "lobby", [.. DeviceKeys, "defconId", "loadDataType", "loadTimeMS", "skillLevel"] },
        { new PerformanceMetricAppInfo(), "app_info", ["appBuildNumber", "appVersion", "buildId", "gameSKU", "sessionId"] },
        { new PerformanceMetricLevelUp(), "level_up", ["levelId", "timestamp"] },
        { new PerformanceMetricSessionInfo(), "session_info", ["networkConnection", "resumeType", "sessionId"] },
        { new PerformanceMetricLoginFunnelView(), "login_funnel_view", ["category", "loginType", "context", "funnelStep", "viewName"] },
        { new PerformanceMetricLoginFunnel(), "login_funnel", ["category", "loginType", "context", "funnelStep"] },
        { new PerformanceMetricLoginFunnelFailure(), "login_funnel_failure", ["category", "loginType", "context", "funnelStep", "errorMessage"] },
        { new PerformanceMetricNetworkPerf(), "network_perf", ["connTime", "connType", "deviceModel", "deviceType", "reqContLength", "reqHost", "reqMethod", "reqSendTime", "reqUri", "resCompressed", "resContLength", "resStatus"] },
        {
            new PerformanceMetricDemographic(), "demographic",
            ["ageMax", "ageMin", "birthdate", "city", "country", "email", "emailStatus", "firstName", "gender", "ipCountry", "lastName", "locale", "phone", "pictureUrl", "state", "timezone", "userName", "zip"]
        },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void EmptyRecord_HasItsNameAndEveryKeyInOrder_AllNull(IPerformanceMetric metric, string name, string[] keys)
    {
        var body = metric.ToJson();

        Assert.Equal(name, metric.Metric);
        // Compares as sequences, so a missing, extra or misplaced key fails. Unset properties must
        // still give their key, with null as the value.
        Assert.Equal(keys, body.Keys);
        Assert.All(body.Values, Assert.Null);
        // Each call must build a new dictionary, so that a caller who adds a key to one body does
        // not alter the next.
        Assert.NotSame(body, metric.ToJson());
    }

    [Fact]
    public void Complete_WithOnlyTheLoadTime_Has14Keys_OneSet()
    {
        var body = new PerformanceMetricComplete { LoadTimeMS = "850" }.ToJson();

        // Ten device keys and four of the record's own; setting a value fills a key that was
        // already there and adds none.
        Assert.Equal(14, body.Count);
        Assert.Equal("850", body["loadTimeMS"]);
        Assert.Single(body.Values, v => v is not null);
    }

    /// <summary>
    /// The four fixed keys are "category", "loginType", "context" and "funnelStep". An empty method
    /// counts as unset, like null, so only "email" brings a fifth key.
    /// </summary>
    [Theory]
    [InlineData(null, 4)]
    [InlineData("", 4)]
    [InlineData("email", 5)]
    public void LoginFunnel_CarriesTheConfirmationMethodOnlyWhenSet(string? method, int count)
    {
        var body = new PerformanceMetricLoginFunnel { ConfirmationMethod = method, FunnelStep = "2" }.ToJson();
        var failure = new PerformanceMetricLoginFunnelFailure { ConfirmationMethod = method }.ToJson();

        Assert.Equal(count, body.Count);
        // The failure record has one key more in each row, "errorMessage": 5 without a method and
        // 6 with one.
        Assert.Equal(count + 1, failure.Count);
        Assert.True(failure.ContainsKey("errorMessage"));
        // Unlike the confirmation method, an unset error message keeps its key and is written as
        // null.
        Assert.Null(failure["errorMessage"]);
        Assert.Equal("2", body["funnelStep"]);
    }
}
