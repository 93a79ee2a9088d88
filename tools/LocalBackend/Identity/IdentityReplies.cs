/*
 * Builds the JSON bodies with which the identity endpoints answer. Each reply is composed by a
 * callback that Write runs against an in-memory writer, and the resulting text is handed to
 * ScriptedAnswer as envelope data or as an envelope error. Account and Info share
 * WriteUserAccount, so a user looks the same in both. Nothing here reads the store or keeps state:
 * callers look up the install, user, login kinds and e-mail first and pass them in.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Identity;

/// <summary>
/// Identity answers in the standard envelope, with ids and times written as the kit's records write them (decimal text),
/// app and network ids as numbers, and "auth_context" always present.
/// </summary>
public static class IdentityReplies
{
    /// <summary>An account reply: install credentials when given (create, recover), then the game account, token and user.</summary>
    public static ScriptedAnswer Account(string appId, StoredInstall install, StoredUser? user, IReadOnlyList<string> loginKinds, bool withInstall,
        (string Address, bool Verified)? email = null, string? verificationMethod = null) =>
        ScriptedAnswer.EnvelopeData(Write(json =>
        {
            json.WriteStartObject();
            if (withInstall)
            {
                json.WriteStartObject("install_credentials");
                json.WriteString("id", Text(install.InstallId));
                json.WriteString("secret", install.Secret);
                json.WriteEndObject();
            }

            json.WriteStartObject("game_account");
            // NumberStyles.None accepts digits only, so "12" gives 12, while "-12", " 12", "abc"
            // or a number beyond int.MaxValue gives 0 instead of failing the reply.
            json.WriteNumber("app_id", int.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var app) ? app : 0);
            json.WriteString("player_id", Text(install.PlayerId));
            json.WriteBoolean("active", true);
            json.WriteStartArray("logins");
            if (user is not null)
            {
                // NetworkOf gives 0 for a kind it does not know, and such kinds are dropped.
                // Several kinds can share a network, so Distinct keeps one entry for each: GG, GPG
                // and EMAIL_AUTHCODE map to 39, 39 and 40 and yield two logins.
                foreach (var network in loginKinds.Select(NetworkOf).Where(n => n > 0).Distinct())
                {
                    json.WriteStartObject();
                    json.WriteNumber("sn_id", network);
                    json.WriteString("wid", Text(user.UserId));
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();

            json.WriteStartObject("wis_token");
            json.WriteString("token", install.Token);
            json.WriteString("issued_at", Text(install.IssuedAt));
            // Times are Unix seconds in decimal text, the unit FindInstallByToken compares with
            // the clock.
            json.WriteString("expires_at", Text(install.ExpiresAt));
            WriteContexts(json, user is null ? [] : loginKinds);
            json.WriteEndObject();

            // An install without a user, as account/create makes when no login is sent, gets
            // neither user_account nor sso_token; its wis_token still carries an empty
            // auth_context.
            if (user is not null)
            {
                WriteUserAccount(json, user, email);
                json.WriteStartObject("sso_token");
                json.WriteString("token", user.SsoToken);
                json.WriteString("issued_at", Text(user.SsoIssuedAt));
                WriteContexts(json, loginKinds);
                json.WriteEndObject();
            }

            if (verificationMethod is not null) json.WriteString("verification_method", verificationMethod);
            json.WriteEndObject();
        }));

    /// <summary>The account-info reply: the user's game account in the app (null without one) and the user account.</summary>
    public static ScriptedAnswer Info(string appId, long? playerId, StoredUser user, (string Address, bool Verified)? email) =>
        ScriptedAnswer.EnvelopeData(Write(json =>
        {
            json.WriteStartObject();
            if (playerId is { } player)
            {
                json.WriteStartObject("game_account");
                json.WriteNumber("app_id", int.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out var app) ? app : 0);
                json.WriteString("player_id", Text(player));
                json.WriteBoolean("active", true);
                // Info is given no login kinds, so this array is empty even for a user who has
                // logins.
                json.WriteStartArray("logins");
                json.WriteEndArray();
                json.WriteEndObject();
            }
            else
            {
                json.WriteNull("game_account");
            }

            WriteUserAccount(json, user, email);
            json.WriteEndObject();
        }));

    public static ScriptedAnswer Exists(bool exists) =>
        ScriptedAnswer.EnvelopeData(exists ? """{"user_account_exists":true}""" : """{"user_account_exists":false}""");

    /// <summary>An error envelope; never 403, which the client reads as an expired session.</summary>
    public static ScriptedAnswer Error(int status, int code, string category, string message, Action<Utf8JsonWriter>? detail = null) =>
        ScriptedAnswer.EnvelopeError(status, code, Write(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("code", code);
            json.WriteString("category", category);
            json.WriteString("message", message);
            if (detail is null)
            {
                json.WriteNull("detail");
            }
            else
            {
                // The callback must write exactly one JSON value after this name; with none, the
                // writer throws at the closing brace.
                json.WritePropertyName("detail");
                detail(json);
            }

            json.WriteEndObject();
        }));

    /// <summary>The social network id a login kind is bound under in a game account.</summary>
    public static int NetworkOf(string kind) => kind switch
    {
        "FB" => 1,
        "GG" or "GPG" => 39,
        "SIWA" => 54,
        "EMAIL_UNVERIFIED" or "EMAIL_AUTHCODE" or "EMAIL_PASSWORD" => 40,
        _ => 0,
    };

    private static void WriteUserAccount(Utf8JsonWriter json, StoredUser user, (string Address, bool Verified)? email)
    {
        json.WriteStartObject("user_account");
        json.WriteString("id", Text(user.UserId));
        json.WriteNull("name");
        // Without an address the email property is left out altogether, unlike name, which is
        // written as null.
        if (email is { } address)
        {
            json.WriteStartObject("email");
            json.WriteString("id", address.Address);
            json.WriteBoolean("verified", address.Verified);
            json.WriteBoolean("marketing_opt_in", false);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    private static void WriteContexts(Utf8JsonWriter json, IReadOnlyList<string> kinds)
    {
        // Kinds are renamed but not merged here, so a user with both GG and GPG gets "GG" twice,
        // though logins shows network 39 once.
        json.WriteStartArray("auth_context");
        // The server names Play Games "GG".
        foreach (var kind in kinds) json.WriteStringValue(kind == "GPG" ? "GG" : kind);
        json.WriteEndArray();
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the bare JSON text; IssueToken also calls it, for a reply that goes out without the
    /// envelope.
    /// </summary>
    internal static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending bytes into the buffer, so this block must end
        // before the buffer is read, or the text would be cut short.
        using (var json = new Utf8JsonWriter(buffer)) write(json);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
