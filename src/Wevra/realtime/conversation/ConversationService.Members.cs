/*
 * Sends member moderation (hide, show, block, unblock, report, remove) and the player-wide ignore
 * and acknowledge calls to the backend. Apart from ReportUsers, the public overloads only pass
 * their arguments, with null where no target is given, to a private method that checks the inputs,
 * builds the body, posts it and reads the reply. Those private methods differ mainly in what they
 * read: a conversation, the removed players, bare success or the ignored list. ReportUsers takes
 * the same steps itself, since its input is one parameters object. The checks come first because a
 * failed one ends the call before anything is posted.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// Moderation of a conversation's members and of the players the current one ignores.
public partial class ConversationService
{
    public override Task<Result<Conversation, ConversationReadError>> HideUsers(string? conversationId, IList<Pid>? offensivePids) =>
        UsersAction("hideUsers", conversationId, offensivePids, null);

    public override Task<Result<Conversation, ConversationReadError>> HideUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget) =>
        UsersAction("hideUsers", conversationId, offensivePids, appAuthTarget);

    public override Task<Result<Conversation, ConversationReadError>> ShowUsers(string? conversationId, IList<Pid>? offensivePids) =>
        UsersAction("showUsers", conversationId, offensivePids, null);

    public override Task<Result<Conversation, ConversationReadError>> ShowUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget) =>
        UsersAction("showUsers", conversationId, offensivePids, appAuthTarget);

    /// <summary>
    /// Blocking and unblocking are offered solely with a target, yet they go through the same
    /// authorisation check as hiding and showing.
    /// </summary>
    public override Task<Result<Conversation, ConversationReadError>> BlockUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget) =>
        UsersAction("blockUsers", conversationId, offensivePids, appAuthTarget);

    public override Task<Result<Conversation, ConversationReadError>> UnblockUsers(string? conversationId, IList<Pid>? offensivePids, Pid appAuthTarget) =>
        UsersAction("unblockUsers", conversationId, offensivePids, appAuthTarget);

    public override Task<Result<ConversationReadError>> IgnoreUsers(IList<Pid>? offensivePids) => PlayersCommon("ignoreUsers", offensivePids, null);

    public override Task<Result<ConversationReadError>> IgnoreUsers(IList<Pid>? offensivePids, Pid appAuthTarget) =>
        PlayersCommon("ignoreUsers", offensivePids, appAuthTarget);

    public override Task<Result<ConversationRemoveUsersData, ConversationReadError>> RemoveUsers(string? conversationId, IList<Pid>? offensivePids) =>
        RemoveUsersCommon(conversationId, offensivePids, null);

    public override Task<Result<ConversationRemoveUsersData, ConversationReadError>> RemoveUsers(string? conversationId, IList<Pid>? offensivePids,
        Pid appAuthTarget) =>
        RemoveUsersCommon(conversationId, offensivePids, appAuthTarget);

    /// <summary>
    /// Shares its endpoint with GetIgnoredUsers: the value of "offensiveWIDs" tells the two apart,
    /// a player list here and "0" there. The reply's data is not passed on to the caller.
    /// </summary>
    public override Task<Result<ConversationReadError>> AcknowledgeUsers(IList<Pid>? offensivePids) => PlayersCommon("acknowledgeUsers", offensivePids, null);

    public override Task<Result<ConversationReadError>> AcknowledgeUsers(IList<Pid>? offensivePids, Pid appAuthTarget) =>
        PlayersCommon("acknowledgeUsers", offensivePids, appAuthTarget);

    public override Task<Result<Conversation, ConversationReadError>> ReportUsers(ReportUsersParameters? parameters)
    {
        // Returns at once, because the checks below read members of parameters and would throw on
        // null.
        if (!Preconditions.NotNull(parameters, "parameters")) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure);
        var checks = new MultiPreconditions();
        checks.NotNull(parameters!.ConversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, parameters.AppAuthTarget);
        // Passed by ref so that a failure CheckPlayers records lands in the same checks that the
        // next line tests.
        CheckPlayers(ref checks, parameters.OffensivePids);
        if (!checks.IsSuccessful) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        // The target travels beside the reply because the conversation reader uses it to pick
        // whose unread count is the caller's own.
        return ReadConversation(Post("reportUsers", parameters.ToDictionary()), parameters.AppAuthTarget);
    }

    public override Task<Result<IReadOnlyList<Pid>, ConversationReadError>> GetIgnoredUsers() => GetIgnoredUsersCommon(null);

    public override Task<Result<IReadOnlyList<Pid>, ConversationReadError>> GetIgnoredUsers(Pid appAuthTarget) => GetIgnoredUsersCommon(appAuthTarget);

    /// <summary>
    /// Common path of hiding, showing, blocking and unblocking. The operation becomes the end of
    /// the posted path, so "hideUsers" goes to "/conversation/hideUsers". An empty conversation id
    /// or player list is refused here, without a request.
    /// </summary>
    private Task<Result<Conversation, ConversationReadError>> UsersAction(string operation, string? conversationId, IList<Pid>? offensivePids, Pid? target)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(conversationId, "conversationId");
        checks.HasUserOrInternalAuth(serviceClient, target);
        CheckPlayers(ref checks, offensivePids);
        if (!checks.IsSuccessful) return Refuse<Conversation, ConversationReadError>(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        // The null-forgiving marks rely on the refusal above: past it, the id is not empty and the
        // list holds at least one player.
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["offensiveWIDs"] = RequestBody.PidList(offensivePids!) };
        // Adds "wid" when a target is given; without one the body names no acting player.
        RequestBody.AddTarget(body, target);
        return ReadConversation(Post(operation, body), target);
    }

    /// <summary>
    /// Reads its own reply type instead of a conversation, so that the caller learns which players
    /// the backend reports as removed.
    /// </summary>
    private Task<Result<ConversationRemoveUsersData, ConversationReadError>> RemoveUsersCommon(string? conversationId, IList<Pid>? offensivePids, Pid? target)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient, target);
        CheckPlayers(ref checks, offensivePids);
        if (!checks.IsSuccessful)
        {
            return Refuse<ConversationRemoveUsersData, ConversationReadError>(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        }

        // The wire names differ from those of the sibling calls: the players go under "wids", not
        // "offensiveWIDs", and the operation is "removePlayers". Aligning them with the method's
        // name would change the request.
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["wids"] = RequestBody.PidList(offensivePids!) };
        RequestBody.AddTarget(body, target);
        return ServiceUtils.ExtractResponse(Post("removePlayers", body), conversationReadErrors, ConversationReadError.Unknown,
            ConversationReadError.InternalError, ConversationRemoveUsersDataFromJson);
    }

    /// <summary>
    /// Serves the calls that concern a player and no particular conversation, hence no "id" in the
    /// body. The result carries success or an error and no value.
    /// </summary>
    private Task<Result<ConversationReadError>> PlayersCommon(string operation, IList<Pid>? offensivePids, Pid? target)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient, target);
        CheckPlayers(ref checks, offensivePids);
        if (!checks.IsSuccessful) return Refuse(ConversationReadError.PreconditionFailure, checks.ErrorMessage);
        var body = new Dictionary<string, object> { ["offensiveWIDs"] = RequestBody.PidList(offensivePids!) };
        RequestBody.AddTarget(body, target);
        return ServiceUtils.CheckIfResponseSuccessful(Post(operation, body), conversationReadErrors, ConversationReadError.Unknown,
            ConversationReadError.InternalError);
    }

    // The backend answers the ignored list on the acknowledge path when given "0" in place of a list.
    private Task<Result<IReadOnlyList<Pid>, ConversationReadError>> GetIgnoredUsersCommon(Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<IReadOnlyList<Pid>, ConversationReadError>(ConversationReadError.PreconditionFailure, auth.ErrorMessage);
        var body = new Dictionary<string, object> { ["offensiveWIDs"] = "0" };
        RequestBody.AddTarget(body, target);
        // The reply is keyed by player: the target if given, else the session's player, else the
        // default Pid. The text must equal the reply's key, or the lookup below finds nothing.
        var player = (target ?? serviceClient!.Session?.PlayerId ?? default).ToString();
        return ServiceUtils.ExtractResponse<IReadOnlyList<Pid>, ConversationReadError, Dictionary<string, object>>(Post("acknowledgeUsers", body),
            conversationReadErrors, ConversationReadError.Unknown, ConversationReadError.InternalError, json =>
            {
                var ignored = new List<Pid>();
                // A reply without an entry for the player still succeeds, with an empty list.
                // Otherwise the entry's keys are the ignored players and its values are not read:
                // for player "42", an entry with keys "7" and "9" gives those two Pids.
                if (CollectionsUtil.GetDictionary(json, player, null) is { } entry)
                {
                    foreach (var name in entry.Keys) ignored.Add(new Pid(name));
                }

                return ignored.AsReadOnly();
            });
    }
}
