/*
 * Builds the JSON bodies of the identity requests. Each public method opens a JsonFragment, writes
 * its keys, closes it and returns the text; nested entries are fragments of their own, finished
 * before they are written into the outer one. The methods keep no state and do not report missing
 * arguments, since IdentityService checks the required ones before it asks for a body. Custom
 * attributes go through PutAttributes, so they have the same shape in every body that carries
 * them.
 */
using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Identity;

// Request bodies: compact JSON, a key written only when its argument is present unless said otherwise.
public static partial class IdentityServiceUtils
{
    /// <summary>
    /// Serves most account calls; callers pass null for whatever does not apply. The account-exists
    /// call, for example, passes only the login and gets a body with the single key "login".
    /// </summary>
    public static string RequestJson(LoginCredentials? loginCredentials, string? locale, bool? marketingOptIn,
        IDictionary<AdvertisementIdentitifer, string>? advertisementIdentifiers, InstallCredentials? installCredentials,
        SecurityLoginCredentials? securityLoginCredentials, AuthContext? authContext, IDictionary<string, string>? customAttributes)
    {
        var json = new JsonFragment(false);
        // Eight is the most keys this body can hold, not the number it will hold, as absent
        // arguments write nothing.
        json.ObjectBegin(8);
        if (loginCredentials is not null) json.Put("login", loginCredentials.ToJson());
        if (securityLoginCredentials is not null) json.Put("security_challenge_login", securityLoginCredentials.ToJson());
        if (locale is not null) json.Put("locale", locale);
        // Three cases: true and false are both written, and null leaves the choice out of the
        // request.
        if (marketingOptIn is { } optIn) json.Put("marketing_opt_in", optIn);
        if (advertisementIdentifiers is not null)
        {
            // The key has to come before the array that is its value. An empty dictionary still
            // writes the key, with an empty array.
            json.ObjectKey("adv_metadata");
            json.ArrayBegin(advertisementIdentifiers.Count);
            foreach (var identifier in advertisementIdentifiers)
            {
                var entry = new JsonFragment(false);
                entry.ObjectBegin(2);
                entry.Put("type", ToServiceString(identifier.Key));
                entry.Put("id", identifier.Value);
                entry.ObjectEnd();
                // Array elements have no key, so the entry is written directly instead of with
                // Put.
                json.Write(entry);
            }

            json.ArrayEnd();
        }

        if (installCredentials is not null) json.Put("install_credentials", installCredentials.ToJson());
        if (authContext is { } context) json.Put("context", AuthContextToString(context));
        PutAttributes(json, customAttributes);
        json.ObjectEnd();
        return json.ToString();
    }

    /// <summary>
    /// Told apart from the longer overload by its first argument, the install credentials, which
    /// here take the place of a login.
    /// </summary>
    public static string RequestJson(InstallCredentials? installCredentials, string? tokenValue, SecurityLoginCredentials? securityLoginCredentials,
        string? ssoTokenValue, IDictionary<string, string>? customAttributes)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(5);
        if (installCredentials is not null) json.Put("install_credentials", installCredentials.ToJson());
        if (securityLoginCredentials is not null) json.Put("security_challenge_login", securityLoginCredentials.ToJson());
        if (ssoTokenValue is not null) json.Put("sso_token", ssoTokenValue);
        // Written without a null test, since a refresh has no meaning without it; RefreshToken has
        // already refused a null or empty one.
        json.Put("token", tokenValue);
        PutAttributes(json, customAttributes);
        json.ObjectEnd();
        return json.ToString();
    }

    /// <summary>The logins to look up, without their secrets, in the given order.</summary>
    public static string RequestGameAccountsJson(IEnumerable<LoginCredentials> loginCredentials)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(1);
        json.ObjectKey("logins");
        // The sequence has no count at hand, so 0 is passed and the entries follow all the same.
        json.ArrayBegin(0);
        // The order must be kept: the reply names no logins, and ReadGameAccounts pairs the first
        // account with the first login, and so on.
        foreach (var credentials in loginCredentials)
        {
            var entry = new JsonFragment(false);
            entry.ObjectBegin(2);
            entry.Put("type", ToServiceString(credentials.Type));
            entry.Put("id", credentials.Identifier);
            entry.ObjectEnd();
            json.Write(entry);
        }

        json.ArrayEnd();
        json.ObjectEnd();
        return json.ToString();
    }

    public static string RequestMigrateJson(LoginCredentials? loginCredentials, string? locale, ReadOnlyCollection<LoginCredentials>? externalLogins,
        bool partialFacebookMigrationEnabled, SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(6);
        // The key is "auth_login" here, unlike the "login" of the other bodies.
        if (loginCredentials is not null) json.Put("auth_login", loginCredentials.ToJson());
        if (locale is not null) json.Put("locale", locale);
        if (externalLogins is not null)
        {
            json.ObjectKey("external_logins");
            json.ArrayBegin(externalLogins.Count);
            foreach (var login in externalLogins)
            {
                var entry = new JsonFragment(false);
                entry.ObjectBegin(2);
                entry.Put("type", ToServiceString(login.Type));
                // The reverse of the look-up body: the secret is sent and the identifier is not.
                entry.Put("secret", login.Secret);
                entry.ObjectEnd();
                json.Write(entry);
            }

            json.ArrayEnd();
        }

        // Not optional, so false is written too and the server never has to assume a value.
        json.Put("partial_facebook_migration_enabled", partialFacebookMigrationEnabled);
        if (securityLoginCredentials is not null) json.Put("security_challenge_login", securityLoginCredentials.ToJson());
        PutAttributes(json, customAttributes);
        json.ObjectEnd();
        return json.ToString();
    }

    /// <summary>
    /// Both keys are put whatever their values; the caller has checked the token but not the
    /// password.
    /// </summary>
    public static string RequestRollbackJson(string? wisToken, string? password)
    {
        var json = new JsonFragment(false);
        json.ObjectBegin(2);
        json.Put("token", wisToken);
        json.Put("password", password);
        json.ObjectEnd();
        return json.ToString();
    }

    public static string RequestRecoverAndMigrateJson(LoginCredentials? loginCredentials, string? locale,
        SecurityLoginCredentials? securityLoginCredentials, IDictionary<string, string>? customAttributes)
    {
        var json = new JsonFragment(false);
        // Four is again the upper limit, reached when login, locale, security login and attributes
        // are all present.
        json.ObjectBegin(4);
        if (loginCredentials is not null) json.Put("login", loginCredentials.ToJson());
        if (locale is not null) json.Put("locale", locale);
        if (securityLoginCredentials is not null) json.Put("security_challenge_login", securityLoginCredentials.ToJson());
        PutAttributes(json, customAttributes);
        json.ObjectEnd();
        return json.ToString();
    }

    /// <summary>
    /// Null writes nothing, but an empty dictionary writes an empty "custom_attributes" object. One
    /// attribute a with value b gives "custom_attributes":{"a":"b"}.
    /// </summary>
    private static void PutAttributes(JsonFragment json, IDictionary<string, string>? customAttributes)
    {
        if (customAttributes is null) return;
        var attributes = new JsonFragment(false);
        attributes.ObjectBegin(customAttributes.Count);
        foreach (var attribute in customAttributes) attributes.Put(attribute.Key, attribute.Value);
        // The inner object is closed before it is put into the outer one, which then receives a
        // complete value.
        attributes.ObjectEnd();
        json.Put("custom_attributes", attributes);
    }
}
