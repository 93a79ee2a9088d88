/*
 * Finds listed words in texts and answers the texts split, tagged or masked, keeping nothing
 * between requests. Answer routes on what follows the app, and the POST routes share PerText,
 * which reads the features once and runs one writer per text. The writers build on Words, which
 * cuts a text into words with their offsets; the two that look for profanity ask IsProfane about
 * each. Words are normalised only for that comparison, so replies show the caller's own spelling.
 */
using System.Text;
using System.Text.Json;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/profanityfilter/v2/app/{app}/...": the supported languages, and per text a masked or tagged copy, its words, or
/// whether it is profane. Profanity is a word of <see cref="ProfaneWords"/>; with "leet_speak" digits count as the letters they stand for,
/// with "confusables" look-alike letters (fullwidth, accented, Cyrillic and Greek) as the Latin ones, and with "txt_speak" a
/// word with repeated letters or without its vowels ("heeeck", "drn") as the word.
/// </summary>
public sealed class ProfanityEndpoints
{
    public static readonly IReadOnlyList<string> Languages = ["en", "fr", "de"];
    public static readonly IReadOnlyList<string> SubstringLanguages = ["en"];

    /// <summary>
    /// The comparer ignores case, so "HECK" is found as it stands. The txt_speak comparison in
    /// IsProfane does not go through this set's lookup and has to name the same comparison itself.
    /// </summary>
    private readonly HashSet<string> _words = new(StringComparer.OrdinalIgnoreCase) { "darn", "heck", "frak" };

    public IReadOnlyCollection<string> ProfaneWords => _words;

    public ScriptedAnswer Answer(ServiceRequest request)
    {
        var operation = string.Join("/", request.Segments.Skip(4));
        return (request.Method, operation) switch
        {
            ("GET", "languages") => Data(json => WriteTexts(json, Languages)),
            ("GET", "languages/substr") => Data(json => WriteTexts(json, SubstringLanguages)),
            ("POST", "filter") => PerText(request.Body(), Filter),
            ("POST", "breakToWords") => PerText(request.Body(), (json, text, _, _) => WriteTexts(json, Words(text).Select(w => w.Text))),
            ("POST", "filterProfaneIDs") => PerText(request.Body(), ProfaneIds),
            _ => ScriptedAnswer.Text(404, ""),
        };
    }

    private void Filter(Utf8JsonWriter json, string text, Features features, string? operation)
    {
        var tag = operation == "tag";
        // The FormatException reaches PlayerServiceEndpoints.Answer, which answers 400. A missing
        // operation is refused the same way.
        if (!tag && operation != "wildcard") throw new FormatException("Unknown operation.");
        json.WriteStringValue(Rewrite(text, features, w => tag ? "<profanity>" + w + "</profanity>" : new string('*', w.Length)));
    }

