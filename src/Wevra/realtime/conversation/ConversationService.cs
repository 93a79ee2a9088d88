using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>
/// The client of "/conversation/...": every operation checks its inputs and authorisation, posts one JSON body and
/// turns the reply into a typed result. No state is kept between calls.
/// </summary>
public partial class ConversationService : ConversationServiceBase
{
    public const int GET_SUBSCRIBER_MAX_COUNT = 50;

    private const string PathPrefix = "/conversation/";

    private static readonly HashSet<string> profanityFilterLanguages =
    [
        "ar", "da", "de", "en", "es", "fr", "id", "it", "ja", "ko", "ms", "nl", "no", "pl", "pt", "ru", "sv", "th", "tr", "zh", "all",
    ];

    private static readonly Dictionary<string, string> languageCodeToFilterCode = new() { ["zh-chs"] = "zh", ["zh-cht"] = "zh" };

    private readonly ServiceClientBase? serviceClient;

    public ConversationService(ServiceClientBase? serviceClient)
    {
        if (Preconditions.NotNull(serviceClient, "serviceClient")) this.serviceClient = serviceClient;
    }

    private static Task<Result<TSuccess, TError>> Refuse<TSuccess, TError>(TError error, string? message = null) =>
        Task.FromResult(Result<TSuccess, TError>.Error(error, message));

    private static Task<Result<TError>> Refuse<TError>(TError error, string? message = null) =>
        Task.FromResult(Result<TError>.Error(error, message));

    private Task<ServiceClientResult<Dictionary<string, object>>> Post(string operation, Dictionary<string, object> body) =>
        serviceClient!.RequestJson(PathPrefix + operation, WebMethod.Post, body);

    /// <summary>A body holding only "wid" when a target is given.</summary>
    private static Dictionary<string, object> TargetBody(Pid? target)
    {
        var body = new Dictionary<string, object>();
        RequestBody.AddTarget(body, target);
        return body;
    }

    /// <summary>The player-list checks of the member operations; a null list fails only the not-null check.</summary>
    private static void CheckPlayers(ref MultiPreconditions checks, IList<Pid>? pids)
    {
        if (checks.NotNull(pids, "offensivePids")) checks.True(pids!.Count > 0, "Must provide at least one user.");
    }

    /// <summary>The profanity-filter code sent for a language, or null when the filter does not know it.</summary>
    private static string? FilterCode(string? language)
    {
        var code = language;
        if (!string.IsNullOrEmpty(code) && languageCodeToFilterCode.TryGetValue(code, out var mapped)) code = mapped;
        return !string.IsNullOrEmpty(code) && profanityFilterLanguages.Contains(code) ? code : null;
    }
}
