/*
 * Attaches logins to a signed-in player's account, changes its e-mail address, moves older-system
 * accounts here, and answers rollback and impersonation calls. Secrets and codes are compared in
 * ProveBeforehand, before the store's transaction; the methods here read the verdicts and hashes
 * from CallProofs and check them against the store as it is now. An e-mail change takes two calls
 * from the same install: UpdateEmail records the address and mails a code, and ConfirmUpdateEmail
 * binds it. The pending changes between those calls are held in memory, not in the store.
 */
using System.Globalization;
using System.Text.Json;
using static LocalBackend.JsonFields;

namespace LocalBackend.Identity;

// Attach, the e-mail change, migration, rollback and impersonation.
public sealed partial class IdentityEndpoints
{
    /// <summary>
    /// ProveBeforehand looks up the same kind to decide whether a fresh hash may be made, so the
    /// look-up there and the binding in Migrate must agree on it.
    /// </summary>
    private const string LegacyKind = "LEGACY";

    /// <summary>The most external logins one migration names.</summary>
    public const int MaxExternalLogins = 16;

    /// <summary>
    /// Guards _pendingEmails, which calls of different sessions read and change.
    /// </summary>
    private readonly object _pendingGate = new();
    /// <summary>
    /// Keyed by install id, so an install has one pending change at most, and another install of
    /// the same player cannot confirm it.
    /// </summary>
    private readonly Dictionary<long, (string Address, DateTimeOffset At)> _pendingEmails = new();

    private ScriptedAnswer Attach(string appId, RecordedRequest request, JsonElement body, CallProofs proofs)
    {
        if (SessionOf(request) is not { } install) return NoSession();
        if (!body.TryGetProperty("login", out var login) || login.ValueKind != JsonValueKind.Object)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login is missing.");
        }

        // A missing or unreadable id gives null, which equals no install id, so it is refused like
        // a wrong one.
        if (!body.TryGetProperty("install_credentials", out var credentials) || Number(credentials, "id") != install.InstallId)
        {
            return IdentityReplies.Error(400, 1, Malformed, "install_credentials are not the session's.");
        }

        // With bindNew false this only looks the login up. Neither a user nor an error means the
        // login is free to bind, which includes an address that another user merely claimed and
        // this caller has proved.
        var resolved = Resolve(login, bindNew: false, proofs);
        if (resolved.Error is not null) return resolved.Error;
        if (resolved.UserId is { } owner)
        {
            if (owner == install.UserId)
            {
                return IdentityReplies.Error(409, 7, "wis.account.sameProviderExtLoginAlreadyAttached", "The login is already attached to this account.");
            }

            // An owner without a game account in this app passes, as does one whose game account
            // is the session's own. Otherwise the reply names the other game account.
            if (Store.FindGameAccount(appId, owner) is { } other && other != install.PlayerId)
            {
                return IdentityReplies.Error(409, 8, "wis.account.extLoginAttachedToDifferentAccount", "The login belongs to another game account.", json =>
                {
                    json.WriteStartObject();
                    json.WriteString("game_account_id", other.ToString(CultureInfo.InvariantCulture));
                    json.WriteEndObject();
                });
            }

            // The owner is known to differ from the install's user here, and two existing users
            // are not merged.
            if (install.UserId is not null)
            {
                return IdentityReplies.Error(409, 9, "wis.wua.loginAttachedToDifferentUserAccount", "The login belongs to another user account.");
            }

            // The login already has its user, so the game account, which has none, is linked to
            // that user and nothing is bound.
            Store.SetUserOfGameAccount(install.PlayerId, owner);
        }
        else
        {
            // Refused before a user is made for the account.
            if (Text(login, "type") == PasswordKind && Text(login, "secret") is not { Length: > 0 })
            {
                return IdentityReplies.Error(400, 1, Malformed, "A password login needs its password.");
            }

            // ResolveEmail returns before its own password checks when bindNew is false, so they
            // are made here.
            if (Text(login, "type") == PasswordKind && Unsettable("A password", Text(login, "secret")) is { } unsettable) return unsettable;
            var userId = install.UserId ?? NewUserFor(install.PlayerId);
            if (BindTo(login, userId, proofs) is { } refused) return refused;
        }

