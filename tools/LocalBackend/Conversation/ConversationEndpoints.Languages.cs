/*
 * Stores a player's language and translation switch in one languages row per app and player, and
 * answers with both. The two setters write a single column each by upsert, then go through
 * LanguageReply, which the two getters use alone, so the four share one reply form. The fixed
 * table of languages serves both the public list and the check in SetUserLanguage.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// The supported languages, the player's language and real-time translation, each answered under the player's id.
public sealed partial class ConversationEndpoints
{
    /// <summary>
    /// The keys are compared exactly, case included: "en" is accepted and "EN" is refused.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> SupportedLanguages = new Dictionary<string, string>
    {
        ["de"] = "German", ["en"] = "English", ["es"] = "Spanish", ["fr"] = "French", ["ja"] = "Japanese", ["zh-chs"] = "Chinese (Simplified)",
    };

    private JsonNode ListSupportedLanguages(ConversationCall call)
    {
        var languages = new JsonObject();
        foreach (var (code, name) in SupportedLanguages) languages[code] = new JsonObject { ["name"] = name };
        return languages;
    }

    private JsonNode GetUserLanguage(ConversationCall call) => LanguageReply(call);

    private JsonNode SetUserLanguage(ConversationCall call)
    {
        var language = call.Text("language");
        // The null test comes first because ContainsKey throws on a null key.
        if (language is null || !SupportedLanguages.ContainsKey(language)) throw ConversationFault.BadInput("Unsupported language: " + (language ?? "null") + ".");
        // On conflict only the language column changes, so a translation switch set earlier
        // survives.
        Store.Execute("INSERT INTO languages (app, player, language) VALUES ($app, $player, $language) ON CONFLICT (app, player) DO UPDATE SET language = $language",
            ("$app", call.App), ("$player", call.Player), ("$language", language));
        return LanguageReply(call);
    }

    private JsonNode GetTranslationStatus(ConversationCall call) => LanguageReply(call);

    private JsonNode SetTranslationStatus(ConversationCall call)
    {
        // Only a JSON true switches translation on; a missing property, the string "true" or the
        // number 1 switches it off.
        var enabled = call.Body.TryGetProperty("translationEnabled", out var flag) && flag.ValueKind == JsonValueKind.True;
        Store.Execute("INSERT INTO languages (app, player, translation) VALUES ($app, $player, $on) ON CONFLICT (app, player) DO UPDATE SET translation = $on",
            ("$app", call.App), ("$player", call.Player), ("$on", enabled ? 1 : 0));
        return LanguageReply(call);
    }

    private JsonObject LanguageReply(ConversationCall call)
    {
        // A player without a row gets the tuple's default, a null language and translation off.
        // The language is also null when only the translation switch was ever set, as that insert
        // leaves the column out.
        var (language, translation) = Store.Rows("SELECT language, translation FROM languages WHERE app = $app AND player = $player",
            r => (r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1) != 0), ("$app", call.App), ("$player", call.Player)).FirstOrDefault();
        return new JsonObject { [Text(call.Player)] = new JsonObject { ["language"] = language, ["translationEnabled"] = translation } };
    }
}
