/*
 * Checks the defaults and validation of ServicesSettings and how they reach a request. The two
 * ways to build settings treat bad input differently: the builder logs a failed check but keeps
 * the values, while the constructor with separate arguments logs and stores none of them. The last
 * test sends a real request to the local backend to see the effect of a missing app id.
 */
using LocalBackend;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServicesSettingsTests : LoggingTest
{
    [Fact]
    public void Builder_Defaults_TenSecondsAnd512_AndLogsTheMissingAppId()
    {
        // Nothing is set, so Build logs the missing app id but still returns usable defaults.
        var settings = new ServicesSettings.Builder().Build();

        Assert.Equal(10f, settings.ServiceTimeout);
        Assert.Equal(512u, settings.MinimumCompressionLength);
        Assert.StartsWith("https://", settings.WevraServiceUrl);
        Assert.EndsWith("/", settings.WevraServiceUrl);
        Assert.Null(settings.WevraAppId);
        Assert.Null(settings.ThreadDispatcher);
        Assert.Contains(PreconditionLines, l => l.EndsWith("ServicesSettings.WevraAppId", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_LogsEachFailedCheckAndKeepsTheValues()
    {
        // Two values are bad at once, and both are logged: the first failed check does not stop
        // the later ones.
        var settings = new ServicesSettings.Builder { WevraAppId = "a", WevraServiceUrl = "", ServiceTimeoutTimeSpan = TimeSpan.FromSeconds(-1) }.Build();

        Assert.Equal("", settings.WevraServiceUrl);
        Assert.Equal(TimeSpan.FromSeconds(-1), settings.ServiceTimeoutTimeSpan);
        Assert.Contains(PreconditionLines, l => l.EndsWith("WevraServiceUrl is null/empty.", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("ServiceTimeoutTimeSpan is negative.", StringComparison.Ordinal));
    }

    [Fact]
    public void CopyBuilder_TakesAllFiveMembers()
    {
        using var dispatcher = new Wevra.Core.EngineUtil.ImmediateThreadDispatcher();
        // The values differ from the builder's defaults (null instead of 512, 3 seconds instead of
        // 10), so a member that the copy left out would show up as its default.
        var original = new ServicesSettings.Builder
        {
            WevraAppId = "a", WevraServiceUrl = "http://x/", ServiceTimeoutTimeSpan = TimeSpan.FromSeconds(3), ThreadDispatcher = dispatcher,
            MinimumCompressionLength = null,
        }.Build();

        var copy = new ServicesSettings.Builder(original).Build();

        Assert.Equal(("a", "http://x/", TimeSpan.FromSeconds(3), (uint?)null), (copy.WevraAppId, copy.WevraServiceUrl, copy.ServiceTimeoutTimeSpan, copy.MinimumCompressionLength));
        Assert.Same(dispatcher, copy.ThreadDispatcher);
    }

    /// <summary>
    /// One bad argument is enough to drop them all: with a timeout of -1 the valid app id and URL
    /// stay null too.
    /// </summary>
    [Theory]
    [InlineData("a", "http://x/", 2.5f, true)]
    [InlineData(null, "http://x/", 2.5f, false)]
    [InlineData("a", null, 2.5f, false)]
    [InlineData("a", "http://x/", -1f, false)]
    public void SecondConstructor_StoresOnlyWhenAllChecksPass(string? appId, string? url, float timeout, bool stored)
    {
        var settings = new ServicesSettings(appId, url, timeout, compressPayloads: false, minimumCompressionLength: 100);

        Assert.Equal(stored ? appId : null, settings.WevraAppId);
        Assert.Equal(stored ? url : null, settings.WevraServiceUrl);
        // After a failed check the timeout is zero and not the builder's 10 seconds, while the
        // compression length does fall back to 512. On success 100 is stored even though
        // compressPayloads is false.
        Assert.Equal(stored ? TimeSpan.FromSeconds(timeout) : TimeSpan.Zero, settings.ServiceTimeoutTimeSpan);
        Assert.Equal(stored ? 100u : 512u, settings.MinimumCompressionLength);
        Assert.Equal(!stored, PreconditionLines.Any());
    }

    [Fact]
    public void MissingAppId_SendsAnEmptyAppIdHeader()
    {
        using var scope = new BackendScope();
        // Passed along with the one call below, so the app id is missing for this request whatever
        // the scope's client was built with.
        var settings = new ServicesSettings.Builder { WevraServiceUrl = scope.Server.BaseUrl, ThreadDispatcher = scope.Dispatcher }.Build();

        var result = scope.Run(scope.Client.RequestString("p", WebMethod.Get, (string?)null, settings));

        Assert.True(result.IsSuccessful);
        // A null app id does not stop the request; the backend sees an empty value for it.
        Assert.Equal("", scope.Server.LastRequest!.Header("app-id"));
    }
}
