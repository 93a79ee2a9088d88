using System.Text.Json;
using LocalBackend.Access;

namespace LocalBackend.Realtime;

/// <summary>
/// The publish paths, for internal callers only (<see cref="InternalCallers"/>; else 401): POST
/// "/vroon/sendTessikMessage" ({"toWids": at most <see cref="MaxPlayersPerCall"/> player ids as strings, "serviceName":
/// the ipub type, "msg"}) answers 200 and pushes to the players' sessions, or 413 for more players, pushing to none; POST "/vroon/publish-to-app" ({"type", "msg"}) pushes to every session of the
/// "app-id" header's app and answers the standard envelope with "data": true.
/// </summary>
public sealed class VroonEndpoints : IGuardedEndpoints
{
    public const string PublishToPlayersPath = "/vroon/sendTessikMessage";
    public const string PublishToAppPath = "/vroon/publish-to-app";

    /// <summary>The most players one "toWids" names: each is a pass over the open connections.</summary>
    public const int MaxPlayersPerCall = 100;

    private readonly RealtimeServer _realtime;

    public VroonEndpoints(RealtimeServer realtime)
    {
        _realtime = realtime;
    }

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (request.Method != "POST" || request.Path is not (PublishToPlayersPath or PublishToAppPath)) return null;
        var toPlayers = request.Path == PublishToPlayersPath;

        try
        {
            using var document = JsonDocument.Parse(request.Body);
            var body = document.RootElement;
            if (toPlayers)
            {
                var type = body.GetProperty("serviceName").GetString() ?? throw new KeyNotFoundException("serviceName");
                var message = body.GetProperty("msg").GetString() ?? throw new KeyNotFoundException("msg");
                var players = body.GetProperty("toWids");
                if (players.ValueKind == JsonValueKind.Array && players.GetArrayLength() > MaxPlayersPerCall)
                {
                    return Failure(true, 413, "bad_request", $"\"toWids\" names {players.GetArrayLength()} players; one call names at most {MaxPlayersPerCall}.");
                }

                foreach (var wid in players.EnumerateArray())
                {
                    _realtime.PublishToPlayer(Access.Numbers.Parse(wid.GetString()) ?? throw new FormatException("toWids"), type, message);
                }

                return ScriptedAnswer.Json("{}");
            }

            _realtime.PublishToApp(request.Header("app-id") ?? string.Empty, body.GetProperty("type").GetString() ?? string.Empty,
                body.GetProperty("msg").GetString() ?? string.Empty);
            return ScriptedAnswer.EnvelopeData("true");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or OverflowException
                                      or ArgumentNullException)
        {
            return Failure(toPlayers, 400, "bad_request", "The body is malformed.");
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) =>
        Failure(request.Path == PublishToPlayersPath, 401, "unauthorized", "Publishing needs the app's internal authorisation.");

    private static ScriptedAnswer Failure(bool toPlayers, int status, string category, string message) =>
        toPlayers
            ? ScriptedAnswer.Error(status, category, message)
            : ScriptedAnswer.EnvelopeError(status, status, JsonSerializer.Serialize(new { code = status, category, message }));
}
