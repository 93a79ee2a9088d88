using System.Globalization;
using System.Text.Json;
using LocalBackend.Access;
using Platform.Social;
using static LocalBackend.JsonFields;

namespace LocalBackend.Identity;

/// <summary>
/// The identity endpoints under "/wis/v2/app/{app}/": account creation, token refresh, the user-account check,
/// recovery, auth codes, account info, attach, the e-mail change, migration and rollback; the impersonation
/// "/wis/v1/token/impersonate" and the social token exchange "/issuetoken". Other identity paths answer 404.
/// </summary>
public sealed partial class IdentityEndpoints
{
    public const string AppPrefix = "/wis/v2/app/";
    public const string IssueTokenPath = "/issuetoken";
    public const string ImpersonatePath = "/wis/v1/token/impersonate";

    private const string NotFound = "wis.account.accountNotFound";
    private const string Malformed = "wis.request.malformed";
    private const string InvalidToken = "wis.auth.invalidToken";
    private const string InvalidExtToken = "wis.auth.invalidExtToken";

    public IdentityEndpoints(IdentityStore store)
    {
        Store = store;
        Attempts = new FailedAttempts(store);
        Codes = new AuthCodes(() => Store.Clock.GetUtcNow());
    }

    public IdentityStore Store { get; }

    /// <summary>The answer to an identity request, or null for any other path.</summary>
    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (request.Path == IssueTokenPath) return IssueToken(request);
        if (request.Path == ImpersonatePath) return request.Method == "POST" ? Impersonate(request) : ScriptedAnswer.Text(404, "");
        if (!request.Path.StartsWith(AppPrefix, StringComparison.Ordinal)) return null;
        var rest = request.Path[AppPrefix.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0) return ScriptedAnswer.Text(404, "");
        var appId = Uri.UnescapeDataString(rest[..slash]);
        var operation = rest[(slash + 1)..];

        JsonElement body;
        try
        {
            body = request.JsonBody();
        }
        catch (JsonException)
        {
            return IdentityReplies.Error(400, 1, Malformed, "The body is not JSON.");
        }

