using System.Text.Json;
using LocalBackend;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>
/// Base of the conversation tests: the service over the backend client signed in as a player the local backend
/// knows, with the scripted answers and the sent bodies at hand.
/// </summary>
public abstract class ConversationTest : LoggingTest
{
    internal ConversationTest()
    {
        Scope = new BackendScope();
        var install = Scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        Player = new Pid(install.PlayerId);
        var session = BackendScope.SessionWithToken(install.Token);
        session.SetPlayerId(Player);
        Scope.Client.SetSession(session);
        Service = new ConversationService(Scope.Client);
    }

    internal BackendScope Scope { get; }

    protected Pid Player { get; }

    protected ConversationService Service { get; }

    protected int RequestCount => Scope.Server.RequestCount;

    protected string LastPath => Scope.Server.LastRequest!.Path;

    protected JsonElement LastBody => JsonDocument.Parse(Scope.Server.LastRequest!.BodyText).RootElement;

    /// <summary>The sent body's top-level keys in order.</summary>
    protected string[] LastKeys => LastBody.EnumerateObject().Select(p => p.Name).ToArray();

    protected IEnumerable<string> Warnings => Capture.Lines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Message);

    /// <summary>Switches the client to the app's internal authorisation: calls then need a target.</summary>
    protected void UseInternalAuth() => Scope.Client.SetInternalAuth();

    protected void Answer(string json) => Scope.Server.Script.Enqueue(ScriptedAnswer.Json(json));

    protected void AnswerError(string category, string message) => Scope.Server.Script.Enqueue(ScriptedAnswer.Error(400, category, message));

    protected T Run<T>(Task<T> task) => Scope.Run(task);

    public override void Dispose()
    {
        Scope.Dispose();
        base.Dispose();
    }
}
