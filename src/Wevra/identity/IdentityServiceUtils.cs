/*
 * Translates identity enums to and from the strings the identity service uses, and maps login
 * kinds to network ids. LoginCredentials and SecurityLoginCredentials call ToServiceString when
 * they write JSON, and look the text up in LoginTypes or SecurityChallengeLoginTypes when they
 * read it. Writing goes through switches and reading through tables, so a new enum member needs an
 * entry in both. A converter given an unknown value logs an error and returns a fallback, while
 * ErrorName returns null without logging.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Identity;

/// <summary>
/// The identity vocabulary's wire strings, error names and network ids; the tables are built once and never change.
/// </summary>
public static partial class IdentityServiceUtils
{
    /// <summary>
    /// Code is also the zero value of the enum, so an unset VerificationMethod and this default
    /// agree.
    /// </summary>
    public static readonly VerificationMethod DefaultVerificationMethod = VerificationMethod.Code;

    /// <summary>
    /// A static class cannot be a type argument, so the logger is requested with typeof.
    /// </summary>
    private static readonly Logger log = LoggerFactory.Instance.ForType(typeof(IdentityServiceUtils));

    // Play Games is written "GPG" and the server answers "GG"; both read back, so a stored token keeps the kind.
    public static readonly IReadOnlyDictionary<string, AuthenticationMethod> LoginTypes = Table(new Dictionary<string, AuthenticationMethod>
    {
        ["SSO"] = AuthenticationMethod.WevraSso,
        ["EMAIL_UNVERIFIED"] = AuthenticationMethod.WevraEmailUnverified,
        ["EMAIL_AUTHCODE"] = AuthenticationMethod.WevraEmailAuthCode,
        ["EMAIL_PASSWORD"] = AuthenticationMethod.WevraEmailPassword,
        ["PHONE"] = AuthenticationMethod.WevraPhone,
        ["FB"] = AuthenticationMethod.Facebook,
        ["AGC"] = AuthenticationMethod.AppleGameCenter,
        ["GG"] = AuthenticationMethod.GooglePlayGames,
        ["GPG"] = AuthenticationMethod.GooglePlayGames,
        ["SIWA"] = AuthenticationMethod.SignInWithApple,
    });

    /// <summary>
    /// These strings also occur in LoginTypes but lead to SecurityLoginType here, so the two tables
    /// are not interchangeable. Lookup is case-sensitive: "fb" is not found.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, SecurityLoginType> SecurityChallengeLoginTypes = Table(new Dictionary<string, SecurityLoginType>
    {
        ["EMAIL_AUTHCODE"] = SecurityLoginType.WevraEmailAuth,
        ["EMAIL_PASSWORD"] = SecurityLoginType.WevraEmailPassword,
        ["FB"] = SecurityLoginType.Facebook,
    });

    /// <summary>
    /// Must stay above IdentityServiceErrors: static initializers run in textual order, and the
    /// dictionary would otherwise be built from null and throw. The order of the rows matters as
    /// well, because ErrorName returns the first match. A name may appear once, since the
    /// dictionary constructor throws on a duplicate key, but a category may repeat.
    /// </summary>
    private static readonly KeyValuePair<string, IdentityServiceErrorCategory>[] errorNames =
    [
        new("wis.request.invalidAppId", IdentityServiceErrorCategory.InvalidAppId),
        new("wis.auth.malformed", IdentityServiceErrorCategory.AuthMalformed),
        new("wis.auth.extLoginNotAttached", IdentityServiceErrorCategory.ExternalLoginNotAttached),
        new("wis.auth.accountSecure", IdentityServiceErrorCategory.Secure),
        new("wis.auth.invalidExtToken", IdentityServiceErrorCategory.InvalidExtToken),
        new("wis.auth.codeInvalid", IdentityServiceErrorCategory.InvalidAuthCode),
        new("wis.account.accountNotFound", IdentityServiceErrorCategory.NotFound),
        new("wis.auth.accountInactive", IdentityServiceErrorCategory.Inactive),
        new("wis.account.extLoginAttachedToDifferentAccount", IdentityServiceErrorCategory.ExtLoginAttachedToDifferentAccount),
        new("d6.account.extLogin.attached.to.other.account", IdentityServiceErrorCategory.ExtLoginAttachedToDifferentAccount),
        new("wis.account.sameProviderExtLoginAlreadyAttached", IdentityServiceErrorCategory.AuthMethodAlreadyAttached),
        new("wis.userAccount.facebookAlreadyAttached", IdentityServiceErrorCategory.AuthMethodAlreadyAttached),
        new("wis.server.internalError", IdentityServiceErrorCategory.ServerInternal),
        new("wis.request.malformed", IdentityServiceErrorCategory.MalformedRequest),
        new("wis.auth.securityChallenge", IdentityServiceErrorCategory.SecurityChallenge),
        new("wis.wua.loginAttachedToDifferentUserAccount", IdentityServiceErrorCategory.LoginAttachedToDifferentUserAccount),
        new("wis.migration.failed", IdentityServiceErrorCategory.MigrationFailed),
        new("wis.userAccount.invalidEmailAddress", IdentityServiceErrorCategory.InvalidEmailAddress),
        new("wis.auth.invalidToken", IdentityServiceErrorCategory.InvalidAuthToken),
        new("wis.wua.exists", IdentityServiceErrorCategory.AccountAlreadyExists),
        new("wis.userAccount.emailUpdateRequestExpired", IdentityServiceErrorCategory.EmailUpdateRequestExpired),
    ];

    /// <summary>The server's error names to categories, in the server's order.</summary>
    public static readonly IReadOnlyDictionary<string, IdentityServiceErrorCategory> IdentityServiceErrors =
        Table(new Dictionary<string, IdentityServiceErrorCategory>(errorNames));

    /// <summary>
    /// Indexed by the numeric value of AuthenticationMethod, so it must follow that enum's order.
    /// Indexes 0 to 4 give EmailLogin, 5 Facebook, 6 AppleGameCenter and 7 GoogleGames. Renumbering
    /// an enum member changes the result without a compile error.
    /// </summary>
    private static readonly Snid[] snids =
    [
        Snid.EmailLogin, Snid.EmailLogin, Snid.EmailLogin, Snid.EmailLogin, Snid.EmailLogin, Snid.Facebook, Snid.AppleGameCenter, Snid.GoogleGames,
    ];

    /// <summary>
    /// A value outside the four cases, such as a cast number, is logged and gives an empty string,
    /// so callers must be ready for one.
    /// </summary>
    public static string ToServiceString(AdvertisementIdentitifer identifier)
    {
        switch (identifier)
        {
            case AdvertisementIdentitifer.Idfa: return "idfa";
            case AdvertisementIdentitifer.Idfv: return "idfv";
            case AdvertisementIdentitifer.AndroidId: return "android_id";
            case AdvertisementIdentitifer.GoogleAdvertisingId: return "goog_adv_id";
            default:
                log.Error("Unknown AdvertisementIdentitifer {0}, returning empty string", identifier);
                return string.Empty;
        }
    }

    /// <summary>
    /// ANON is only written: LoginTypes has no entry for it, so LoginCredentials.Parse does not
    /// restore LegacyAnon from it.
    /// </summary>
    public static string ToServiceString(AuthenticationMethod authenticationMethod)
    {
        switch (authenticationMethod)
        {
            case AuthenticationMethod.WevraSso: return "SSO";
            case AuthenticationMethod.WevraEmailUnverified: return "EMAIL_UNVERIFIED";
            case AuthenticationMethod.WevraEmailAuthCode: return "EMAIL_AUTHCODE";
            case AuthenticationMethod.WevraEmailPassword: return "EMAIL_PASSWORD";
            case AuthenticationMethod.WevraPhone: return "PHONE";
            case AuthenticationMethod.Facebook: return "FB";
            case AuthenticationMethod.AppleGameCenter: return "AGC";
            case AuthenticationMethod.GooglePlayGames: return "GPG";
            case AuthenticationMethod.LegacyAnon: return "ANON";
            case AuthenticationMethod.SignInWithApple: return "SIWA";
            default:
                log.Error("Unknown AuthenticationMethod {0}, returning empty string", authenticationMethod);
                return string.Empty;
        }
    }

    /// <summary>
    /// The inverse of SecurityChallengeLoginTypes: each of the three strings returned here is a key
    /// there for the same member, which lets SecurityLoginCredentials read back the type it wrote.
    /// </summary>
    public static string ToServiceString(SecurityLoginType securityLoginType)
    {
        switch (securityLoginType)
        {
            case SecurityLoginType.WevraEmailAuth: return "EMAIL_AUTHCODE";
            case SecurityLoginType.WevraEmailPassword: return "EMAIL_PASSWORD";
            case SecurityLoginType.Facebook: return "FB";
            default:
                log.Error("Unknown SecurityLoginType {0}, returning empty string", securityLoginType);
                return string.Empty;
        }
    }

    /// <summary>
    /// The fallback differs from that of the ToServiceString converters: an unknown context is
    /// logged and becomes SECURITY_CHALLENGE, not an empty string.
    /// </summary>
    public static string AuthContextToString(AuthContext authContext)
    {
        switch (authContext)
        {
            case AuthContext.Create: return "CREATE";
            case AuthContext.Recover: return "RECOVER";
            case AuthContext.SecurityChallenge: return "SECURITY_CHALLENGE";
            case AuthContext.ChangeEmail: return "CHANGE_EMAIL";
            case AuthContext.Verify: return "VERIFY";
            default:
                log.Error("Unknown AuthenticationContext {0}, returning SECURITY_CHALLENGE", authContext);
                return "SECURITY_CHALLENGE";
        }
    }

    /// <summary>
    /// Matches exact lower-case text. Null, "Link" or other text is logged and treated as Code, so
    /// the result alone does not tell a fallback from a real "code".
    /// </summary>
    public static VerificationMethod StringToVerificationMethod(string? s)
    {
        if (s == "code") return VerificationMethod.Code;
        if (s == "link") return VerificationMethod.Link;
        log.Error("Unknown JSON string {0} for VerificationMethod, returning {1}", s, VerificationMethod.Code);
        return VerificationMethod.Code;
    }

    /// <summary>
    /// The reverse of StringToVerificationMethod with the same fallback: a value such as
    /// (VerificationMethod)2 is logged and becomes "code".
    /// </summary>
    public static string VerificationMethodToString(VerificationMethod verificationMethod)
    {
        if (verificationMethod == VerificationMethod.Link) return "link";
        if (verificationMethod == VerificationMethod.Code) return "code";
        log.Error("Unknown VerificationMethod {0}, returning {1}", verificationMethod, "code");
        return "code";
    }

    /// <summary>The network a login kind reports after an attach; the e-mail login for kinds without one.</summary>
    public static Snid ToSnid(AuthenticationMethod authMethod)
    {
        // The range check guards the array access against negative and too large values. Index 5
        // gives snids[5], which is Facebook, while 8 fails the check because snids holds 8
        // entries, and falls through to the log line and EmailLogin.
        var index = (int)authMethod;
        if (index >= 0 && index < snids.Length) return snids[index];
        log.Error("Unknown AuthenticationMethod {0}, returning Snid.WevraLogin", authMethod);
        return Snid.EmailLogin;
    }

    /// <summary>The first server name of the category, in the table's order; null when none has it.</summary>
    internal static string? ErrorName(IdentityServiceErrorCategory category)
    {
        // Scans the array and not the dictionary, whose enumeration order is not guaranteed.
        // ExtLoginAttachedToDifferentAccount has two rows and gives
        // "wis.account.extLoginAttachedToDifferentAccount", not the d6 name below it.
        foreach (var entry in errorNames)
        {
            if (entry.Value == category) return entry.Key;
        }

        return null;
    }

    /// <summary>
    /// The wrapper refuses changes even after a cast to IDictionary. It is a view and not a copy,
    /// so callers must not keep and change the dictionary they pass in.
    /// </summary>
    private static ReadOnlyDictionary<string, T> Table<T>(Dictionary<string, T> entries) => new(entries);
}
