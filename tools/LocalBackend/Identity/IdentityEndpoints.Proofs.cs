using System.Globalization;
using System.Text.Json;
using Platform.Social;
using static LocalBackend.JsonFields;

namespace LocalBackend.Identity;

// Every login kind and the proof that lets it reach an account, checked here and nowhere else (the README's proof
// table says the same). Slow hashes run before the call's transaction, in ProveBeforehand; every guessable secret is
// compared through the call's ProofChecks, which bounds the guesses per address and older-system account.
public sealed partial class IdentityEndpoints
{
    private const string TooManyAttempts = "wis.auth.tooManyAttempts";

    /// <summary>Checks the access tokens of provider logins ("FB"); the provider stand-in issues them with the same key.</summary>
    public ProviderTokens ProviderTokens { get; set; } = ProviderTokens.WithNewKey();

    /// <summary>The failed proofs counted per address and older-system account.</summary>
    public FailedAttempts Attempts { get; }

    /// <summary>
    /// The user a login stands for:
    /// "SSO" the user whose single-sign-on token it carries (with the user's id, or the token alone);
    /// "GPG"/"GG" the player of an access token this backend's "/issuetoken" gave for a code the platform issued
    /// (the login's id, when given, must be that player);
    /// "FB" the user id a provider access token was issued for (the login's id, when given, must be that one);
    /// the e-mail kinds as <see cref="ResolveEmail"/> says.
    /// </summary>
    private (long? UserId, ScriptedAnswer? Error) Resolve(JsonElement login, bool bindNew, CallProofs proofs, bool readOnly = false)
    {
        var kind = Text(login, "type") ?? "";
        var identifier = Text(login, "id");
        var secret = Text(login, "secret");
        switch (kind)
        {
            case "SSO":
            {
                // The flow's own single-sign-on login carries only the token.
                if (string.IsNullOrEmpty(identifier) && secret is not null && Store.FindUserBySsoToken(secret) is { } holder) return (holder.UserId, null);
                if (Access.Numbers.Parse(identifier) is not { } userId || Store.FindUser(userId) is not { } user ||
                    !Access.Secrets.Same(user.SsoToken, secret))
                {
                    return (null, IdentityReplies.Error(401, 3, InvalidToken, "The single-sign-on token does not belong to this user account."));
                }

                return (userId, null);
            }
            case "GPG":
            case "GG":
            {
                // A login that names its player must carry that player's token.
                if (secret is null || Store.FindSocialToken(secret) is not { Kind: "GG" } social ||
                    (!string.IsNullOrEmpty(identifier) && social.Identity != "39:" + identifier))
                {
                    return (null, IdentityReplies.Error(401, 4, InvalidExtToken, "The access token was not issued here."));
                }

                return (Bound("GG", social.Identity, bindNew), null);
            }
            case "FB":
                if (FacebookUser(identifier, secret) is not { } facebookUser)
                {
                    return (null, IdentityReplies.Error(401, 4, InvalidExtToken, "The access token was not issued by the provider for this id."));
                }

                return (Bound(kind, facebookUser, bindNew), null);
            case UnverifiedKind:
            case AuthCodeKind:
            case PasswordKind:
                return ResolveEmail(kind, identifier, secret, bindNew, proofs, readOnly);
            default:
                return (null, IdentityReplies.Error(400, 1, Malformed, "The login kind is not served here."));
        }
    }

    /// <summary>The provider user a Facebook access token was issued for, when it is the login's id or the login names none.</summary>
    private string? FacebookUser(string? identifier, string? token) =>
        ProviderTokens.UserOf(FacebookSdk.ProviderName, token) is { } user && (string.IsNullOrEmpty(identifier) || identifier == user) ? user : null;

