/*
 * Sends publish requests as JSON POSTs and folds their outcomes into Result values. Each publish
 * method collects its precondition failures, writes the body, sends it through the shared service
 * client and attaches an outcome method to the task. PlayersOutcome judges the raw HTTP status,
 * while AppOutcome judges a parsed reply holding a boolean or an error. Error codes tell the
 * origins apart: 1 for a refused call, 0 for failures named on this side, otherwise the server's
 * own value.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// The publish service: "/vroon/sendTessikMessage" to a set of players and "/vroon/publish-to-app" to every connected
/// client of the app. Both need the app's internal authorisation; every outcome is a result, never a fault.
/// </summary>
public class VroonService : VroonServiceBase
{
    public const string PublishToPlayersPath = "/vroon/sendTessikMessage";
    public const string PublishToAppPath = "/vroon/publish-to-app";

    private readonly ServiceClientBase? serviceClient;

    public VroonService(ServiceClientBase? serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    /// <summary>
    /// The recipients go out as an array of strings under "toWids", in the set's enumeration order.
    /// </summary>
    public override Task<Result<VroonServiceError>> PublishToPlayerIds(ISet<Pid>? playerIds, string? serviceName, string? message)
    {
        var checks = new MultiPreconditions();
        // The serviceClient! uses further down rely on this check having failed for a null client.
        checks.HasInternalAuth(serviceClient);
        // The pattern is false for a null set as well as for an empty one, so one check covers
        // both.
        checks.True(playerIds is { Count: > 0 }, "playerIds cannot be null or empty");
        checks.NotNullOrEmpty(serviceName, "serviceName");
        checks.NotNullOrEmpty(message, "message");
        if (!checks.IsSuccessful) return Refused(checks.ErrorMessage);

        var body = new JsonFragment(false);
        // The 3 matches the keys toWids, serviceName and msg; keep it in step when a key is added.
        body.ObjectBegin(3);
        body.ObjectKey("toWids");
        body.ArrayBegin(playerIds!.Count);
        foreach (var playerId in playerIds) body.Write(playerId.ToString());
        body.ArrayEnd();
        body.Put("serviceName", serviceName);
        body.Put("msg", message);
        body.ObjectEnd();
        return serviceClient!.RequestString(PublishToPlayersPath, WebMethod.Post, body.ToString()).Callback(PlayersOutcome);
    }

    /// <summary>
    /// Only null is refused here: an empty message passes, whereas PublishToPlayerIds turns it
    /// down.
    /// </summary>
    public override Task<Result<VroonServiceError>> PublishToApp(string? type, string? message)
    {
        var checks = new MultiPreconditions();
        checks.HasInternalAuth(serviceClient);
        checks.NotNull(type, "type");
        checks.NotNull(message, "message");
        if (!checks.IsSuccessful) return Refused(checks.ErrorMessage);

        var body = new JsonFragment(false);
        body.ObjectBegin(2);
        body.Put("type", type);
        body.Put("msg", message);
        body.ObjectEnd();
        var request = serviceClient!.RequestString(PublishToAppPath, WebMethod.Post, body.ToString());
        // ParseBool reads the data and VroonServiceError.Parse the error, which gives AppOutcome
        // its two cases.
        return ServiceUtils.ParseWsr(request, ParseBool, VroonServiceError.Parse).Callback(AppOutcome);
    }

    /// <summary>One JSON boolean; a JSON null (or anything else) fails the reading.</summary>
    public static bool ParseBool(JsonReader? reader) =>
        (reader ?? throw new FormatException("The reply has no \"data\".")).ReadBool() ?? throw new FormatException("\"data\" is null.");

    private static Result<VroonServiceError> PlayersOutcome(Task<ServiceClientResult<string>> task)
    {
        // Cancellation and fault must be ruled out first, because reading Result on such a task
        // throws.
        if (task.IsCanceled) return Canceled();
        if (task.IsFaulted) return Faulted(task.Exception);
        var result = task.Result;
        if (!result.IsSuccessful)
        {
            return Result<VroonServiceError>.Error(new VroonServiceError(0, "service.failed", "Service returned unsuccessful "), "Service returned unsuccessful ");
        }

        var response = result.Response;
        // A missing response counts as status 0 and so ends as an error.
        var status = response?.Status ?? 0;
        if (status == 200) return Result<VroonServiceError>.Success();
        // Only 200 is success. A 403 without the two headers gives code 403, category "unknown"
        // and the message "unknown service failure".
        var error = new VroonServiceError(status, response?.GetHeader("Error-Category") ?? "unknown",
            response?.GetHeader("Error-Message") ?? "unknown service failure");
        return Result<VroonServiceError>.Error(error, error.Message);
    }

    private static Result<VroonServiceError> AppOutcome(Task<WevraServiceResponse<bool, VroonServiceError?>?> task)
    {
        if (task.IsCanceled) return Canceled();
        // The fault test comes first so that Result is not read on a faulted task. An empty reply
        // is also reported as faulted, then with a null exception.
        if (task.IsFaulted || task.Result?.Result is null) return Faulted(task.Exception);
        // True is success, false becomes "client.failed", and an error from the server is passed
        // on as it was parsed.
        return task.Result.Result.Match(
            data => data
                ? Result<VroonServiceError>.Success()
                : Result<VroonServiceError>.Error(new VroonServiceError(0, "client.failed", "Service returned successful wsr response with false boolean"),
                    "Service returned successful wsr response with false boolean"),
            error => Result<VroonServiceError>.Error(error!));
    }

    private static Result<VroonServiceError> Canceled() =>
        Result<VroonServiceError>.Error(new VroonServiceError(0, "client.canceled", "Task was canceled."), "Task was canceled.");

    private static Result<VroonServiceError> Faulted(Exception? exception) =>
        Result<VroonServiceError>.Error(new VroonServiceError(0, "client.faulted", "Task was faulted."), "Task was faulted.", null, exception);

    /// <summary>
    /// Gives an already completed task, so a refused call sends no request and its caller can still
    /// await it.
    /// </summary>
    private static Task<Result<VroonServiceError>> Refused(string message) =>
        Task.FromResult(Result<VroonServiceError>.Error(new VroonServiceError(1, "client.precondition", message), message));
}