        // Read again because the install found at the start predates the user link that may just
        // have been made.
        var updated = Store.FindInstallByToken(install.Token)!;
        return AccountReply(appId, updated, withInstall: false, VerificationFor(login));
    }

    /// <summary>
    /// Binds nothing: the account's present address stays as it is until the mailed code is
    /// confirmed.
    /// </summary>
    private ScriptedAnswer UpdateEmail(RecordedRequest request, JsonElement body)
    {
        if (SessionOf(request) is not { } install) return NoSession();
        if (!body.TryGetProperty("login", out var login) || Text(login, "id") is not { Length: > 0 } address)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login with an id is missing.");
        }

        // Only a proved address is held; an unproven claim gives way to the code this change mails.
        if (Store.FindEmail(address) is { Verified: true }) return IdentityReplies.Error(409, 10, "wis.wua.exists", "The address already has an account.");
        KeepPendingEmail(install.InstallId, address);
        Codes.Issue(address, "CHANGE_EMAIL");
        // A value-less reply: its "data" is null.
        return ScriptedAnswer.EnvelopeData("null");
    }

    private ScriptedAnswer ConfirmUpdateEmail(string appId, RecordedRequest request, JsonElement body, CallProofs proofs)
    {
        if (SessionOf(request) is not { } install) return NoSession();
        if (!body.TryGetProperty("login", out var login) || Text(login, "id") is not { Length: > 0 } address)
        {
            return IdentityReplies.Error(400, 1, Malformed, "login with an id is missing.");
        }

        // Also refuses a change that has expired or was replaced by a later one to another
        // address. The texts must match exactly, letter case included.
        if (PendingEmail(install.InstallId) != address) return IdentityReplies.Error(410, 11, "wis.userAccount.emailUpdateRequestExpired", "No change to this address is pending.");
        // Checked before the transaction, for the change pending then; a change made since is not the one it confirmed.
        switch (proofs.Code)
        {
            case null:
                return Changed();
            case ProofVerdict.LockedOut:
                return LockedOut();
            case ProofVerdict.Refused:
                return IdentityReplies.Error(401, 6, CodeInvalid, "The code is not the one mailed.");
        }

        // Removed only once the code is verified, so a wrong code leaves the change pending for
        // another try.
        lock (_pendingGate) _pendingEmails.Remove(install.InstallId);
        // Another user may have proved the address since the change was requested. An install
        // without a user matches no holder, so it is refused too.
        if (Store.FindEmail(address) is { Verified: true } holder && holder.UserId != install.UserId)
        {
            return IdentityReplies.Error(409, 10, "wis.wua.exists", "The address already has an account.");
        }

        Store.BindEmail(address, install.UserId ?? NewUserFor(install.PlayerId), verified: true);
        return AccountReply(appId, Store.FindInstallByToken(install.Token)!, withInstall: false);
    }

    /// <summary>
    /// Moves an older-system account here: its first migration makes the game account and keeps the secret's hash,
    /// later ones with that secret add an install (or make the account in another app).
    /// </summary>
    private ScriptedAnswer Migrate(string appId, JsonElement body, CallProofs proofs)
    {
        if (!body.TryGetProperty("auth_login", out var legacy) || Text(legacy, "id") is not { Length: > 0 } legacyId)
        {
            return IdentityReplies.Error(400, 1, Malformed, "auth_login with an id is missing.");
        }

        // Gathered before anything is written, so one bad token refuses the whole migration. The
        // identities are bound only on a first migration; a later one checks the tokens but leaves
        // the bindings alone.
        var social = new List<string>();
        if (body.TryGetProperty("external_logins", out var externals) && externals.ValueKind == JsonValueKind.Array)
        {
            // Each entry costs a look-up inside the store's one transaction: a long list would hold every identity call.
            if (externals.GetArrayLength() > MaxExternalLogins)
            {
                // Entries of kinds skipped below count too: 17 entries are refused even if only
                // one is "GG".
                return IdentityReplies.Error(413, 1, Malformed, $"A migration names at most {MaxExternalLogins} external logins.");
            }

            foreach (var external in externals.EnumerateArray())
            {
                if (Text(external, "type") is not ("GPG" or "GG")) continue;
                if (Text(external, "secret") is not { } token || Store.FindSocialToken(token) is not { Kind: "GG" } identity)
                {
                    return IdentityReplies.Error(401, 4, InvalidExtToken, "An external login's token was not issued here.");
                }

                social.Add(identity.Identity);
            }
        }

        var known = Store.FindLogin(LegacyKind, legacyId);
        // For an account not known yet, a null refusal guarantees that FreshHash is set, which
        // SetLegacySecret below relies on.
        if (LegacyRefusal(legacyId, known is not null, proofs) is { } refused) return refused;
        if (known is { } owner)
        {
            // After a migration in one app, a call for a second app finds no game account there
            // and makes one for the same user.
            return AccountReply(appId, Store.FindGameAccount(appId, owner) is { } playerId ? Store.AddInstall(playerId) : Store.CreateAccount(appId, owner),
                withInstall: true);
        }

        var user = Store.CreateUser();
        Store.BindLogin(LegacyKind, legacyId, user.UserId);
        Store.SetLegacySecret(legacyId, proofs.FreshHash!);
        foreach (var identity in social) Store.BindLogin("GG", identity, user.UserId);
        return AccountReply(appId, Store.CreateAccount(appId, user.UserId), withInstall: true);
    }

    private ScriptedAnswer Rollback(RecordedRequest request, JsonElement body)
    {
        // The session comes from the body's token, not from the header.
        if (Store.FindInstallByToken(Text(body, "token")) is not { } install) return NoSession();
        var password = Text(body, "password");
        return ScriptedAnswer.EnvelopeData(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteString("token", IdentityStore.NewSecret());
            // Player 42 gives the text "d5-42" here and the number 42 in "wid".
            json.WriteString("userId", "d5-" + install.PlayerId.ToString(CultureInfo.InvariantCulture));
            json.WriteNumber("wid", install.PlayerId);
            if (password is not null) json.WriteString("password", password);
            json.WriteEndObject();
        }));
    }

    /// <summary>
    /// A session of any player, for internal callers only (the internal-caller key, as every internal call): the route
    /// table's guard refuses a player's own session before the body is read. The app id travels in the body.
    /// </summary>
    private ScriptedAnswer Impersonate(RecordedRequest request)
    {
        JsonElement body;
        try
        {
            body = request.JsonBody();
        }
        catch (JsonException)
        {
            return IdentityReplies.Error(400, 1, Malformed, "The body is not JSON.");
        }

        if (body.ValueKind != JsonValueKind.Object || Text(body, "app_id") is not { Length: > 0 } appId || Number(body, "wid") is not { } playerId ||
            !Store.GameAccountExists(playerId))
        {
            return IdentityReplies.Error(404, 2, NotFound, "No such game account.");
        }

        var install = Store.AddInstall(playerId);
        return ScriptedAnswer.EnvelopeData(IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteStartObject("account");
            // NumberStyles.None takes plain digits only: "123" gives 123, while "-5", "1a" or a
            // number past the int range gives 0 instead of an error.
            json.WriteNumber("app_id", int.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var app) ? app : 0);
            json.WriteString("id", playerId.ToString(CultureInfo.InvariantCulture));
            json.WriteEndObject();
            json.WriteStartObject("token");
            json.WriteString("token", install.Token);
            json.WriteNumber("expires_at", install.ExpiresAt);
            json.WriteEndObject();
            json.WriteEndObject();
        }));
    }

    /// <summary>The address the install's pending e-mail change goes to, while its code lives; else null.</summary>
    private string? PendingEmail(long installId)
    {
        // A change aged exactly Lifetime is already dead, matching the >= test in
        // KeepPendingEmail. Expired entries are only ignored here, not removed.
        var now = Store.Clock.GetUtcNow();
        lock (_pendingGate) return _pendingEmails.TryGetValue(installId, out var pending) && now - pending.At < AuthCodes.Lifetime ? pending.Address : null;
    }

    /// <summary>Keeps the change pending for as long as its code lives, and no more changes than codes are kept.</summary>
    private void KeepPendingEmail(long installId, string address)
    {
        var now = Store.Clock.GetUtcNow();
        lock (_pendingGate)
        {
            // Replacing an install's own entry does not grow the dictionary, so only a new install
            // at the limit makes room.
            if (!_pendingEmails.ContainsKey(installId) && _pendingEmails.Count >= AuthCodes.MaxCodes)
            {
                foreach (var stale in _pendingEmails.Where(p => now - p.Value.At >= AuthCodes.Lifetime).Select(p => p.Key).ToList()) _pendingEmails.Remove(stale);
                // When none were stale, the oldest live change gives way, and confirming it then
                // answers that no change is pending.
                if (_pendingEmails.Count >= AuthCodes.MaxCodes) _pendingEmails.Remove(_pendingEmails.MinBy(p => p.Value.At).Key);
            }

            _pendingEmails[installId] = (address, now);
        }
    }

    /// <summary>
    /// Callers use this only when the install has no user, since it sets the game account's user.
    /// </summary>
    private long NewUserFor(long playerId)
    {
        var user = Store.CreateUser();
        Store.SetUserOfGameAccount(playerId, user.UserId);
        return user.UserId;
    }

    /// <summary>Binds a login no user holds yet to the user.</summary>
    private ScriptedAnswer? BindTo(JsonElement login, long userId, CallProofs proofs)
    {
        // Relies on Resolve having accepted this login in the same call: that is why the id,
        // social token and provider user are taken as present below.
        var kind = Text(login, "type") ?? "";
        var identifier = Text(login, "id");
        switch (kind)
        {
            case UnverifiedKind:
            case AuthCodeKind:
                // A code login gets this far only with a verified code; an unverified one counts
                // as proved only if the challenge answer proved this same address.
                Store.BindEmail(identifier!, userId, kind == AuthCodeKind || proofs.ProvedAddress == identifier);
                return null;
            case PasswordKind:
                // No hash was made if the address still had a holder before the transaction, so
                // the caller is asked to try again.
                if (proofs.FreshHash is not { } hash) return Changed();
                // A password does not prove the address, so this is only a claim, which a later
                // proof by code can take away.
                Store.BindEmail(identifier!, userId, verified: false);
                Store.SetPassword(userId, hash);
                return null;
            case "GPG":
            case "GG":
                // Both kinds are kept as "GG", so either finds the login again; player 123 is held
                // as "39:123".
                Store.BindLogin("GG", Store.FindSocialToken(Text(login, "secret")!)!.Value.Identity, userId);
                return null;
            case "FB":
                // Binds the user the token was issued for, as the login's own id may be empty.
                Store.BindLogin(kind, FacebookUser(identifier, Text(login, "secret"))!, userId);
                return null;
            default:
                return IdentityReplies.Error(400, 1, Malformed, "This login kind cannot be attached.");
        }
    }
}
