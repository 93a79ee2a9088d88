using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalBackend.Access;
using LocalBackend.Identity;
using LocalBackend.Realtime;

namespace LocalBackend.Conversation;

/// <summary>
/// POST "/conversation/{operation}": conversations, members, messages, invitations and languages kept in
/// <see cref="ConversationStore"/>. A caller with a live session token acts as its player and may not name another in
/// "wid"; an internal caller (<see cref="InternalCallers"/>) acts for the player in "wid", and a claim of the app's
/// authorisation without the key is refused. News go to the players concerned as "ipub type:conversation msg:{...}"
/// lines over the realtime server.
/// </summary>
public sealed partial class ConversationEndpoints : IDisposable, IGuardedEndpoints
{
    public const string Prefix = "/conversation/";
    public const string NotificationType = "conversation";

    // The lists whose players become members or invitees, by operation.
    private static readonly Dictionary<string, string> MembersNamed = new(StringComparer.Ordinal)
    {
        ["create"] = "subscribers", ["join"] = "subscribers", ["invite"] = "wids",
    };

    private readonly IdentityStore _identity;
    private readonly RealtimeServer? _realtime;
    private readonly Dictionary<string, Func<ConversationCall, Func<JsonNode>>> _operations;

    public ConversationEndpoints(IdentityStore identity, RealtimeServer? realtime, string? dataFolder)
    {
        _identity = identity;
        _realtime = realtime;
        Store = new ConversationStore(dataFolder);
        _operations = new Dictionary<string, Func<ConversationCall, Func<JsonNode>>>(StringComparer.Ordinal)
        {
            ["create"] = Create, ["get"] = Get, ["join"] = Join, ["subscribe"] = Subscribe, ["unsubscribe"] = Unsubscribe, ["remove"] = Small(Remove),
            ["getSubscribedConversations"] = GetSubscribedConversations, ["editConversationMeta"] = Small(EditMeta),
            ["hideUsers"] = c => Moderate(c, "hidden", true, null), ["showUsers"] = c => Moderate(c, "hidden", false, null),
            ["blockUsers"] = c => Moderate(c, "blocked", true, "blockUsers"), ["unblockUsers"] = c => Moderate(c, "blocked", false, "unblockUsers"),
            ["removePlayers"] = Small(RemovePlayers), ["ignoreUsers"] = Small(IgnoreUsers), ["acknowledgeUsers"] = AcknowledgeUsers, ["reportUsers"] = ReportUsers,
            ["message"] = Message, ["removeMessage"] = RemoveMessage, ["editMessage"] = EditMessage, ["markRead"] = Small(MarkRead),
            ["reportMessage"] = ReportMessage,
            ["invite"] = Small(Invite), ["cancelInvite"] = Small(CancelInvite), ["accept"] = Small(c => Respond(c, true)), ["decline"] = Small(c => Respond(c, false)),
            ["getIncomingPendingInvites"] = c => Pending(c, "receiver", "sender"), ["getOutgoingPendingInvites"] = c => Pending(c, "sender", "receiver"),
            ["listSupportedLanguages"] = Small(ListSupportedLanguages), ["getUserLanguage"] = Small(GetUserLanguage), ["setUserLanguage"] = Small(SetUserLanguage),
            ["getUserTranslationStatus"] = Small(GetTranslationStatus), ["setUserTranslationStatus"] = Small(SetTranslationStatus),
        };
    }

    public ConversationStore Store { get; }

    /// <summary>A test seam: runs on the caller's thread just before each reply is built and serialised.</summary>
    public Action? Replying { get; set; }

    /// <summary>The answer to a conversation call, or null for any other path.</summary>
    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (!IsOperation(request, out var operation)) return null;
        try
        {
            var call = CallOf(request, request.JsonBody());
            RequireAccounts(call, request.Path[Prefix.Length..]);
            // One transaction per call: a call that fails writes nothing, and its pushes wait for the commit. The
            // operation reads its rows under the store's lock and the reply is built from them and serialised once the
            // lock is released, so a large reply holds no other player's call.
            var reply = Store.Atomically(() => operation(call));
            Replying?.Invoke();
            return ScriptedAnswer.Json(reply().ToJsonString());
        }
        catch (ConversationFault fault)
        {
            return ScriptedAnswer.Error(fault.Status, fault.Category, fault.Message);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return ScriptedAnswer.Error(400, "conversation.error.badInput", "The request is malformed: " + e.Message);
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) =>
        ScriptedAnswer.Error(401, "conversation.error.unauthorized", "A live session token, or the internal caller's key, is needed.");

