using System.Text.Json;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Messaging;

/// <summary>
/// The push contact PUT "/messaging/v1/app/{app}/channel/pn/id/{wid}" for a caller with a live session token of that
/// player, or an internal caller: answers {"status": 0} and keeps the contact in <see cref="Contacts"/>; a caller with
/// neither (401), another player's token (403), or a body without a push token (400) is refused.
/// </summary>
public sealed class PushContactEndpoints : IGuardedEndpoints
{
    private const string Prefix = "/messaging/v1/app/";

    private readonly IdentityStore _identity;

    public PushContactEndpoints(IdentityStore identity)
    {
        _identity = identity;
    }

    /// <summary>The contacts kept, with their bounds and the count dropped.</summary>
    public BoundedLog<PushContact> ContactsKept { get; } = new(c => 64 + 2L * (c.Wid.Length + (c.Platform?.Length ?? 0) + (c.Token?.Length ?? 0) +
        (c.ProductId?.Length ?? 0) + (c.Locale?.Length ?? 0) + (c.DeviceCredential?.Length ?? 0)));

    /// <summary>The newest contacts saved, oldest first.</summary>
    public IReadOnlyList<PushContact> Contacts => ContactsKept.ToArray();

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (Target(request) is not { } target) return null;
        if (Numbers.Parse(target) is null) return ScriptedAnswer.Text(400, """{"status":2,"error":{"code":2,"message":"The path's player id is not a number."}}""");
        var isInternal = InternalCallers.Claims(request);
        if (!isInternal && _identity.PlayerOfLiveToken(request.SessionToken)?.ToString(System.Globalization.CultureInfo.InvariantCulture) != target)
        {
            return ScriptedAnswer.Text(403, """{"status":3,"error":{"code":3,"message":"The session's player may not set another's contact."}}""");
        }

        try
        {
            using var document = JsonDocument.Parse(request.Body);
            var body = document.RootElement;
            var token = Text(body, "token");
            if (string.IsNullOrEmpty(token)) return ScriptedAnswer.Text(400, """{"status":2,"error":{"code":2,"message":"token is missing."}}""");
            var contact = new PushContact(target, Text(body, "platform"), token, Text(body, "product_id"),
                Text(body, "locale"), Text(body, "device_credential"))
            {
                LiveToken = !isInternal,
            };
            ContactsKept.Add(contact);
            return ScriptedAnswer.Json("""{"status":0}""");
        }
        catch (JsonException)
        {
            return ScriptedAnswer.Text(400, """{"status":2,"error":{"code":2,"message":"The body is not JSON."}}""");
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) =>
        ScriptedAnswer.Text(401, """{"status":1,"error":{"code":1,"message":"The call needs a live session token."}}""");

    /// <summary>The account id the path names, decoded; null for other paths.</summary>
    private static string? Target(RecordedRequest request)
    {
        if (request.Method != "PUT" || !request.Path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        // Decoded once, from the raw target, as the route table matched them: the path the server gives is decoded already.
        var segments = RouteTable.Segments(request)[3..];
        if (segments.Length != 5 || segments[1] != "channel" || segments[2] != "pn" || segments[3] != "id") return null;
        return segments[4];
    }

    private static string? Text(JsonElement body, string key) =>
        body.ValueKind == JsonValueKind.Object ? JsonFields.Text(body, key) : null;
}