    /// <summary>
    /// The user an e-mail login stands for. An address is held by the user who proved it: the code mailed to it (in an
    /// "EMAIL_AUTHCODE" login, or in the body's "security_challenge_login" for an "EMAIL_UNVERIFIED" one). A user that
    /// named it without a proof (an unverified or password login) only claims it: the claimer reaches its own account
    /// again with the password it set, but a proof does not lead into the claimer's account: the prover gets an account
    /// of its own, and the claim, with its password, is taken off the claimer's (<see cref="IdentityStore.BindEmail"/>).
    /// A read that gives no session (account info, the flows' check of a code) names the claimer's account to the prover.
    /// </summary>
    private (long? UserId, ScriptedAnswer? Error) ResolveEmail(string kind, string? address, string? secret, bool bindNew, CallProofs proofs, bool readOnly)
    {
        if (string.IsNullOrEmpty(address)) return (null, IdentityReplies.Error(400, 1, Malformed, "The login has no id."));
        if (kind == AuthCodeKind)
        {
            switch (proofs.Code ?? ProofVerdict.Refused)
            {
                case ProofVerdict.LockedOut:
                    return (null, LockedOut());
                case ProofVerdict.Refused:
                    return (null, IdentityReplies.Error(401, 6, CodeInvalid, "The code is not the one mailed."));
            }
        }

        var proved = kind == AuthCodeKind || proofs.ProvedAddress == address;
        if (Store.FindEmail(address) is { } found)
        {
            if (kind == PasswordKind)
            {
                return PasswordHolds(found.UserId, proofs)
                    ? (found.UserId, null)
                    : (null, IdentityReplies.Error(401, 6, CodeInvalid, "The password is not the account's."));
            }

            if (!proved) return (null, ChallengeFor(address));
            if (found.Verified || readOnly) return (found.UserId, null);
            // Someone else's unproven claim: not the prover's account.
            if (!bindNew) return (null, null);
        }

        if (!bindNew) return (null, null);
        if (kind == PasswordKind && string.IsNullOrEmpty(secret)) return (null, IdentityReplies.Error(400, 1, Malformed, "A password login needs its password."));
        if (kind == PasswordKind && Unsettable("A password", secret) is { } unsettable) return (null, unsettable);
        if (kind == PasswordKind && proofs.FreshHash is null) return (null, Changed());
        var user = Store.CreateUser();
        Store.BindEmail(address, user.UserId, proved);
        if (kind == PasswordKind) Store.SetPassword(user.UserId, proofs.FreshHash!);
        return (user.UserId, null);
    }

    /// <summary>
    /// Whether the call's password was checked against the user's password hash as it still is; a hash of the first
    /// form gives way to its successor then.
    /// </summary>
    private bool PasswordHolds(long userId, CallProofs proofs)
    {
        if (proofs.Checked is not { Matches: true } check) return false;
        var kept = Store.PasswordOf(userId);
        if (check.Successor is { } successor && successor.SameAs(kept)) return true;
        if (!check.Stored.SameAs(kept)) return false;
        if (check.Successor is { } replacing) Store.SetPassword(userId, replacing);
        return true;
    }

    /// <summary>The refusal of a secret that cannot be set (<see cref="SecretText"/>), or null.</summary>
    private static ScriptedAnswer? Unsettable(string what, string? secret) =>
        secret is { Length: > 0 } && SecretText.Fault(secret) is { } fault ? IdentityReplies.Error(400, 1, Malformed, $"{what} {fault}: it cannot be set.") : null;

    /// <summary>
    /// An older-system account is reached with the secret it first migrated with; that first migration keeps the
    /// secret's hash. A known account without a kept secret, or a missing or wrong secret, is refused.
    /// </summary>
    private ScriptedAnswer? LegacyRefusal(string legacyId, bool known, CallProofs proofs)
    {
        if (known)
        {
            var kept = Store.LegacySecretOf(legacyId);
            if (proofs.Checked is { Matches: true, Successor: { } successor } && successor.SameAs(kept)) return null;
            if (proofs.Checked is not { Matches: true } check || !check.Stored.SameAs(kept))
            {
                return IdentityReplies.Error(401, 3, InvalidToken, "The secret is not the older account's.");
            }

            if (check.Successor is { } replacing) Store.SetLegacySecret(legacyId, replacing);
            return null;
        }

        if (proofs.FreshHash is not null) return null;
        if (Unsettable("The older account's secret", proofs.Secret) is { } unsettable) return unsettable;
        return string.IsNullOrEmpty(proofs.Secret) ? IdentityReplies.Error(401, 3, InvalidToken, "The older account's secret is missing.") : Changed();
    }

    /// <summary>A token refresh is made with the install's secret and its current session token.</summary>
    private (StoredInstall? Install, ScriptedAnswer? Refusal) ProveInstall(long installId, string? secret, string? token)
    {
        if (Store.FindInstall(installId, secret ?? "") is not { } install)
        {
            return (null, IdentityReplies.Error(404, 2, NotFound, "No account has these install credentials."));
        }

        return Access.Secrets.Same(install.Token, token) ? (install, null) : (null, IdentityReplies.Error(401, 3, InvalidToken, "The token is not this install's."));
    }

