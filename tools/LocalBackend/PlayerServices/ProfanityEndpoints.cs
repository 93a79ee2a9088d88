using System.Text;
using System.Text.Json;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/profanityfilter/v2/app/{app}/...": the supported languages, and per text a masked or tagged copy, its words, or
/// whether it is profane. Profanity is a word of <see cref="ProfaneWords"/>; with "leet_speak" digits count as the letters they stand for.
/// </summary>
public sealed class ProfanityEndpoints
{
    public static readonly IReadOnlyList<string> Languages = ["en", "fr", "de"];
    public static readonly IReadOnlyList<string> SubstringLanguages = ["en"];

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

    private void Filter(Utf8JsonWriter json, string text, bool leet, string? operation)
    {
        var tag = operation == "tag";
        if (!tag && operation != "wildcard") throw new FormatException("Unknown operation.");
        json.WriteStringValue(Rewrite(text, leet, w => tag ? "<profanity>" + w + "</profanity>" : new string('*', w.Length)));
    }

    private void ProfaneIds(Utf8JsonWriter json, string text, bool leet, string? operation)
    {
        var tokens = Words(text).Where(w => IsProfane(w.Text, leet)).Select(w => w.Text).ToList();
        json.WriteStartObject();
        json.WriteBoolean("profane", tokens.Count > 0);
        if (tokens.Count > 0)
        {
            json.WriteString("filtered", Rewrite(text, leet, w => new string('*', w.Length)));
            json.WriteStartArray("profaneTokens");
            foreach (var token in tokens) json.WriteStringValue(token);
            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    private ScriptedAnswer PerText(JsonElement body, Action<Utf8JsonWriter, string, bool, string?> write)
    {
        if (!body.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) return ScriptedAnswer.Error(400, "BadRequest", "\"data\" is missing.");
        var leet = body.TryGetProperty("features", out var features) && features.ValueKind == JsonValueKind.Array &&
                   features.EnumerateArray().Any(f => f.ValueKind == JsonValueKind.String && f.GetString() == "leet_speak");
        var operation = body.TryGetProperty("operation", out var op) ? op.GetString() : null;
        return Data(json =>
        {
            json.WriteStartArray();
            foreach (var item in data.EnumerateArray()) write(json, item.GetProperty("text").GetString() ?? "", leet, operation);
            json.WriteEndArray();
        });
    }

    private string Rewrite(string text, bool leet, Func<string, string> replace)
    {
        var result = new StringBuilder(text.Length);
        var at = 0;
        foreach (var (start, word) in Words(text))
        {
            result.Append(text, at, start - at).Append(IsProfane(word, leet) ? replace(word) : word);
            at = start + word.Length;
        }

        return result.Append(text, at, text.Length - at).ToString();
    }

    private bool IsProfane(string word, bool leet) => _words.Contains(leet ? Unleet(word) : word);

    private static string Unleet(string word) => new(word.Select(c => c switch { '0' => 'o', '1' => 'i', '3' => 'e', '4' => 'a', '5' => 's', '7' => 't', _ => c }).ToArray());

    private static IEnumerable<(int Start, string Text)> Words(string text)
    {
        var start = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var inWord = i < text.Length && char.IsLetterOrDigit(text[i]);
            if (inWord && start < 0) start = i;
            if (!inWord && start >= 0)
            {
                yield return (start, text[start..i]);
                start = -1;
            }
        }
    }

    private static void WriteTexts(Utf8JsonWriter json, IEnumerable<string> texts)
    {
        json.WriteStartArray();
        foreach (var text in texts) json.WriteStringValue(text);
        json.WriteEndArray();
    }

    private static ScriptedAnswer Data(Action<Utf8JsonWriter> write) => ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(write));
}
