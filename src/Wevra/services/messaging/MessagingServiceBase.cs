/*
 * Sets the contract for saving contacts, sending templated messages and handling the e-mail
 * opt-in. Each operation is asynchronous and reports failure through its own error enum inside a
 * Result, so callers must inspect the result and not wait for an exception. Batch sends nest their
 * results: the outer one tells whether the batch as a whole succeeded, and its array holds the
 * outcomes of the individual sends.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>The client of the backend's messaging endpoints: contacts, consent, opt-outs and templated sends.</summary>
public abstract class MessagingServiceBase
{
    /// <summary>
    /// MessagingService fills in what this overload leaves out: the session's Wid as target and its
    /// device identifier as credential.
    /// </summary>
    public abstract Task<Result<SavePushNotificationContactError>> SavePushNotificationContact(PushNotificationPlatform platform, string? productId,
        string? token, string? locale);

    public abstract Task<Result<SavePushNotificationContactError>> SavePushNotificationContact(PushNotificationPlatform platform, string? productId,
        string? token, string? locale, Wid? appAuthTarget, string? deviceCredential);

    public abstract Task<Result<SendPushNotificationError>> SendPushNotification(Pid recipient, PushNotificationParameters? parameters);

    /// <summary>
    /// One set of parameters is shared by the whole list. A successful outer result can still hold
    /// failed sends, so the array's entries need their own check.
    /// </summary>
    public abstract Task<Result<Result<SendPushNotificationError>[], SendBatchPushNotificationError>> SendBatchPushNotification(IList<Pid>? recipients,
        PushNotificationParameters? parameters);

    /// <summary>
    /// Takes separate parameters for each recipient; as the Pid is the dictionary key, a recipient
    /// can appear just once in a batch.
    /// </summary>
    public abstract Task<Result<Result<SendPushNotificationError>[], SendBatchPushNotificationError>> SendBatchPushNotification(
        IDictionary<Pid, PushNotificationParameters>? batchParameters);

    /// <summary>
    /// A null optedIn makes MessagingService leave the opt-out state out of the request, which
    /// differs from passing false.
    /// </summary>
    public abstract Task<Result<SaveEmailContactError>> SaveEmailContact(string? emailAddress, string? locale, bool? optedIn, string? ipAddress);

    public abstract Task<Result<SaveEmailContactError>> SaveEmailContact(string? emailAddress, string? locale, Wid? appAuthTarget, bool? optedIn,
        string? ipAddress);

    public abstract Task<Result<SendEmailError>> SendEmail(Pid recipient, BasicNotificationParameters? parameters);

    public abstract Task<Result<Result<SendEmailError>[], SendBatchEmailError>> SendBatchEmail(IList<Pid>? recipients, BasicNotificationParameters? parameters);

    public abstract Task<Result<Result<SendEmailError>[], SendBatchEmailError>> SendBatchEmail(IDictionary<Pid, BasicNotificationParameters>? batchParameters);

    public abstract Task<Result<SendA2UError>> SendA2U(Pid recipient, BasicNotificationParameters? parameters);

    public abstract Task<Result<Result<SendA2UError>[], SendBatchA2UError>> SendBatchA2U(IList<Pid>? recipients, BasicNotificationParameters? parameters);

    public abstract Task<Result<Result<SendA2UError>[], SendBatchA2UError>> SendBatchA2U(IDictionary<Pid, BasicNotificationParameters>? batchParameters);

    public abstract Task<Result<ShowOptInConsentResult, ShowOptInConsentError>> ShouldShowConsentPrompt(string? emailAddress, string? ipAddress);

    public abstract Task<Result<OptInStatusError>> SetOptInStatus(bool optIn, Pid? appAuthPid);

    public abstract Task<Result<OptInStatusResult, OptInStatusError>> GetOptInStatus(Pid? appAuthPid);
}
