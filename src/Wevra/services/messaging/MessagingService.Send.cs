/*
 * Sends templated messages by push, e-mail and app-to-user channel. The public methods only choose
 * a channel and the error values, then call one of three helpers: SendCommon for one recipient, or
 * one of the two batch helpers. Both batch helpers reduce their input to a list of message objects
 * for SendBatchCommon, which serializes and posts it, and ReadBatch turns the reply into one
 * result per entry. A batch therefore has two levels of failure: the call as a whole, and each
 * entry inside a successful call.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

// Templated sends on the three channels: one recipient, one message to many, one message per recipient.
public partial class MessagingService
{
    /// <summary>
    /// Callers of Path give only the values from {1} on, the channel first and then the recipient.
    /// </summary>
    private const string SendPath = "messaging/v1/app/{0}/channel/{1}/id/{2}/send";
    private const string BatchSendPath = "messaging/v1/app/{0}/channel/{1}/batchsend";

    /// <summary>
    /// The generic helper cannot name members of an enum it does not know, so each channel passes
    /// its own precondition, unknown and internal errors.
    /// </summary>
    public override Task<Result<SendPushNotificationError>> SendPushNotification(Pid recipient, PushNotificationParameters? parameters) =>
        SendCommon(PushNotificationChannel, recipient, parameters, SendPushNotificationError.PreconditionFailure, SendPushNotificationError.Unknown,
            SendPushNotificationError.InternalError);

    /// <summary>
    /// Two error types are in play: SendPushNotificationError for a single entry, and
    /// SendBatchPushNotificationError for the call as a whole. A successful outer result can still
    /// contain failed entries.
    /// </summary>
    public override Task<Result<Result<SendPushNotificationError>[], SendBatchPushNotificationError>> SendBatchPushNotification(IList<Pid>? recipients,
        PushNotificationParameters? parameters) =>
        SendBatchOneToManyCommon(PushNotificationChannel, recipients, parameters, SendPushNotificationError.Unknown,
            SendBatchPushNotificationError.PreconditionFailure, SendBatchPushNotificationError.Unknown, SendBatchPushNotificationError.InternalError);

    /// <summary>
    /// One message per recipient; the dictionary's keys make each recipient unique, which the list
    /// overload does not require.
    /// </summary>
    public override Task<Result<Result<SendPushNotificationError>[], SendBatchPushNotificationError>> SendBatchPushNotification(
        IDictionary<Pid, PushNotificationParameters>? batchParameters) =>
        SendBatchManyToManyCommon(PushNotificationChannel, batchParameters, SendPushNotificationError.Unknown,
            SendBatchPushNotificationError.PreconditionFailure, SendBatchPushNotificationError.Unknown, SendBatchPushNotificationError.InternalError);

    public override Task<Result<SendEmailError>> SendEmail(Pid recipient, BasicNotificationParameters? parameters) =>
        SendCommon(EmailChannel, recipient, parameters, SendEmailError.PreconditionFailure, SendEmailError.Unknown, SendEmailError.InternalError);

    public override Task<Result<Result<SendEmailError>[], SendBatchEmailError>> SendBatchEmail(IList<Pid>? recipients,
        BasicNotificationParameters? parameters) =>
        SendBatchOneToManyCommon(EmailChannel, recipients, parameters, SendEmailError.Unknown, SendBatchEmailError.PreconditionFailure,
            SendBatchEmailError.Unknown, SendBatchEmailError.InternalError);

    public override Task<Result<Result<SendEmailError>[], SendBatchEmailError>> SendBatchEmail(
        IDictionary<Pid, BasicNotificationParameters>? batchParameters) =>
        SendBatchManyToManyCommon(EmailChannel, batchParameters, SendEmailError.Unknown, SendBatchEmailError.PreconditionFailure,
            SendBatchEmailError.Unknown, SendBatchEmailError.InternalError);

    public override Task<Result<SendA2UError>> SendA2U(Pid recipient, BasicNotificationParameters? parameters) =>
        SendCommon(AppToUserChannel, recipient, parameters, SendA2UError.PreconditionFailure, SendA2UError.Unknown, SendA2UError.InternalError);

    public override Task<Result<Result<SendA2UError>[], SendBatchA2UError>> SendBatchA2U(IList<Pid>? recipients, BasicNotificationParameters? parameters) =>
        SendBatchOneToManyCommon(AppToUserChannel, recipients, parameters, SendA2UError.Unknown, SendBatchA2UError.PreconditionFailure,
            SendBatchA2UError.Unknown, SendBatchA2UError.InternalError);

    public override Task<Result<Result<SendA2UError>[], SendBatchA2UError>> SendBatchA2U(IDictionary<Pid, BasicNotificationParameters>? batchParameters) =>
        SendBatchManyToManyCommon(AppToUserChannel, batchParameters, SendA2UError.Unknown, SendBatchA2UError.PreconditionFailure,
            SendBatchA2UError.Unknown, SendBatchA2UError.InternalError);

    /// <summary>
    /// Shared by the three single sends; a failed check returns preconditionError without a
    /// request.
    /// </summary>
    private Task<Result<TError>> SendCommon<TError>(string channel, Pid recipient, BasicNotificationParameters? parameters, TError preconditionError,
        TError unknownError, TError internalError)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient);
        checks.NotNullOrEmpty(channel, "channel");
        checks.NotNull(parameters, "parameters");
        if (!checks.IsSuccessful) return Refused(preconditionError, checks.ErrorMessage);
        var path = Path(SendPath, channel, recipient.ToString());
        // Passes null as recipient, so the message has no "wid"; the path carries the id.
        return ServiceUtils.CheckIfResponseSuccessful(serviceClient!.RequestJson(path, WebMethod.Post, parameters!.ToDictionary(null)),
            unknownError, internalError);
    }

    /// <summary>
    /// Gives every recipient the same message. It builds one object for each, because "wid" is
    /// inside the object.
    /// </summary>
    private Task<Result<Result<TEntry>[], TBatch>> SendBatchOneToManyCommon<TEntry, TBatch, TParameters>(string channel, IList<Pid>? recipients,
        TParameters? parameters, TEntry entryUnknown, TBatch preconditionError, TBatch unknownError, TBatch internalError)
        where TEntry : struct, Enum
        where TParameters : BasicNotificationParameters
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient);
        checks.NotNullOrEmpty(channel, "channel");
        checks.NotNull(recipients, "recipients");
        // Only null is refused. An empty recipient list passes the checks and is posted as an
        // empty batch.
        checks.NotNull(parameters, "parameters");
        if (!checks.IsSuccessful) return Task.FromResult(Result<Result<TEntry>[], TBatch>.Error(preconditionError, checks.ErrorMessage));
        // ToList builds all the objects now, so an exception from ToDictionary is thrown to the
        // caller and does not pass through the serialization catch in SendBatchCommon. A recipient
        // listed twice gets two objects.
        var requests = recipients!.Select(r => (object)parameters!.ToDictionary(r)).ToList();
        return SendBatchCommon(channel, requests, entryUnknown, unknownError, internalError);
    }

    /// <summary>
    /// Takes a separate message for each recipient, then joins the same path as the one-to-many
    /// batch.
    /// </summary>
    private Task<Result<Result<TEntry>[], TBatch>> SendBatchManyToManyCommon<TEntry, TBatch, TParameters>(string channel,
        IDictionary<Pid, TParameters>? batchParameters, TEntry entryUnknown, TBatch preconditionError, TBatch unknownError, TBatch internalError)
        where TEntry : struct, Enum
        where TParameters : BasicNotificationParameters
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient);
        checks.NotNullOrEmpty(channel, "channel");
        checks.NotNull(batchParameters, "batchParameters");
        // A recipient without a message has nothing to send; the whole call is refused rather than half sent.
        if (batchParameters is not null) checks.True(batchParameters.Values.All(v => v is not null), "batchParameters holds no null message");
        if (!checks.IsSuccessful) return Task.FromResult(Result<Result<TEntry>[], TBatch>.Error(preconditionError, checks.ErrorMessage));
        // The key becomes "wid" and the value the message. The objects follow the dictionary's
        // enumeration order, which matters to anyone pairing results with recipients by position.
        var requests = batchParameters!.Select(p => (object)p.Value.ToDictionary(p.Key)).ToList();
        return SendBatchCommon(channel, requests, entryUnknown, unknownError, internalError);
    }

    /// <summary>
    /// Common end of both batch forms. It expects the caller to have run the checks, since it uses
    /// the client without testing it.
    /// </summary>
    private Task<Result<Result<TEntry>[], TBatch>> SendBatchCommon<TEntry, TBatch>(string channel, List<object> requests, TEntry entryUnknown,
        TBatch unknownError, TBatch internalError)
        where TEntry : struct, Enum
    {
        var path = Path(BatchSendPath, channel);
        string body;
        // Serialized here and not by the client, because the batch body is a JSON array; this also
        // allows a codec failure to be caught before anything is sent.
        try
        {
            body = Core.JsonUtil.Json.Serialize(requests);
        }
        catch (Exception e)
        {
            // As the single send: parameters the codec cannot write are an internal error, not a throw to the caller.
            Log<MessagingService>.Error(e, "Could not serialize the request parameters.");
            return Task.FromResult(Result<Result<TEntry>[], TBatch>.Error(internalError, "Could not serialize the request parameters.", null, e));
        }

        // The string variant is needed because the body is already JSON text.
        var reply = serviceClient!.RequestJsonWithString(path, WebMethod.Post, body);
        // unknownError and internalError describe the whole call, while entryUnknown is handed on
        // for single entries only.
        return ServiceUtils.ExtractResponse(reply, unknownError, internalError, body => ReadBatch(body, entryUnknown));
    }

    // Any entry that cannot be read fails the whole batch (the extract turns the exception into the batch's unknown error).
    private static Result<TEntry>[] ReadBatch<TEntry>(Dictionary<string, object> body, TEntry entryUnknown)
        where TEntry : struct, Enum
    {
        // A reply without "data" throws, and so fails the batch.
        var entries = CollectionsUtil.GetListOrThrow<object>(body, "data")!;
        // Sized by the reply and not by the number of messages sent. Results stand in the reply's
        // order and carry no recipient id.
        var results = new Result<TEntry>[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            // The index is put into the message so that the offending entry can be found.
            var entry = entries[i] as Dictionary<string, object> ?? throw new FormatException("batch entry " + i + " is not an object");
            var status = CollectionsUtil.GetIntOrThrow(entry, "status_code");
            // Zero is the only success status. Entries with status 0 and 7 give one success and
            // one error, and the batch itself still succeeds; entryUnknown is handed over as the
            // entry-level error for the conversion.
            results[i] = status == 0 ? Result<TEntry>.Success() : Result<TEntry>.Error(ServiceUtils.GetErrorInfo(entry, entryUnknown));
        }

        return results;
    }
}
