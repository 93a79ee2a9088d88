using System.Text.Json;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// Base of the player-service tests: the backend client over a local backend, signed in as a player the backend knows
/// (a live token and its player id), with the last request's target and body at hand.
/// </summary>
public abstract class PlayerServiceTest : LoggingTest
{
    internal PlayerServiceTest()
    {
        Scope = new BackendScope();
        Player = SignIn();
    }

    internal BackendScope Scope { get; }

    /// <summary>The signed-in player.</summary>
    protected Pid Player { get; }

    /// <summary>The last request as sent: method and raw target, such as "PUT /storage/v1/app/app-42/blob/a%20b/user/5".</summary>
    protected string LastCall => Scope.Server.LastRequest!.Method + " " + Scope.Server.LastRequest.RawTarget;

    protected JsonElement LastBody => JsonDocument.Parse(Scope.Server.LastRequest!.BodyText).RootElement;

    protected int RequestCount => Scope.Server.RequestCount;

    public override void Dispose()
    {
        Scope.Dispose();
        base.Dispose();
    }

    /// <summary>A new account on the backend whose session the client then holds.</summary>
    protected Pid SignIn()
    {
        var install = Scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        var session = BackendScope.SessionWithToken(install.Token);
        session.SetPlayerId(new Pid(install.PlayerId));
        Scope.Client.SetSession(session);
        return new Pid(install.PlayerId);
    }

    protected void Answer(LocalBackend.ScriptedAnswer answer) => Scope.Server.Script.Enqueue(answer);

    protected T Run<T>(Task<T> task) => Scope.Run(task);
}