    /// <summary>
    /// The call's proofs worked out before its transaction: the address its challenge answer proved, the code its login
    /// (or an e-mail change's confirmation) gives, and the slow hash of its password or older account's secret, compared
    /// with the one kept (checked again, cheaply, inside the transaction) or made fresh for a login that sets one. Only
    /// the operations that reach an account by the login check its password or code.
    /// </summary>
    private CallProofs ProveBeforehand(RecordedRequest request, string operation, JsonElement body, string? proved, ProofChecks checks)
    {
        string? secret = null;
        string? guessed = null;
        SecretHash? stored = null;
        ProofVerdict? code = null;
        var settable = false;
        if (operation == "migrate" && body.TryGetProperty("auth_login", out var legacy) && legacy.ValueKind == JsonValueKind.Object &&
            Text(legacy, "id") is { Length: > 0 } legacyId)
        {
            secret = Text(legacy, "secret");
            guessed = legacyId;
            stored = Store.LegacySecretOf(legacyId);
            settable = stored is null && Store.FindLogin(LegacyKind, legacyId) is null;
        }
        else if (PasswordOperations.Contains(operation) && body.TryGetProperty("login", out var login) && login.ValueKind == JsonValueKind.Object &&
                 Text(login, "id") is { Length: > 0 } address)
        {
            if (Text(login, "type") == AuthCodeKind) code = checks.MailedCode(address, Text(login, "secret"), given => Codes.Take(address, given, Takes(operation)));
            if (Text(login, "type") == PasswordKind)
            {
                secret = Text(login, "secret");
                guessed = address;
                var holder = Store.FindEmail(address);
                stored = holder is { } found ? Store.PasswordOf(found.UserId) : null;
                settable = holder is null && operation is ("account/create" or "account/attach");
            }
        }
        else if (operation == "user_account/email/confirm_update" && body.TryGetProperty("login", out var change) && Text(change, "id") is { Length: > 0 } changed &&
                 SessionOf(request) is { } install && PendingEmail(install.InstallId) == changed)
        {
            // The code is the address's, whatever type the login names (or none); only a change pending is confirmed.
            code = checks.MailedCode(changed, Text(change, "secret"), given => Codes.Take(changed, given));
        }

        if (string.IsNullOrEmpty(secret)) return new CallProofs(proved, null, null, secret, code, checks);
        if (stored is not null)
        {
            var verdict = operation == "migrate"
                ? checks.OlderAccount(guessed!, secret, s => IdentityStore.Verifies(s, stored))
                : checks.Password(guessed!, secret, s => IdentityStore.Verifies(s, stored));
            // A hash of the first form is kept anew, in the same transaction as the proof it served.
            var successor = verdict == ProofVerdict.Verified && IdentityStore.IsFirstForm(stored) ? IdentityStore.Successor(secret, stored) : null;
            return new CallProofs(proved, new CheckedSecret(stored, verdict == ProofVerdict.Verified, successor), null, secret, code, checks);
        }

        var fresh = settable && SecretText.Fault(secret) is null ? IdentityStore.HashSecret(secret) : null;
        return new CallProofs(proved, null, fresh, secret, code, checks);
    }

    /// <summary>Whether a code the operation verifies is used up: account info, which gives no session, is the flows' check of a code before its use.</summary>
    private static bool Takes(string operation) => operation != "account/info";

    /// <summary>The operations that reach an account by a login, and so by its password.</summary>
    private static readonly HashSet<string> PasswordOperations = new(StringComparer.Ordinal)
    {
        "account/create", "account/recover", "recoverAndMigrate", "account/info", "account/attach",
    };

    private static ScriptedAnswer LockedOut()
    {
        var refusal = IdentityReplies.Error(429, 13, TooManyAttempts, "Too many failed proofs for this login; try again later.");
        return new ScriptedAnswer
        {
            Status = refusal.Status,
            Body = refusal.Body,
            ContentType = refusal.ContentType,
            Headers = new Dictionary<string, string> { ["Retry-After"] = ((int)FailedAttempts.Lockout.TotalSeconds).ToString(CultureInfo.InvariantCulture) },
        };
    }

    private static ScriptedAnswer Changed() => IdentityReplies.Error(409, 12, "wis.request.conflict", "The login changed during the call; try again.");

    private static bool IsEmail(string? kind) => kind is UnverifiedKind or AuthCodeKind or PasswordKind;

    private long? Bound(string kind, string identity, bool bindNew)
    {
        if (Store.FindLogin(kind, identity) is { } userId) return userId;
        if (!bindNew) return null;
        var user = Store.CreateUser();
        Store.BindLogin(kind, identity, user.UserId);
        return user.UserId;
    }

    /// <summary>A secret's slow hash compared, before the transaction, with the hash kept then; the hash to keep in its place, if any.</summary>
    private sealed record CheckedSecret(SecretHash Stored, bool Matches, SecretHash? Successor);

    /// <summary>
    /// What the call's secrets prove; <see cref="Secret"/> is the password or secret as given, to tell a missing one;
    /// <see cref="Code"/> the verdict on the mailed code its login gives, when it gives one.
    /// </summary>
    private sealed record CallProofs(string? ProvedAddress, CheckedSecret? Checked, SecretHash? FreshHash, string? Secret, ProofVerdict? Code, ProofChecks Checks);
}
