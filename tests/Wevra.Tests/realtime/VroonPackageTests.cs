/*
 * Runs the realtime package against the local backend, from signing in with an account's token to
 * receiving published messages, and covers reconnection, disposal and missing settings. The
 * connected tests point the settings at the backend's realtime server, establish a session through
 * the package's client, and step the backend until the awaited event has been counted. Handlers
 * are attached before the session is requested, so nothing that arrives can be missed.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

public class VroonPackageTests : LoggingTest
{
    [Fact]
    public void OverTheLocalBackend_SessionIsEstablished_AndPublishedMessagesReachTheHandler()
    {
        using var backend = new BackendScope();
        var install = backend.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        var settings = new VroonSettings.Builder { Host = backend.Server.Realtime.Host, Port = backend.Server.Realtime.Port }.Build();
        // Declared after the backend, so it is disposed first, while the server and dispatcher it
        // uses still exist.
        using var package = new VroonPackage(new FixedServicesCommon(backend.Client, backend.Settings), backend.Dispatcher, settings);
        var client = package.Client!;
        var received = new List<string>();
        var sessions = new List<SessionEstablishedEventArgs>();
        client.SetHandler("conversation", received.Add);
        client.SessionEstablished += (_, e) => sessions.Add(e);

        Assert.True(client.EstablishSession(install.Token, Snid.WisGameAccount, BackendScope.AppId));
        backend.StepUntil(() => sessions.Count == 1);

        Assert.Equal(new Pid(install.PlayerId), sessions[0].PlayerId);
        Assert.True(client.IsAuthenticated());
        // Asked for after the session exists, the wait comes back already completed.
        Assert.True(client.WaitForSessionEstablished()!.IsCompletedSuccessfully);

        // Publishing needs internal auth, so it goes through a service client of its own and
        // leaves the one the package was built on unchanged.
        using var publisher = new ServiceClient(backend.WebClient, backend.Settings);
        publisher.SetInternalAuth();
        var service = new VroonService(publisher);
        backend.PassInternalKey(publisher);
        Assert.True(backend.Run(service.PublishToPlayerIds(new HashSet<Pid> { new(install.PlayerId) }, "conversation", "{\"text\": \"a b\"}")).IsSuccessful);
        backend.PassInternalKey(publisher);
        // Reaches the same client without naming a player, because its session was established for
        // this backend's app id.
        Assert.True(backend.Run(service.PublishToApp("conversation", "to all")).IsSuccessful);
        backend.StepUntil(() => received.Count == 2);

        // The handler gets the text exactly as published, including the space inside the JSON
        // string, and in publishing order, since the first request is run to its end before the
        // second starts.
        Assert.Equal(new[] { "{\"text\": \"a b\"}", "to all" }, received);
    }

    [Fact]
    public void ServerClosingTheConnection_IsFollowedByAReconnectionAndANewSession()
    {
        using var backend = new BackendScope();
        var install = backend.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        var settings = new VroonSettings.Builder { Host = backend.Server.Realtime.Host, Port = backend.Server.Realtime.Port }.Build();
        using var package = new VroonPackage(new FixedServicesCommon(backend.Client, backend.Settings), backend.Dispatcher, settings);
        var sessions = 0;
        package.Client!.SessionEstablished += (_, _) => sessions++;
        package.Client.EstablishSession(install.Token, Snid.WisGameAccount, BackendScope.AppId);
        backend.StepUntil(() => sessions == 1);

        backend.Server.Realtime.CloseAll();
        // The test doesn't call EstablishSession again: the client reconnects and presents its
        // session by itself while the backend is stepped.
        backend.StepUntil(() => sessions == 2);

        // One accepted connection for the first session and one for the second, so the
        // reconnection took a single accepted attempt.
        Assert.Equal(2, backend.Server.Realtime.AcceptedCount);
    }

    [Fact]
    public void Dispose_GettersReturnNull_AndTheClientIsDisposed()
    {
        using var backend = new BackendScope();
        var settings = new VroonSettings.Builder().Build();
        var package = new VroonPackage(new FixedServicesCommon(backend.Client, backend.Settings), backend.Dispatcher, settings);
        // Kept in a local because the getter gives null once the package is disposed.
        var client = package.Client!;
        Assert.NotNull(package.Service);

        package.Dispose();

        Assert.Null(package.Client);
        Assert.Null(package.Service);
        // The whole list is compared, so each getter must log exactly one line, in the order read
        // above, and the reads made before disposal must log none.
        Assert.Equal(new[]
        {
            "Precondition Failed! Statement is not false. VroonPackage object is disposed. Property:\"Client\"",
            "Precondition Failed! Statement is not false. VroonPackage object is disposed. Property:\"Service\"",
        }, PreconditionLines);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void Construct_WithoutSettings_LeavesAnEmptyPackage()
    {
        using var backend = new BackendScope();

        // Null settings don't make the constructor throw. It logs a failed precondition, and both
        // getters then return null although the package isn't disposed.
        using var package = new VroonPackage(new FixedServicesCommon(backend.Client, backend.Settings), backend.Dispatcher, null);

        Assert.Null(package.Client);
        Assert.Null(package.Service);
        Assert.Contains(PreconditionLines, l => l.EndsWith("Object:\"vroonSettings\" in method:\"VroonPackage\"", StringComparison.Ordinal));
    }
}