    /// <summary>
    /// A text without a match gives just {"profane": false}. Tokens keep their order and repeats,
    /// so "heck heck" lists two.
    /// </summary>
    private void ProfaneIds(Utf8JsonWriter json, string text, Features features, string? operation)
    {
        var tokens = Words(text).Where(w => IsProfane(w.Text, features)).Select(w => w.Text).ToList();
        json.WriteStartObject();
        json.WriteBoolean("profane", tokens.Count > 0);
        if (tokens.Count > 0)
        {
            json.WriteString("filtered", Rewrite(text, features, w => new string('*', w.Length)));
            json.WriteStartArray("profaneTokens");
            foreach (var token in tokens) json.WriteStringValue(token);
            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    private ScriptedAnswer PerText(JsonElement body, Action<Utf8JsonWriter, string, Features, string?> write)
    {
        if (!body.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) return ScriptedAnswer.Error(400, "BadRequest", "\"data\" is missing.");
        // A "features" value that is missing or not an array switches all three off, and unknown
        // names have no effect.
        var asked = body.TryGetProperty("features", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(f => f.ValueKind == JsonValueKind.String).Select(f => f.GetString()).ToHashSet()
            : [];
        var features = new Features(asked.Contains("leet_speak"), asked.Contains("confusables"), asked.Contains("txt_speak"));
        var operation = body.TryGetProperty("operation", out var op) ? op.GetString() : null;
        return Data(json =>
        {
            json.WriteStartArray();
            // Results keep the order of the items. A null text counts as an empty one, while an
            // item without "text" throws and fails the whole request.
            foreach (var item in data.EnumerateArray()) write(json, item.GetProperty("text").GetString() ?? "", features, operation);
            json.WriteEndArray();
        });
    }

    private string Rewrite(string text, Features features, Func<string, string> replace)
    {
        var result = new StringBuilder(text.Length);
        var at = 0;
        // Everything before "at" is already copied, so each turn adds the gap and then the word,
        // and the return adds the tail: "oh, heck!" masked is "oh" + ", " + "****" + "!".
        foreach (var (start, word) in Words(text))
        {
            result.Append(text, at, start - at).Append(IsProfane(word, features) ? replace(word) : word);
            at = start + word.Length;
        }

        return result.Append(text, at, text.Length - at).ToString();
    }

    private bool IsProfane(string word, Features features)
    {
        // Folding comes first, so Unleet and the lookup work on the folded text. With leet_speak
        // "h3ck" is looked up as "heck".
        if (features.Confusables) word = Confusables.Fold(word);
        if (features.Leet) word = Unleet(word);
        if (_words.Contains(word)) return true;
        if (!features.TxtSpeak) return false;
        // Both sides are collapsed, so a listed word with a double letter could still match.
        // "drrn" becomes "drn", which equals "darn" without its vowels.
        var collapsed = Collapse(word);
        return _words.Any(w => string.Equals(Collapse(w), collapsed, StringComparison.OrdinalIgnoreCase) ||
                               string.Equals(Consonants(w), collapsed, StringComparison.OrdinalIgnoreCase));
    }

    // "heeeck" -> "heck": a run of one letter counts once.
    private static string Collapse(string word) =>
        new(word.Where((c, i) => i == 0 || char.ToLowerInvariant(c) != char.ToLowerInvariant(word[i - 1])).ToArray());

    /// <summary>
    /// Vowels go before the collapse, so letters that meet only once a vowel is gone merge too:
    /// "noon" would give "n".
    /// </summary>
    private static string Consonants(string word) => Collapse(new string(word.Where(c => "aeiouAEIOU".IndexOf(c) < 0).ToArray()));

    private static string Unleet(string word) => new(word.Select(c => c switch { '0' => 'o', '1' => 'i', '3' => 'e', '4' => 'a', '5' => 's', '7' => 't', _ => c }).ToArray());

    private static IEnumerable<(int Start, string Text)> Words(string text)
    {
        var start = -1;
        // The loop runs one step past the end, so a word that reaches the end of the text is still
        // returned: "oh heck" gives (0, "oh") and (3, "heck"). Digits count as part of a word,
        // which keeps "h3ck" whole for Unleet.
        for (var i = 0; i <= text.Length; i++)
        {
            // A combining accent belongs to the word it follows.
            var inWord = i < text.Length && (char.IsLetterOrDigit(text[i]) || (start >= 0 && IsMark(text[i])));
            if (inWord && start < 0) start = i;
            if (!inWord && start >= 0)
            {
                yield return (start, text[start..i]);
                start = -1;
            }
        }
    }

    private static bool IsMark(char c) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    private static void WriteTexts(Utf8JsonWriter json, IEnumerable<string> texts)
    {
        json.WriteStartArray();
        foreach (var text in texts) json.WriteStringValue(text);
        json.WriteEndArray();
    }

    /// <summary>
    /// Adds no object around the output, so the callback must write exactly one JSON value, here an
    /// array.
    /// </summary>
    private static ScriptedAnswer Data(Action<Utf8JsonWriter> write) => ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(write));

    private readonly record struct Features(bool Leet, bool Confusables, bool TxtSpeak);
}
