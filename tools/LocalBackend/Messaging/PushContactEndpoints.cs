using System.Text.Json;
using LocalBackend.Identity;

namespace LocalBackend.Messaging;

/// <summary>
/// The push contact PUT "/messaging/v1/app/{app}/channel/pn/id/{wid}" for a caller with a session token or the app's
/// internal authorisation: answers {"status": 0} and keeps the contact in <see cref="Contacts"/> (with whether the token
/// was live); a caller with neither, or a body without a push token, is refused.
/// </summary>
public sealed class PushContactEndpoints
{
    private const string Prefix = "/messaging/v1/app/";

    private readonly object _gate = new();
    private readonly List<PushContact> _contacts = new();
    private readonly IdentityStore _identity;

    public PushContactEndpoints(IdentityStore identity)
    {
        _identity = identity;
    }

    public IReadOnlyList<PushContact> Contacts
    {
        get { lock (_gate) return _contacts.ToArray(); }
    }

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (request.Method != "PUT" || !request.Path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var segments = request.Path[Prefix.Length..].Split('/');
        if (segments.Length != 5 || segments[1] != "channel" || segments[2] != "pn" || segments[3] != "id") return null;
        var session = request.SessionToken;
        if (session is null && request.Header("auth-type") != "app")
        {
            return ScriptedAnswer.Text(401, """{"status":1,"error":{"code":1,"message":"The call needs a live session token."}}""");
        }

        try
        {
            using var document = JsonDocument.Parse(request.Body);
            var body = document.RootElement;
            var token = Text(body, "token");
            if (string.IsNullOrEmpty(token)) return ScriptedAnswer.Text(400, """{"status":2,"error":{"code":2,"message":"token is missing."}}""");
            var contact = new PushContact(Uri.UnescapeDataString(segments[4]), Text(body, "platform"), token, Text(body, "product_id"),
                Text(body, "locale"), Text(body, "device_credential"))
            {
                LiveToken = session is not null && _identity.IsLiveToken(session),
            };
            lock (_gate) _contacts.Add(contact);
            return ScriptedAnswer.Json("""{"status":0}""");
        }
        catch (JsonException)
        {
            return ScriptedAnswer.Text(400, """{"status":2,"error":{"code":2,"message":"The body is not JSON."}}""");
        }
    }

    private static string? Text(JsonElement body, string key) =>
        body.ValueKind == JsonValueKind.Object ? JsonFields.Text(body, key) : null;
}
