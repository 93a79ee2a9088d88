/*
 * Sends, withdraws and answers invitations, and lists the pending ones. The public overloads pass
 * a target or null to one common method per kind of operation, which checks authorisation, posts
 * the body and picks the error table, if there is one. Invite and cancel replies are read into
 * sets of players by GetPidSet. Pending lists, incoming or outgoing, go through
 * PendingInvitations, which flattens a nested map into one invitation per conversation and player.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// Invitations: sending, withdrawing, answering and the pending lists. Authorisation is their only check.
public partial class ConversationService
{
    public override Task<Result<InviteData, InviteError>> Invite(string? conversationId, IEnumerable<Pid> pids) => InviteCommon(conversationId, pids, null);

    public override Task<Result<InviteData, InviteError>> Invite(string? conversationId, IEnumerable<Pid> pids, Pid appAuthTarget) =>
        InviteCommon(conversationId, pids, appAuthTarget);

    public override Task<Result<CancelInviteData, CancelInviteError>> CancelInvite(string? conversationId, IEnumerable<Pid> pids) =>
        CancelInviteCommon(conversationId, pids, null);

    public override Task<Result<CancelInviteData, CancelInviteError>> CancelInvite(string? conversationId, IEnumerable<Pid> pids, Pid appAuthTarget) =>
        CancelInviteCommon(conversationId, pids, appAuthTarget);

    /// <summary>
    /// Accepting and declining differ only in the operation name; the body, checks and errors are
    /// the same.
    /// </summary>
    public override Task<Result<RespondToInviteError>> AcceptInvite(string? conversationId) => RespondCommon("accept", conversationId, null);

    public override Task<Result<RespondToInviteError>> AcceptInvite(string? conversationId, Pid appAuthTarget) =>
        RespondCommon("accept", conversationId, appAuthTarget);

    public override Task<Result<RespondToInviteError>> DeclineInvite(string? conversationId) => RespondCommon("decline", conversationId, null);

    public override Task<Result<RespondToInviteError>> DeclineInvite(string? conversationId, Pid appAuthTarget) =>
        RespondCommon("decline", conversationId, appAuthTarget);

    public override Task<Result<IEnumerable<IncomingInvitation>, PendingInvitesError>> GetIncomingPendingInvites() =>
        PendingCommon("getIncomingPendingInvites", null, CreateIncomingInvitationsFromJson);

    public override Task<Result<IEnumerable<IncomingInvitation>, PendingInvitesError>> GetIncomingPendingInvites(Pid appAuthTarget) =>
        PendingCommon("getIncomingPendingInvites", appAuthTarget, CreateIncomingInvitationsFromJson);

    public override Task<Result<IEnumerable<OutgoingInvitation>, PendingInvitesError>> GetOutgoingPendingInvites() =>
        PendingCommon("getOutgoingPendingInvites", null, CreateOutgoingInvitationsFromJson);

    public override Task<Result<IEnumerable<OutgoingInvitation>, PendingInvitesError>> GetOutgoingPendingInvites(Pid appAuthTarget) =>
        PendingCommon("getOutgoingPendingInvites", appAuthTarget, CreateOutgoingInvitationsFromJson);

    /// <summary>
    /// A successful result can still include players who were not invited: the reply sorts them
    /// into separate sets, such as failedInvites and blockedUsers, so callers must look at those
    /// and not just at success.
    /// </summary>
    private Task<Result<InviteData, InviteError>> InviteCommon(string? conversationId, IEnumerable<Pid>? pids, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<InviteData, InviteError>(InviteError.PreconditionFailure, auth.ErrorMessage);
        // The id and time fall back to the requested conversation and the current time when the
        // reply lacks them. That time is taken when the callback parses the reply, not when the
        // request is sent.
        return ServiceUtils.ExtractResponse(Post("invite", PlayersBody(conversationId, pids, target)), inviteErrors, InviteError.Unknown,
            InviteError.InternalError, json => new InviteData(GetPidSet(json, "invitedWIDs"), GetPidSet(json, "failedInvites"),
                GetPidSet(json, "blockedByUsers"), GetPidSet(json, "blockedUsers"), GetPidSet(json, "existingInvites"), GetPidSet(json, "subscribedUsers"),
                CollectionsUtil.GetString(json, "conversationID", conversationId), Seconds(json, "timestamp", TimeUtil.CurrentTimestampDouble())));
    }

    /// <summary>
    /// Works like InviteCommon with the same request body, but cancelInviteErrors is empty, so no
    /// server key leads to a specific error. Players whose invitation was not withdrawn are found
    /// in failedInvites and unavailableInvites.
    /// </summary>
    private Task<Result<CancelInviteData, CancelInviteError>> CancelInviteCommon(string? conversationId, IEnumerable<Pid>? pids, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<CancelInviteData, CancelInviteError>(CancelInviteError.PreconditionFailure, auth.ErrorMessage);
        return ServiceUtils.ExtractResponse(Post("cancelInvite", PlayersBody(conversationId, pids, target)), cancelInviteErrors, CancelInviteError.Unknown,
            CancelInviteError.InternalError, json => new CancelInviteData(GetPidSet(json, "cancelledInvites"), GetPidSet(json, "failedInvites"),
                GetPidSet(json, "unavailableInvites"), CollectionsUtil.GetString(json, "conversationID", conversationId),
                Seconds(json, "timestamp", TimeUtil.CurrentTimestampDouble())));
    }

    private Task<Result<RespondToInviteError>> RespondCommon(string operation, string? conversationId, Pid? target)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse(RespondToInviteError.PreconditionFailure, auth.ErrorMessage);
        // The ! only quiets the compiler: a null id is not refused here and is posted as a null
        // value.
        var body = new Dictionary<string, object> { ["id"] = conversationId! };
        RequestBody.AddTarget(body, target);
        return ServiceUtils.CheckIfResponseSuccessful(Post(operation, body), respondToInviteErrors, RespondToInviteError.Unknown,
            RespondToInviteError.InternalError);
    }

    /// <summary>
    /// The reader decides the element type, so both directions share the check and the post. No
    /// error table is passed, so server keys are not mapped to specific PendingInvitesError values.
    /// </summary>
    private Task<Result<IEnumerable<T>, PendingInvitesError>> PendingCommon<T>(string operation, Pid? target,
        Func<IDictionary<string, object>, IEnumerable<T>> reader)
    {
        var auth = Preconditions.HasUserOrInternalAuth(serviceClient, target);
        if (!auth) return Refuse<IEnumerable<T>, PendingInvitesError>(PendingInvitesError.PreconditionFailure, auth.ErrorMessage);
        return ServiceUtils.ExtractResponse<IEnumerable<T>, PendingInvitesError, Dictionary<string, object>>(Post(operation, TargetBody(target)),
            PendingInvitesError.Unknown, PendingInvitesError.InternalError, json => reader(json));
    }

    // A null sequence of players is sent as an empty list: nothing is invited or withdrawn.
    private static Dictionary<string, object> PlayersBody(string? conversationId, IEnumerable<Pid>? pids, Pid? target)
    {
        var body = new Dictionary<string, object> { ["id"] = conversationId!, ["wids"] = RequestBody.PidList(pids ?? []) };
        RequestBody.AddTarget(body, target);
        return body;
    }

    /// <summary>
    /// A missing key, or a value that is not a list, gives an empty set rather than null, so
    /// callers can enumerate the result without a check. A list with a null and two different
    /// players gives a set of two.
    /// </summary>
    private static HashSet<Pid> GetPidSet(IDictionary<string, object> json, string key)
    {
        var set = new HashSet<Pid>();
        if (CollectionsUtil.GetObject(json, key, null) is IList<object> list)
        {
            foreach (var element in list)
            {
                // Elements arrive as plain objects, so they are turned to text independently of
                // the culture before a Pid is made; equal ones are kept once.
                if (element is not null) set.Add(new Pid(element.ToStringInvariant()));
            }
        }

        return set;
    }

    /// <summary>
    /// Only the type built differs from the outgoing reader; the lambda hides that from the shared
    /// parser.
    /// </summary>
    private static IEnumerable<IncomingInvitation> CreateIncomingInvitationsFromJson(IDictionary<string, object> dict) =>
        PendingInvitations(dict, (conversation, player, time) => new IncomingInvitation(conversation, player, time));

    private static IEnumerable<OutgoingInvitation> CreateOutgoingInvitationsFromJson(IDictionary<string, object> dict) =>
        PendingInvitations(dict, (conversation, player, time) => new OutgoingInvitation(conversation, player, time));

    /// <summary>
    /// Expects pendingInvites to map conversation ids to maps of player to timestamp. For example,
    /// c1 with p1 at 60 and p2 at 120, plus c2 with p1 at 90, gives three invitations, two of them
    /// for c1. The list is filled before it is returned, so enumerating the result does no more
    /// parsing.
    /// </summary>
    private static List<T> PendingInvitations<T>(IDictionary<string, object> dict, Func<string, Pid, DateTime, T> create)
    {
        var invitations = new List<T>();
        // A reply without pending invitations is a normal case and gives an empty list, not an
        // error.
        if (CollectionsUtil.GetDictionary(dict, "pendingInvites", null) is not { } pending) return invitations;
        foreach (var conversation in pending)
        {
            // A conversation whose value is not a map is skipped, so the remaining ones are still
            // listed.
            if (conversation.Value is not IDictionary<string, object> players) continue;
            CollectionsUtil.SafeForEach<double>(players,
                (player, seconds) => invitations.Add(create(conversation.Key, new Pid(player), TimeUtil.TimestampToDateTime(seconds))));
        }

        return invitations;
    }
}