        if (body.ValueKind != JsonValueKind.Object) return IdentityReplies.Error(400, 1, Malformed, "The body is not a JSON object.");
        if (Oversized(body) is { } oversized) return oversized;
        var checks = new ProofChecks(Attempts, RouteTable.Find(request));
        try
        {
            return Answer(request, appId, operation, body, checks);
        }
        finally
        {
            checks.Settle();
        }
    }

    private ScriptedAnswer Answer(RecordedRequest request, string appId, string operation, JsonElement body, ProofChecks checks)
    {
        var proved = ProvedAddress(operation, body, checks);
        if (checks.LockedOut) return LockedOut();
        if (Challenge(operation, proved) is { } challenge) return challenge;
        // Hashed and counted before the transaction, which every other identity call waits for and whose rollback would
        // take a count with it.
        var proofs = ProveBeforehand(request, operation, body, proved, checks);
        if (checks.LockedOut) return LockedOut();
        // One transaction a call: devices signing in with one new login at once find it and its account made once.
        return Store.Atomically(() => (request.Method, operation) switch
        {
            ("POST", "account/create") => Create(appId, body, proofs),
            ("POST", "token/refresh") => Refresh(appId, body, proofs),
            ("PUT", "user_account/exists") => Exists(body, proofs),
            ("POST", "account/recover") => Recover(appId, body, proofs),
            ("POST", "auth_code/request") => RequestAuthCode(body),
            ("PUT", "account/info") => Info(appId, body, proofs),
            ("PUT", "account/attach") => Attach(appId, request, body, proofs),
            ("PUT", "user_account/email/update") => UpdateEmail(request, body),
            ("POST", "user_account/email/confirm_update") => ConfirmUpdateEmail(appId, request, body, proofs),
            ("POST", "migrate") => Migrate(appId, body, proofs),
            ("POST", "recoverAndMigrate") => Recover(appId, body, proofs),
            ("POST", "rollback") => Rollback(request, body),
            _ => ScriptedAnswer.Text(404, ""),
        });
    }

    private ScriptedAnswer Create(string appId, JsonElement body, CallProofs proofs)
    {
        long? userId = null;
        if (body.TryGetProperty("login", out var login) && login.ValueKind == JsonValueKind.Object)
        {
            var resolved = Resolve(login, bindNew: true, proofs);
            if (resolved.Error is not null) return resolved.Error;
            userId = resolved.UserId;
        }

        // A user already holding a game account here gets a new install of it.
        var install = userId is { } user && Store.FindGameAccount(appId, user) is { } existing
            ? Store.AddInstall(existing)
            : Store.CreateAccount(appId, userId);
        return AccountReply(appId, install, withInstall: true, VerificationFor(login));
    }

    private ScriptedAnswer Refresh(string appId, JsonElement body, CallProofs proofs)
    {
        if (!body.TryGetProperty("install_credentials", out var credentials) || credentials.ValueKind != JsonValueKind.Object ||
            Access.Numbers.Parse(Text(credentials, "id")) is not { } installId)
        {
            return IdentityReplies.Error(400, 1, Malformed, "install_credentials are missing.");
        }

        var (install, refused) = ProveInstall(installId, Text(credentials, "secret"), Text(body, "token"));
        if (install is null) return refused!;

        // A proved address of the install's user becomes verified.
        if (proofs.ProvedAddress is { } address && install.UserId is { } owner && Store.EmailOf(owner) is { } email && email.Address == address)
        {
            Store.BindEmail(address, owner, verified: true);
        }

        return AccountReply(appId, Store.RefreshToken(install), withInstall: false);
    }

    private ScriptedAnswer Exists(JsonElement body, CallProofs proofs)
    {
        if (!body.TryGetProperty("login", out var login) || login.ValueKind != JsonValueKind.Object)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login is missing.");
        }

        // An address is known to exist without its proof: the flows ask this to choose between recovery and creation.
        if (IsEmail(Text(login, "type")) && Text(login, "id") is { Length: > 0 } address) return IdentityReplies.Exists(Store.FindEmail(address) is not null);
        var resolved = Resolve(login, bindNew: false, proofs);
        return IdentityReplies.Exists(resolved.Error is null && resolved.UserId is not null);
    }

    private ScriptedAnswer Recover(string appId, JsonElement body, CallProofs proofs)
    {
        if (!body.TryGetProperty("login", out var login) || login.ValueKind != JsonValueKind.Object)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login is missing.");
        }

        var resolved = Resolve(login, bindNew: false, proofs);
        if (resolved.Error is not null) return resolved.Error;
        if (resolved.UserId is not { } userId || Store.FindGameAccount(appId, userId) is not { } playerId)
        {
            return IdentityReplies.Error(404, 2, NotFound, "No game account holds this login.");
        }

        return AccountReply(appId, Store.AddInstall(playerId), withInstall: true);
    }

    private ScriptedAnswer AccountReply(string appId, StoredInstall install, bool withInstall, string? verificationMethod = null)
    {
        var user = install.UserId is { } id ? Store.FindUser(id) : null;
        var kinds = user is null ? [] : Store.LoginKindsOf(user.UserId);
        var email = user is null ? null : Store.EmailOf(user.UserId);
        return IdentityReplies.Account(appId, install, user, kinds, withInstall, email, verificationMethod);
    }

    /// <summary>Exchanges a platform's authorisation code for an access token: a bare object, not the envelope.</summary>
    private ScriptedAnswer IssueToken(RecordedRequest request)
    {
        var appId = request.Header("app-id");
        var code = request.Header("auth-code");
        var network = request.Header("network-id");
        if (request.Method != "GET" || string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(code) || network is not ("39" or "54"))
        {
            return ScriptedAnswer.Text(400, """{"error":"issuetoken needs app-id, auth-code and network-id 39 or 54"}""");
        }

        // The code, or the player it stands for, becomes a login's id.
        if (code.Length > MaxLoginId) return ScriptedAnswer.Text(400, $$"""{"error":"an auth-code has at most {{MaxLoginId}} characters"}""");

        // A Play Games code is one the platform issued for its player; the exchanged token stands for that player.
        var identity = network + ":" + code;
        if (network == "39")
        {
            if (ProviderTokens.UserOf(GamesPlatform.ProviderName, code) is not { } player)
            {
                return ScriptedAnswer.Text(401, """{"error":"the authorisation code was not issued by the platform"}""");
            }

            // A signed code names its expiry as its second part; past it the code is refused above, so it is kept no longer.
            // Kept by its signed part: its signature's text decodes alike spelled with padding or spaces.
            if (!Store.TakeCode(code[..code.LastIndexOf('.')], Access.Numbers.Parse(code.Split('.')[1]) ?? long.MaxValue))
            {
                return ScriptedAnswer.Text(401, """{"error":"the authorisation code was exchanged already"}""");
            }

            identity = network + ":" + player;
        }

        var token = IdentityStore.NewSecret();
        Store.SaveSocialToken(token, network == "39" ? "GG" : "SIWA", identity);
        return ScriptedAnswer.Json(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteString("accessToken", token);
            json.WriteEndObject();
        }));
    }
}
