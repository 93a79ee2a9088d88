/*
 * Sets up the payments service against a local backend for tests that send real requests. The
 * constructor creates an account, puts its token and a player id in a session, hands the session
 * to the client and then builds the service over that client. Run waits for service calls through
 * the scope, and Server and LastBody show what was sent.
 */
using System.Text.Json;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Payments;

/// <summary>The payments backend client over the engine's backend client and a local backend, signed in as a fresh account.</summary>
internal sealed class PaymentsBackend : IDisposable
{
    public PaymentsBackend(TimeSpan? timeout = null, Action<InAppPurchaseSettings.Builder>? settings = null)
    {
        Scope = new BackendScope(timeout);
        var install = Scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        Session = BackendScope.SessionWithToken(install.Token);
        Session.SetPlayerId(new Pid(20000001000));
        Scope.Client.SetSession(Session);
        var builder = new InAppPurchaseSettings.Builder { GameVersion = "1.2.3", WevraAppId = BackendScope.AppId };
        // The caller's settings run after the defaults and before Build, so a test can replace the
        // game version or app id.
        settings?.Invoke(builder);
        Settings = builder.Build();
        Service = new InAppPurchaseService(Scope.Client, Settings);
    }

    public BackendScope Scope { get; }

    public ServiceSession Session { get; }

    public InAppPurchaseSettings Settings { get; }

    public InAppPurchaseService Service { get; }

    public LocalBackend.BackendServer Server => Scope.Server;

    public T Run<T>(Task<T> task) => Scope.Run(task);

    /// <summary>The body of the last request, parsed.</summary>
    public JsonElement LastBody() => JsonDocument.Parse(Server.LastRequest!.BodyText).RootElement.Clone();

    public void Dispose() => Scope.Dispose();
}
