using System.Text.Json;
using LocalBackend.Access;

namespace LocalBackend.Conversation;

/// <summary>One conversation call: the app, the acting player (the session's, or the target under the app's authorisation) and the body.</summary>
public sealed record ConversationCall(string App, long Player, bool Internal, JsonElement Body)
{
    public string? Text(string key) => JsonFields.Text(Body, key);

    public string Id => Text("id") ?? throw ConversationFault.BadInput("\"id\" is required.");

    /// <summary>The body's whole number (<see cref="Numbers"/>), 0 when absent; anything else in its place is refused.</summary>
    public long Number(string key) => !Body.TryGetProperty(key, out var value) ? 0 : WholeNumber(value, key);

    /// <summary>A JSON number read by <see cref="Numbers"/>; anything else is refused.</summary>
    public static long WholeNumber(JsonElement value, string key, bool negative = false) =>
        Numbers.FromJson(value, negative) ?? throw ConversationFault.BadInput("\"" + key + "\" must be a whole number of at most 64 bits.");

    /// <summary>The players of a list of decimal texts; anything else in it is refused.</summary>
    public List<long> Players(string key)
    {
        var players = new List<long>();
        if (!Body.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array) return players;
        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.String || Numbers.Parse(element.GetString()) is not { } player)
            {
                throw ConversationFault.BadInput("\"" + key + "\" must list player ids.");
            }

            players.Add(player);
        }

        return players;
    }

    public JsonElement? Object(string key) =>
        Body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Object ? value : null;

    /// <summary>The names in "filters"."attrs".</summary>
    public HashSet<string> Attributes()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Object("filters") is { } filters && filters.TryGetProperty("attrs", out var attrs) && attrs.ValueKind == JsonValueKind.Array)
        {
            foreach (var name in attrs.EnumerateArray())
            {
                if (name.ValueKind == JsonValueKind.String) names.Add(name.GetString()!);
            }
        }

        return names;
    }
}