    /// <summary>The operations' names, each the last segment of its path.</summary>
    public IReadOnlyCollection<string> Operations => _operations.Keys;

    public void Dispose() => Store.Dispose();

    private bool IsOperation(RecordedRequest request, out Func<ConversationCall, Func<JsonNode>> operation)
    {
        operation = null!;
        return request.Path.StartsWith(Prefix, StringComparison.Ordinal) && request.Method == "POST" &&
               _operations.TryGetValue(request.Path[Prefix.Length..], out operation!);
    }

    // An operation whose reply is small and made as it runs; it is still serialised once the lock is released.
    private static Func<ConversationCall, Func<JsonNode>> Small(Func<ConversationCall, JsonNode> operation) => call =>
    {
        var reply = operation(call);
        return () => reply;
    };

    private ConversationCall CallOf(RecordedRequest request, JsonElement body)
    {
        var app = request.Header("app-id") ?? throw ConversationFault.BadInput("\"app-id\" is required.");
        var target = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("wid", out var wid) && wid.ValueKind == JsonValueKind.String &&
                     Numbers.Parse(wid.GetString()) is { } named
            ? named
            : (long?)null;
        if (body.ValueKind != JsonValueKind.Object) throw ConversationFault.BadInput("The body must be a JSON object.");
        ConversationCaps.Check(body);
        // Read as absent, a "wid" that is not a player id would let the call act for the session's player unasked.
        if (target is null && body.TryGetProperty("wid", out _)) throw ConversationFault.BadInput("\"wid\" must be a player id.");
        if (InternalCallers.Claims(request))
        {
            return new ConversationCall(app, target ?? throw ConversationFault.BadInput("\"wid\" is required under the app's authorisation."), true, body);
        }

        if (_identity.LiveSessionOf(request.SessionToken) is not { } session)
        {
            throw new ConversationFault(401, "conversation.error.unauthorized", "A live session token is needed.");
        }

        // A session's app is its token's: another app's conversations and players, and their pushes, are not its own.
        if (session.AppId != app) throw new ConversationFault(403, "conversation.error.accessDenied", "Access Denied. A session acts only in its own app.");
        var player = session.PlayerId;
        if (target is { } other && other != player) throw new ConversationFault(403, "conversation.error.accessDenied", "Access Denied. A player acts only for itself.");
        return new ConversationCall(app, player, false, body);
    }

    /// <summary>
    /// Refuses a call that would make a member of, or invite, a player without an account in the app, before the store's lock is
    /// taken: each is one look-up in the identity store, and the caps keep them few.
    /// </summary>
    private void RequireAccounts(ConversationCall call, string operation)
    {
        if (MembersNamed.GetValueOrDefault(operation) is not { } key) return;
        foreach (var player in call.Players(key))
        {
            if (_identity.AppOf(player) != call.App) throw ConversationFault.BadInput("\"" + key + "\" names " + Text(player) + ", which has no account in this app.");
        }
    }

    /// <summary>
    /// Pushes one notification to each of the players once the call's changes are committed, so no one hears of a
    /// change the store may still lose; pushes go out in commit order, so a conversation's messages in number order.
    /// </summary>
    private void Notify(IEnumerable<long> players, JsonObject notification)
    {
        if (_realtime is not { } realtime) return;
        var text = notification.ToJsonString();
        var to = players.Distinct().ToList();
        Store.AfterCommit(() =>
        {
            foreach (var player in to) realtime.PublishToPlayer(player, NotificationType, text);
        });
    }

    private JsonObject Notification(string type, string conversation, long actor)
    {
        return new JsonObject
        {
            ["type"] = type, ["conversationID"] = conversation, ["actor"] = actor.ToString(CultureInfo.InvariantCulture), ["timestamp"] = Store.Now,
        };
    }

    private static string Text(long player) => player.ToString(CultureInfo.InvariantCulture);
}
