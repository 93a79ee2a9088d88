using System.Text.Json;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Messaging;

/// <summary>
/// The e-mail consent query POST "/messaging/v1/app/{app}/channel/email/consent" and the e-mail contact PUT
/// "/messaging/v1/app/{app}/channel/email/id/{wid}", for a caller with a live session token (of the player "wid" names);
/// other callers are refused and other messaging paths are left to the script. Consent is asked for an address that has
/// no saved contact yet; <see cref="Contacts"/> keeps what was saved.
/// </summary>
public sealed class MessagingEndpoints : IGuardedEndpoints
{
    public const string Prefix = "/messaging/v1/app/";

    private readonly IdentityStore _identity;

    public MessagingEndpoints(IdentityStore identity)
    {
        _identity = identity;
    }

    /// <summary>The saved contacts kept, with their bounds and the count dropped.</summary>
    public BoundedLog<EmailContact> ContactsKept { get; } =
        new(c => 64 + 2L * (c.AccountId.Length + c.Email.Length + (c.Locale?.Length ?? 0)));

    /// <summary>The newest saved contacts, oldest first.</summary>
    public IReadOnlyList<EmailContact> Contacts => ContactsKept.ToArray();

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (Operation(request) is not var (consent, segments)) return null;
        if (_identity.PlayerOfLiveToken(request.SessionToken) is not { } caller) return Unauthorised();
        var named = consent ? caller : Access.Numbers.Parse(segments[4]);
        if (named is null) return Status(400, 2, "The path's player id is not a number.");
        if (named != caller)
        {
            return Status(403, 3, "The session's player may not set another's contact.");
        }

        JsonElement body;
        try
        {
            body = request.JsonBody();
        }
        catch (JsonException)
        {
            return Status(400, 2, "The body is not JSON.");
        }

        var email = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("email", out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
        if (string.IsNullOrEmpty(email)) return Status(400, 2, "email is missing.");
        if (consent)
        {
            var ask = ContactsKept.ToArray().All(c => c.Email != email);
            return ScriptedAnswer.Json(ask ? """{"status":0,"data":{"ask_consent":true}}""" : """{"status":0,"data":{"ask_consent":false}}""");
        }

        var locale = body.TryGetProperty("locale", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString() : null;
        int? optOut = null;
        if (body.TryGetProperty("opt_out", out var o))
        {
            if (Access.Numbers.FromJson(o) is not { } flag || flag > int.MaxValue) return Status(400, 2, "opt_out must be a whole number.");
            optOut = (int)flag;
        }
        ContactsKept.Add(new EmailContact(segments[4], email, locale, optOut));
        return ScriptedAnswer.Json("""{"status":0}""");
    }

    public ScriptedAnswer Refused(RecordedRequest request) => Unauthorised();

    /// <summary>The consent query (true) or the contact save (false) with the path's segments after the prefix; null for other paths.</summary>
    private static (bool Consent, string[] Segments)? Operation(RecordedRequest request)
    {
        if (!request.Path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        // Decoded once, from the raw target, as the route table matched them: the path the server gives is decoded already.
        var segments = Access.RouteTable.Segments(request)[3..];
        if (segments.Length < 4 || segments[1] != "channel" || segments[2] != "email") return null;
        if (request.Method == "POST" && segments.Length == 4 && segments[3] == "consent") return (true, segments);
        if (request.Method == "PUT" && segments.Length == 5 && segments[3] == "id") return (false, segments);
        return null;
    }

    private static ScriptedAnswer Unauthorised() => Status(401, 1, "The call needs a live session token.");

    private static ScriptedAnswer Status(int http, int code, string message) =>
        ScriptedAnswer.Text(http, IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("status", code);
            json.WriteStartObject("error");
            json.WriteNumber("code", code);
            json.WriteString("message", message);
            json.WriteEndObject();
            json.WriteEndObject();
        }));
}
