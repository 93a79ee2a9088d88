using System.Globalization;
using System.Text.Json;
using LocalBackend.Access;
using static LocalBackend.JsonFields;

namespace LocalBackend.Identity;

// Auth codes, account info, security challenges, the e-mail logins and the calls made with a session token.
public sealed partial class IdentityEndpoints
{
    private const string CodeInvalid = "wis.auth.codeInvalid";
    private const string UnverifiedKind = "EMAIL_UNVERIFIED";
    private const string AuthCodeKind = "EMAIL_AUTHCODE";
    private const string PasswordKind = "EMAIL_PASSWORD";
    private const string SecurityChallenge = "wis.auth.securityChallenge";

    private readonly object _challengeGate = new();
    private readonly Dictionary<string, string> _challenges = new(StringComparer.Ordinal);

    /// <summary>The most characters of an address or a login's id; a longer one is refused before any work.</summary>
    public const int MaxLoginId = 254;

    /// <summary>The most characters of a code request's context.</summary>
    public const int MaxContext = 64;

    /// <summary>The codes mailed to addresses.</summary>
    public AuthCodes Codes { get; }

    /// <summary>
    /// From now on the operation (such as "token/refresh") answers a security challenge offering a code to the
    /// address, until a call carries a "security_challenge_login" with that address and its latest code.
    /// </summary>
    public void RequireChallenge(string operation, string emailAddress)
    {
        lock (_challengeGate) _challenges[operation] = emailAddress;
    }

    public void ClearChallenges()
    {
        lock (_challengeGate) _challenges.Clear();
    }

    private ScriptedAnswer? Challenge(string operation, string? proved)
    {
        string? address;
        lock (_challengeGate) address = _challenges.GetValueOrDefault(operation);
        if (address is null) return null;
        return proved == address ? null : ChallengeFor(address);
    }

    /// <summary>The answer that asks for the address's mailed code, in a "security_challenge_login", before the call goes on.</summary>
    private static ScriptedAnswer ChallengeFor(string address) =>
        IdentityReplies.Error(401, 5, SecurityChallenge, "Prove the account first.", json =>
        {
            json.WriteStartObject();
            json.WriteStartObject("security_challenge_options");
            json.WriteStartObject("email_authcode");
            json.WriteString("id", address);
            json.WriteString("label", Masked(address));
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        });

    /// <summary>
    /// The address a body's "security_challenge_login" proves with its latest code, or null; checked once a call, and
    /// only on the routes that take such a proof (the others leave it unread).
    /// </summary>
    private string? ProvedAddress(string operation, JsonElement body, ProofChecks checks)
    {
        if (!checks.Declares(Guesses.MailedCode) || !body.TryGetProperty("security_challenge_login", out var proof) || proof.ValueKind != JsonValueKind.Object ||
            Text(proof, "type") != AuthCodeKind || Text(proof, "id") is not { Length: > 0 } address)
        {
            return null;
        }

        return checks.MailedCode(address, Text(proof, "secret"), code => Codes.Take(address, code, Takes(operation))) == ProofVerdict.Verified ? address : null;
    }

    /// <summary>
    /// The refusal of a body naming a login id or address past <see cref="MaxLoginId"/> characters, or a context past
    /// <see cref="MaxContext"/>, or null: what a call keeps of a stranger's texts stays small.
    /// </summary>
    private static ScriptedAnswer? Oversized(JsonElement body)
    {
        foreach (var name in new[] { "login", "security_challenge_login", "auth_login" })
        {
            if (body.TryGetProperty(name, out var login) && login.ValueKind == JsonValueKind.Object && Text(login, "id") is { Length: > MaxLoginId })
            {
                return IdentityReplies.Error(400, 1, Malformed, $"A login's id has at most {MaxLoginId} characters.");
            }
        }

        if (body.TryGetProperty("external_logins", out var externals) && externals.ValueKind == JsonValueKind.Array &&
            externals.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Object && Text(e, "id") is { Length: > MaxLoginId }))
        {
            return IdentityReplies.Error(400, 1, Malformed, $"A login's id has at most {MaxLoginId} characters.");
        }

        return Text(body, "context") is { Length: > MaxContext }
            ? IdentityReplies.Error(400, 1, Malformed, $"A code request's context has at most {MaxContext} characters.")
            : null;
    }

    /// <summary>For a login by an unproved address: mails a code (or a link) and names the method for the reply.</summary>
    private string? VerificationFor(JsonElement login)
    {
        if (login.ValueKind != JsonValueKind.Object || Text(login, "type") != UnverifiedKind || Text(login, "id") is not { } address) return null;
        if (Store.FindEmail(address) is { Verified: true }) return null;
        if (Codes.SendsLink(address)) return "link";
        Codes.Issue(address, "CREATE");
        return "code";
    }

    private ScriptedAnswer RequestAuthCode(JsonElement body)
    {
        if (!body.TryGetProperty("login", out var login) || login.ValueKind != JsonValueKind.Object || string.IsNullOrEmpty(Text(login, "id")))
        {
            return IdentityReplies.Error(400, 1, Malformed, "login with an id is missing.");
        }

        var address = Text(login, "id")!;
        if (Codes.SendsLink(address)) return ScriptedAnswer.EnvelopeData("""{"method":"link"}""");
        Codes.Issue(address, Text(body, "context") ?? "");
        return ScriptedAnswer.EnvelopeData("""{"method":"code"}""");
    }

    private ScriptedAnswer Info(string appId, JsonElement body, CallProofs proofs)
    {
        if (!body.TryGetProperty("login", out var login) || login.ValueKind != JsonValueKind.Object)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login is missing.");
        }

        var resolved = Resolve(login, bindNew: false, proofs, readOnly: true);
        if (resolved.Error is not null) return resolved.Error;
        if (resolved.UserId is not { } userId || Store.FindUser(userId) is not { } user)
        {
            return IdentityReplies.Error(404, 2, NotFound, "No user account holds this login.");
        }

        return IdentityReplies.Info(appId, Store.FindGameAccount(appId, userId), user, Store.EmailOf(userId));
    }

    /// <summary>The install whose session token the "Authorization" header carries, or null.</summary>
    private StoredInstall? SessionOf(RecordedRequest request) => Store.FindInstallByToken(request.SessionToken);

    private static ScriptedAnswer NoSession() => IdentityReplies.Error(401, 3, InvalidToken, "The call needs a live session token.");

    private static string Masked(string address)
    {
        var at = address.IndexOf('@', StringComparison.Ordinal);
        return at <= 1 ? "***" + address[Math.Max(at, 0)..] : address[0] + "***" + address[at..];
    }

    private static long? Number(JsonElement element, string name)
    {
        return Access.Numbers.Parse(Text(element, name));
    }
}
