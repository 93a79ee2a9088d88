/*
 * Posts operations on whole conversations to the server and turns the replies into results. The
 * methods check authorisation, and some their arguments, first; a failed check returns
 * PreconditionFailure and nothing is posted. Otherwise they build a body and hand the reply task
 * to ServiceUtils, with an error table from this partial class and, where a value is expected, a
 * callback that parses the JSON. GetCommon and SubscribeAction serve the overloads with and
 * without a target, and ReadConversation parses replies that hold one conversation.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// Whole conversations: create, read, join, subscribe, remove, the subscribed list and the metadata.
public partial class ConversationService
{
    /// <summary>
    /// A server error keyed conversation.error.objectExists comes back as
    /// ConversationAlreadyExists. Null parameters are refused first, because the authorisation
    /// check reads AppAuthTarget from them.
    /// </summary>
    public override Task<Result<Conversation, CreateConversationError>> Create(CreateParameters? parameters)
    {
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Conversation, CreateConversationError>(CreateConversationError.PreconditionFailure);
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, parameters!.AppAuthTarget);
        if (!auth) return Refuse<Conversation, CreateConversationError>(CreateConversationError.PreconditionFailure, auth.ErrorMessage);
        // The callback runs once the reply is in, so it uses the target read now, even if
        // parameters is changed in between.
        var target = parameters.AppAuthTarget;
        return ServiceUtils.ExtractResponse(Post("create", parameters.ToDictionary()), createConversationErrors, CreateConversationError.Unknown,
            CreateConversationError.InternalError, json => CreateConversationFromJson(json, target)!);
    }

    public override Task<Result<Conversation, ConversationReadError>> Get(GetParameters? parameters)
    {
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure);
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, parameters!.AppAuthTarget);
        if (!auth) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure, auth.ErrorMessage);
        var target = parameters.AppAuthTarget;
        return ReadConversation(Post("get", parameters.ToDictionary()), target);
    }

    public override Task<Result<Dictionary<string, Conversation?>, ConversationReadError>> Get(IEnumerable<string>? conversationIds,
        FilterAttribute filterAttributes, IList<Pid>? filterPids, Range? filterRange) =>
        GetCommon(conversationIds, filterAttributes, filterPids, filterRange, null);

    public override Task<Result<Dictionary<string, Conversation?>, ConversationReadError>> Get(IEnumerable<string>? conversationIds,
        FilterAttribute filterAttributes, IList<Pid>? filterPids, Range? filterRange, Pid appAuthTarget) =>
        GetCommon(conversationIds, filterAttributes, filterPids, filterRange, appAuthTarget);

    public override Task<Result<Conversation, JoinConversationError>> Join(JoinParameters? parameters)
    {
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Conversation, JoinConversationError>(JoinConversationError.PreconditionFailure);
        // Both checks run before IsSuccessful is read, so an empty id does not skip the
        // authorisation check.
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(parameters!.ConversationId, "parameters.conversationId");
        checks.HasUserOrInternalAuth(serviceClient, parameters.AppAuthTarget);
        if (!checks.IsSuccessful) return Refuse<Conversation, JoinConversationError>(JoinConversationError.PreconditionFailure, checks.ErrorMessage);
        var target = parameters.AppAuthTarget;
        return ServiceUtils.ExtractResponse(Post("join", parameters.ToDictionary()), joinConversationErrors, JoinConversationError.Unknown,
            JoinConversationError.InternalError, json => CreateConversationFromJson(json, target)!);
    }

    /// <summary>
    /// Subscribe("c1") posts "subscribe" with the id c1 and gives back the conversation parsed from
    /// the reply; Unsubscribe differs in the operation name alone.
    /// </summary>
    public override Task<Result<Conversation, ConversationReadError>> Subscribe(string? conversationId) => SubscribeAction("subscribe", conversationId, null);

    public override Task<Result<Conversation, ConversationReadError>> Subscribe(string? conversationId, Pid appAuthTarget) =>
        SubscribeAction("subscribe", conversationId, appAuthTarget);

    public override Task<Result<Conversation, ConversationReadError>> Unsubscribe(string? conversationId) =>
        SubscribeAction("unsubscribe", conversationId, null);

    public override Task<Result<Conversation, ConversationReadError>> Unsubscribe(string? conversationId, Pid appAuthTarget) =>
        SubscribeAction("unsubscribe", conversationId, appAuthTarget);

    /// <summary>
    /// Asks for internal authorisation only, where the other methods here also accept a user's.
    /// Success carries no value, so the reply is checked but not parsed into anything.
    /// </summary>
    public override Task<Result<ConversationRemoveError>> RemoveConversation(string? conversationId, Pid appAuthTarget)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(conversationId, "conversationId");
        checks.HasInternalAuth(serviceClient);
        if (!checks.IsSuccessful) return Refuse(ConversationRemoveError.PreconditionFailure, checks.ErrorMessage);
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["wid"] = appAuthTarget.ToString() };
        return ServiceUtils.CheckIfResponseSuccessful(Post("remove", body), conversationRemoveErrors, ConversationRemoveError.Unknown,
            ConversationRemoveError.InternalError);
    }

    public override Task<Result<Dictionary<string, SubscribedConversation>, SubscribedConversationsError>> GetSubscribedConversations(
        GetSubscribedConversationsParameters? parameters)
    {
        // The null test must stay on the left: || stops there, so null parameters are not
        // dereferenced. Both failures give the same refusal, without the authorisation message.
        if (!Preconditions.NotNull(parameters, "parameters") || !Preconditions.HasUserOrInternalAuth(serviceClient, parameters!.AppAuthTarget))
        {
            return Refuse<Dictionary<string, SubscribedConversation>, SubscribedConversationsError>(SubscribedConversationsError.PreconditionFailure);
        }

        return ServiceUtils.ExtractResponse(Post("getSubscribedConversations", parameters.ToDictionary(GET_SUBSCRIBER_MAX_COUNT)),
            subscribedConversationsErrors, SubscribedConversationsError.Unknown, SubscribedConversationsError.InternalError,
            SubscribedConversationsFromJson);
    }

    /// <summary>
    /// Shares its error type and table with the read methods, so a denied edit is reported as
    /// ReadAccessDenied. The reply is parsed as edit data, not as a conversation, and without the
    /// target.
    /// </summary>
    public override Task<Result<EditConversationData, ConversationReadError>> EditMeta(EditMetaParameters? parameters)
    {
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<EditConversationData, ConversationReadError>(ConversationReadError.PreconditionFailure);
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(parameters!.ConversationId, "parameters.ConversationId");
        checks.HasUserOrInternalAuth(serviceClient, parameters.AppAuthTarget);
        if (!checks.IsSuccessful) return Refuse<EditConversationData, ConversationReadError>(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        return ServiceUtils.ExtractResponse(Post("editConversationMeta", parameters.ToDictionary()), conversationReadErrors, ConversationReadError.Unknown,
            ConversationReadError.InternalError, EditConversationDataFromJson);
    }

    /// <summary>
    /// Checks authorisation only, not the ids. It posts the same "get" operation as the overload
    /// taking parameters, but the reply is read as several conversations by key.
    /// </summary>
    private Task<Result<Dictionary<string, Conversation?>, ConversationReadError>> GetCommon(IEnumerable<string>? conversationIds,
        FilterAttribute filterAttributes, IList<Pid>? filterPids, Range? filterRange, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<Dictionary<string, Conversation?>, ConversationReadError>(ConversationReadError.PreconditionFailure, auth.ErrorMessage);
        // The ids are copied now, so a lazy sequence runs once and later changes to the caller's
        // collection do not reach the body. Null ids stay a null value under the key, distinct
        // from an empty list; the ids a, a and b are sent as all three.
        var body = new Dictionary<string, object> { ["ids"] = conversationIds is null ? null! : new List<object>(conversationIds) };
        RequestBody.AddTarget(body, target);
        var filters = RequestBody.ReadFilters(filterAttributes, filterPids, filterRange);
        // The key is left out when there are no filters, rather than sent with an empty value.
        if (filters.Count > 0) body["filters"] = filters;
        return ServiceUtils.ExtractResponse(Post("get", body), conversationReadErrors, ConversationReadError.Unknown, ConversationReadError.InternalError,
            json => CreateConversationsFromJson(json, target));
    }

    /// <summary>
    /// The operation name alone decides which way the subscription changes. The id check comes
    /// before the body is built, so a null or empty id is not posted.
    /// </summary>
    private Task<Result<Conversation, ConversationReadError>> SubscribeAction(string operation, string? conversationId, Pid? target)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(conversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, target);
        if (!checks.IsSuccessful) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        var body = new Dictionary<string, object> { ["id"] = conversationId! };
        RequestBody.AddTarget(body, target);
        return ReadConversation(Post(operation, body), target);
    }

    /// <summary>
    /// Takes the reply as a task, so the callers need not wait for it. The ! only quiets the
    /// compiler: a null from CreateConversationFromJson would be passed on unchanged.
    /// </summary>
    private Task<Result<Conversation, ConversationReadError>> ReadConversation(Task<ServiceClientResult<Dictionary<string, object>>> reply, Pid? target) =>
        ServiceUtils.ExtractResponse(reply, conversationReadErrors, ConversationReadError.Unknown, ConversationReadError.InternalError,
            json => CreateConversationFromJson(json, target)!);
}
