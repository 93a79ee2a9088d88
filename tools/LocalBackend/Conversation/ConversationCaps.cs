using System.Globalization;
using System.Text.Json;

namespace LocalBackend.Conversation;

/// <summary>
/// Every list a conversation call's body may name, with the most it may hold, declared once: each body is checked
/// against all of them before the call touches the store (past a cap it answers 413 and nothing is read or written),
/// and the tests build each operation's heaviest accepted request from the same table. So one call's work under the
/// store's lock stays a few hundred small statements, whoever sends it.
/// </summary>
public static class ConversationCaps
{
    /// <summary>The most players one call names in one list: subscribers, moderators, invitees, removed, marked, ignored, acknowledged.</summary>
    public const int MaxPlayersNamed = 100;

    /// <summary>The most conversations one "get" names.</summary>
    public const int MaxConversationIds = ReplyBounds.MaxPage;

    /// <summary>The most names in "filters"."attrs": the kit knows eleven.</summary>
    public const int MaxAttributes = 16;

    /// <summary>The most report categories: the kit knows eight.</summary>
    public const int MaxCategoryCodes = 8;

    /// <summary>
    /// The most members one conversation holds: each change is pushed to every member, and a read lists them all, so
    /// a call's work stays bounded however many calls made the conversation.
    /// </summary>
    public const int MaxSubscribers = 1000;

    /// <summary>
    /// The most players one player's ignore list holds: the list is answered whole, read under the store's lock, so
    /// however many calls filled it its read stays small.
    /// </summary>
    public const int MaxIgnored = 1000;

    /// <summary>
    /// Where an unread count stops ("this many or more"): each is counted from the messages after a read mark, which
    /// many calls may have written. One reply counts unread messages for at most <see cref="MaxSubscribers"/> members.
    /// </summary>
    public const int MaxUnreadCounted = 100;

    /// <summary>Every list a body may carry, by its path from the body's root; "permissions" is an object keyed by players.</summary>
    public static readonly IReadOnlyList<NamedList> Lists =
    [
        new(["subscribers"], MaxPlayersNamed, Players: true),
        new(["permissions"], MaxPlayersNamed, Players: true),
        new(["wids"], MaxPlayersNamed, Players: true),
        new(["offensiveWIDs"], MaxPlayersNamed, Players: true),
        new(["ids"], MaxConversationIds, Players: false),
        new(["filters", "wids"], MaxPlayersNamed, Players: true),
        new(["filters", "attrs"], MaxAttributes, Players: false),
        new(["categoryCodes"], MaxCategoryCodes, Players: false),
    ];

    /// <summary>Refuses a body that names more than a cap allows in any of <see cref="Lists"/>, before any work.</summary>
    public static void Check(JsonElement body)
    {
        foreach (var list in Lists)
        {
            if (list.Find(body) is not { } value) continue;
            var count = value.ValueKind switch
            {
                JsonValueKind.Array => value.GetArrayLength(),
                JsonValueKind.Object => value.EnumerateObject().Count(),
                _ => 0,
            };
            if (count > list.Cap)
            {
                throw ConversationFault.TooMany(string.Create(CultureInfo.InvariantCulture,
                    $"\"{list.Name}\" names {count} {(list.Players ? "players" : "entries")}; one call names at most {list.Cap}."));
            }
        }
    }

    /// <summary>One list of a body: its path, its cap, and whether it names players.</summary>
    public sealed record NamedList(string[] Path, int Cap, bool Players)
    {
        public string Name => string.Join(".", Path);

        /// <summary>The list's value in the body, or null when the body has none there.</summary>
        public JsonElement? Find(JsonElement body)
        {
            var at = body;
            foreach (var key in Path)
            {
                if (at.ValueKind != JsonValueKind.Object || !at.TryGetProperty(key, out at)) return null;
            }

            return at;
        }
    }
}
