/*
 * Saves push and e-mail contacts with a PUT request per contact. The public overloads settle their
 * optional arguments, a method per channel validates them and builds the JSON body, and
 * SaveContactCommon checks authorisation, picks the target Wid and sends. A failed check comes
 * back as an already completed error task, before RequestJson is reached. The client and its
 * settings are taken once, in the constructor, and the response is turned into a result with the
 * error codes of the calling operation.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>
/// Contacts, consent and opt-outs on the messaging endpoints "messaging/v1/app/{app}/channel/{channel}/...".
/// Every check runs before anything is sent; every outcome is a result, never a fault.
/// </summary>
public partial class MessagingService : MessagingServiceBase
{
    /// <summary>
    /// The channel constants become the {1} segment of the paths below, so changing a value changes
    /// the address that is called.
    /// </summary>
    public const string PushNotificationChannel = "pn";
    public const string EmailChannel = "email";
    public const string AppToUserChannel = "a2u";

    private const string ContactPath = "messaging/v1/app/{0}/channel/{1}/id/{2}";
    private const string ConsentPath = "messaging/v1/app/{0}/channel/{1}/consent";
    private const string OptOutsPath = "messaging/v1/app/{0}/channel/{1}/id/{2}/optouts";

    private readonly ServiceClientBase? serviceClient;
    private readonly ServicesSettings? settings;

    /// <summary>
    /// When the check fails the constructor returns early with both fields null, so later code must
    /// read them with null-conditional access or after a check.
    /// </summary>
    public MessagingService(ServiceClientBase? serviceClient)
    {
        if (!Preconditions.NotNull(serviceClient, "serviceClient")) return;
        this.serviceClient = serviceClient;
        settings = serviceClient!.Settings;
    }

    /// <summary>
    /// Falls back to an empty string when the settings or their id are missing, so that building a
    /// path does not fail on null.
    /// </summary>
    private string AppId => settings?.WevraAppId ?? string.Empty;

    public override Task<Result<SavePushNotificationContactError>> SavePushNotificationContact(PushNotificationPlatform platform, string? productId,
        string? token, string? locale)
    {
        var identifier = serviceClient?.Session?.DeviceIdentifier;
        // The invariant culture keeps the number's text the same on every device locale. Without a
        // session or identifier the credential is empty, and the body then omits
        // "device_credential".
        var credential = identifier is { } id ? id.ToString(CultureInfo.InvariantCulture) : string.Empty;
        return SavePushNotificationContactCommon(platform, productId, token, locale, null, credential);
    }

    public override Task<Result<SavePushNotificationContactError>> SavePushNotificationContact(PushNotificationPlatform platform, string? productId,
        string? token, string? locale, Wid? appAuthTarget, string? deviceCredential) =>
        SavePushNotificationContactCommon(platform, productId, token, locale, appAuthTarget, deviceCredential);

    public override Task<Result<SaveEmailContactError>> SaveEmailContact(string? emailAddress, string? locale, bool? optedIn, string? ipAddress) =>
        SaveEmailContactCommon(emailAddress, locale, null, OptOutOf(optedIn), ipAddress);

    public override Task<Result<SaveEmailContactError>> SaveEmailContact(string? emailAddress, string? locale, Wid? appAuthTarget, bool? optedIn,
        string? ipAddress) =>
        SaveEmailContactCommon(emailAddress, locale, appAuthTarget, OptOutOf(optedIn), ipAddress);

    /// <summary>"APNS_SANDBOX" for the sandbox, else the member's name in upper case; nothing for <see cref="PushNotificationPlatform.Unknown"/>.</summary>
    internal static string? PlatformText(PushNotificationPlatform platform) => platform switch
    {
        PushNotificationPlatform.Unknown => null,
        PushNotificationPlatform.ApnsSandbox => "APNS_SANDBOX",
        _ => platform.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Flips the caller's opt-in into the backend's opt-out number: true gives 0, false gives 1.
    /// Null stays null, and "opt_out" is then left out of the body, so no choice is stated for the
    /// player.
    /// </summary>
    private static int? OptOutOf(bool? optedIn) => optedIn switch
    {
        null => null,
        true => 0,
        false => 1,
    };

    private Task<Result<SavePushNotificationContactError>> SavePushNotificationContactCommon(PushNotificationPlatform platform, string? productId,
        string? token, string? locale, Wid? appAuthTarget, string? deviceCredential)
    {
        var checks = new MultiPreconditions();
        // Unknown must be refused here because PlatformText returns null for it, and the body
        // below takes that text as non-null.
        checks.True(platform != PushNotificationPlatform.Unknown, "Unknown push notification platform");
        checks.NotNullOrEmpty(productId, "productId");
        checks.NotNullOrEmpty(token, "token");
        checks.NotNullOrEmpty(locale, "locale");
        if (!checks.IsSuccessful) return Refused(SavePushNotificationContactError.PreconditionFailure, checks.ErrorMessage);

        var body = new Dictionary<string, object>
        {
            ["client_id"] = (int)DeviceInfo.ClientId,
            ["device_id"] = DeviceInfo.DeviceUniqueIdentifier,
            ["platform"] = PlatformText(platform)!,
            ["product_id"] = productId!,
            ["token"] = token!,
            ["locale"] = locale!,
        };
        if (!string.IsNullOrEmpty(deviceCredential)) body["device_credential"] = deviceCredential;
        return SaveContactCommon(PushNotificationChannel, body, SavePushNotificationContactError.PreconditionFailure,
            SavePushNotificationContactError.Unknown, SavePushNotificationContactError.InternalError, appAuthTarget);
    }

    /// <summary>
    /// Takes the opt-out number already converted by OptOutOf, not the caller's opt-in flag; mixing
    /// the two up would reverse the player's choice.
    /// </summary>
    private Task<Result<SaveEmailContactError>> SaveEmailContactCommon(string? emailAddress, string? locale, Wid? appAuthTarget, int? optOut,
        string? ipAddress)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(emailAddress, "emailAddress");
        checks.NotNullOrEmpty(locale, "locale");
        if (!checks.IsSuccessful) return Refused(SaveEmailContactError.PreconditionFailure, checks.ErrorMessage);

        var body = new Dictionary<string, object> { ["email"] = emailAddress!, ["locale"] = locale! };
        if (optOut is { } value) body["opt_out"] = value;
        // Only null omits the address; an empty string is still sent, unlike the device
        // credential, which is dropped when empty.
        if (ipAddress is not null) body["player_ip"] = ipAddress;
        return SaveContactCommon(EmailChannel, body, SaveEmailContactError.PreconditionFailure, SaveEmailContactError.Unknown,
            SaveEmailContactError.InternalError, appAuthTarget);
    }

    /// <summary>
    /// Generic over the error enum so that both channels share one sending path; the callers pass
    /// their own enum members because a type parameter gives no access to them.
    /// </summary>
    private Task<Result<TError>> SaveContactCommon<TError>(string channel, Dictionary<string, object> body, TError preconditionError, TError unknownError,
        TError internalError, Wid? appAuthTarget)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient, appAuthTarget);
        if (!checks.IsSuccessful) return Refused(preconditionError, checks.ErrorMessage);
        // An explicit target wins over the session's own Wid. The null-forgiving reads here rely
        // on the authorisation check above having returned for a missing client or session.
        var target = appAuthTarget ?? serviceClient!.Session!.Wid;
        var path = Path(ContactPath, channel, target.ToString());
        return ServiceUtils.CheckIfResponseSuccessful(serviceClient!.RequestJson(path, WebMethod.Put, body), unknownError, internalError);
    }

    /// <summary>
    /// Fills {0} with the app id, {1} with the channel and {2} with the id. Formats without {2}
    /// ignore the id, and a null id is written as an empty string.
    /// </summary>
    private string Path(string format, string channel, string? id = null) =>
        string.Format(CultureInfo.InvariantCulture, format, AppId, channel, id);

    /// <summary>
    /// Wraps the error in a completed task, so callers handle a refused call just like a sent one
    /// that failed.
    /// </summary>
    private static Task<Result<TError>> Refused<TError>(TError error, string? message) => Task.FromResult(Result<TError>.Error(error, message));
}
