using System.Text.Json;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Messaging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Messaging;

/// <summary>A messaging service over the backend client signed in as account 7, player 20000001000, device 99.</summary>
internal sealed class MessagingScope : IDisposable
{
    public static readonly Pid Player = new(20000001000);

    public MessagingScope(bool withDeviceIdentifier = true)
    {
        var session = BackendScope.SessionWithToken(deviceIdentifier: withDeviceIdentifier ? 99 : null);
        session.SetPlayerId(Player);
        Backend.Client.SetSession(session);
        // Account 7 has no live token on this backend, so its own contact saves are answered by script.
        foreach (var channel in new[] { "email", "pn" }) Script.On($"/messaging/v1/app/{BackendScope.AppId}/channel/{channel}/id/7", ScriptedAnswer.Json("{\"status\":0}"));
        Service = new MessagingService(Backend.Client);
    }

    public BackendScope Backend { get; } = new();

    public MessagingService Service { get; }

    public AnswerScript Script => Backend.Server.Script;

    public IReadOnlyList<RecordedRequest> Requests => Backend.Server.Requests;

    public T Run<T>(Task<T> task) => Backend.Run(task);

    public RecordedRequest Sent() => Assert.Single(Requests);

    /// <summary>The sent body's top-level keys in order.</summary>
    public static string[] Keys(RecordedRequest request)
    {
        using var body = JsonDocument.Parse(request.BodyText);
        return body.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    public static JsonElement Body(RecordedRequest request)
    {
        using var body = JsonDocument.Parse(request.BodyText);
        return body.RootElement.Clone();
    }

    public void Dispose() => Backend.Dispose();
}
