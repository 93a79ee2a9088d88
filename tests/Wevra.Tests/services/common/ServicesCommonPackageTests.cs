/*
 * Checks that ServicesCommonPackage builds its client on the net package's web client and disposes
 * that client without touching the web client. It sends one request through a stub to see the
 * wiring, then disposes the package twice, which must not throw, and looks at what is left of
 * either side.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServicesCommonPackageTests : LoggingTest
{
    [Fact]
    public void Package_MakesTheClientOverTheNetPackagesWebClient_AndDisposesOnlyTheClient()
    {
        using var dispatcher = new ImmediateThreadDispatcher();
        var web = new StubWebClient();
        using var net = new NetPackage(web, dispatcher, new NetSettings.Builder().Build(), null);
        var settings = new ServicesSettings.Builder { WevraAppId = "a", ThreadDispatcher = dispatcher, ServiceTimeoutTimeSpan = TimeSpan.Zero }.Build();
        var package = new ServicesCommonPackage(net, settings);
        // Kept in a local because package.Client is null after Dispose.
        var client = package.Client!;

        client.RequestString("p", WebMethod.Get);
        Assert.Same(settings, package.Settings);
        package.Dispose();
        package.Dispose();

        // No service URL was set, so the path is appended to the builder's default.
        Assert.Equal("https://services.wevra.example/p", Assert.Single(web.Created).Url);
        Assert.Null(package.Client);
        Assert.Null(package.Settings);
        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith("disposed", StringComparison.Ordinal)));
        // The client went with the package; the web client stays with the net package.
        Assert.Null(client.Settings);
        Assert.NotNull(web.CreateRequest(WebMethod.Get, "http://127.0.0.1:9/", null));
    }
}
