/*
 * Turns a compact list of conversation operations into POST routes under "/conversation/". The
 * static constructor of RouteTable calls ConversationRoutes once, which joins each operation's row
 * with its entry in ConversationNumbers by operation name. The two lists are kept apart, so a new
 * operation needs a row in the first and, if it reads numbers besides "wid", an entry under the
 * same name in the second.
 */
using static LocalBackend.Access.Callers;

namespace LocalBackend.Access;

// The conversation operations: a session acts as its own player, the internal caller for the player in "wid".
public static partial class RouteTable
{
    private static Route[] ConversationRoutes()
    {
        const string Public = "a public conversation: any session";
        (string Operation, Callers Callers, string Others)[] operations =
        [
            ("create", LiveSession, "the creator names the first subscribers and, in \"permissions\", moderators (\"revoke\")"),
            ("get", Members, Public),
            ("join", LiveSession, "a conversation that is not public: its members and invited players"),
            ("subscribe", LiveSession, "a conversation that is not public: its members and invited players"),
            ("unsubscribe", Members, Public),
            ("remove", InternalKey, ""),
            ("getSubscribedConversations", LiveSession, ""),
            ("editConversationMeta", Members, ""),
            ("hideUsers", Members, "the caller's own marks"),
            ("showUsers", Members, "the caller's own marks"),
            ("blockUsers", Members, "the caller's own marks"),
            ("unblockUsers", Members, "the caller's own marks"),
            ("removePlayers", CreatorOrModerators, "a member removes only itself; the creator is removed by itself alone"),
            ("ignoreUsers", LiveSession, "the caller's own list"),
            ("acknowledgeUsers", LiveSession, "the caller's own list"),
            ("reportUsers", Members, ""),
            ("message", Members, "\"ignorePermissionChecks\" only with the internal key"),
            ("removeMessage", InternalKey, ""),
            ("editMessage", Members, "the message's sender alone"),
            ("markRead", Members, ""),
            ("reportMessage", Members, ""),
            ("invite", Members, ""),
            ("cancelInvite", LiveSession, "the caller's own invitations"),
            ("accept", LiveSession, "the invited player"),
            ("decline", LiveSession, "the invited player"),
            ("getIncomingPendingInvites", LiveSession, ""),
            ("getOutgoingPendingInvites", LiveSession, ""),
            ("listSupportedLanguages", LiveSession, ""),
            ("getUserLanguage", LiveSession, ""),
            ("setUserLanguage", LiveSession, ""),
            ("getUserTranslationStatus", LiveSession, ""),
            ("setUserTranslationStatus", LiveSession, ""),
        ];
        // The internal key is added to every row here, so a row states only which sessions may
        // call; "remove" and "removeMessage" name InternalKey alone and stay closed to sessions.
        // "hideUsers" becomes POST "/conversation/hideUsers" for Members or InternalKey, with the
        // numbers "wid" and "offensiveWIDs[]". An operation without an entry, such as "message",
        // gets "wid" alone.
        return operations.Select(o => new Route("POST", "/conversation/" + o.Operation, Conversations, o.Callers | InternalKey, o.Others)
        {
            Numbers = [BodyText("wid"), .. ConversationNumbers.GetValueOrDefault(o.Operation, [])],
        }).ToArray();
    }

    /// <summary>The numbers each conversation operation reads besides "wid", the acting player.</summary>
    private static readonly Dictionary<string, NumberField[]> ConversationNumbers = ConversationNumberFields();

    /// <summary>
    /// Runs as a field initializer, before the static constructor builds the routes. It calls only
    /// static helper methods and reads no static field, since the order of initializers across the
    /// parts of a partial class is not defined.
    /// </summary>
    private static Dictionary<string, NumberField[]> ConversationNumberFields()
    {
        // Begin and end may be negative, the limit may not. "get" takes these three alone, "join"
        // takes them after its subscribers.
        NumberField[] range = [BodyNumber("filters.range.begin", negative: true), BodyNumber("filters.range.end", negative: true), BodyNumber("filters.range.limit")];
        NumberField[] offensive = [BodyText("offensiveWIDs[]")];
        NumberField[] wids = [BodyText("wids[]")];
        NumberField[] message = [BodyNumber("messageID")];
        // Keys compare by exact case and must equal the operation names in ConversationRoutes: a
        // misspelt key raises no error, its operation is just left with "wid" alone.
        return new Dictionary<string, NumberField[]>(StringComparer.Ordinal)
        {
            ["create"] = [BodyText("subscribers[]")],
            ["get"] = range,
            ["join"] = [BodyText("subscribers[]"), .. range],
            ["getSubscribedConversations"] = [BodyNumber("filters.pageNumber"), BodyNumber("filters.pageSize"), BodyNumber("filters.size")],
            ["hideUsers"] = offensive, ["showUsers"] = offensive, ["blockUsers"] = offensive, ["unblockUsers"] = offensive,
            ["ignoreUsers"] = offensive, ["acknowledgeUsers"] = offensive, ["reportUsers"] = offensive,
            ["removePlayers"] = wids, ["invite"] = wids, ["cancelInvite"] = wids,
            ["removeMessage"] = message, ["editMessage"] = message, ["markRead"] = message, ["reportMessage"] = message,
        };
    }
}
