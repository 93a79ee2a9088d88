using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend.Access;

namespace LocalBackend.Tests.Access;

/// <summary>
/// Every number a route reads goes through one reader, and every route names its numbers in the route table: each of
/// them, fed spellings that are not plain decimals, answers neither a 5xx nor a success.
/// </summary>
public sealed class NumberRuleTests : IDisposable
{
    // Unicode digits (Arabic-Indic five, extended one and two), a sign, leading zeros, exponents, past 64 bits, spaces.
    private static readonly string[] BadTexts =
    [
        "\u0665", "\u06F1\u06F2", "1\u0665", "+5", "05", "00", "-0", "1e3", "1.5", "0x1F", "12345678901234567890", "9223372036854775808", "", " ", " 5", "5 ",
        "5\u00A0",
    ];

    // JSON number tokens that are valid JSON but no whole number as sent.
    private static readonly string[] BadTokens = ["1e3", "1E2", "-0", "1.5", "5.0", "12345678901234567890", "9223372036854775808", "-9223372036854775809"];

    private readonly RouteWalk _walk = new();

    public void Dispose() => _walk.Dispose();

    [Theory]
    [InlineData("0", false, 0L)]
    [InlineData("7", false, 7L)]
    [InlineData("9223372036854775807", false, long.MaxValue)]
    [InlineData("-9223372036854775808", true, long.MinValue)]
    [InlineData("-42", true, -42L)]
    [InlineData("-42", false, null)]
    [InlineData("-", true, null)]
    [InlineData("-0", true, null)]
    [InlineData("-05", true, null)]
    [InlineData("9223372036854775808", false, null)]
    [InlineData("-9223372036854775809", true, null)]
    [InlineData("99999999999999999999", false, null)]
    [InlineData("+5", true, null)]
    [InlineData("05", false, null)]
    [InlineData("\u0665", false, null)]
    [InlineData("\uFF15", false, null)]
    [InlineData("", false, null)]
    public void Parse_TakesPlainDecimalsWithin64Bits_AndAMinusOnlyWhereAsked(string text, bool negative, long? expected) =>
        Assert.Equal(expected, Numbers.Parse(text, negative));

    [Fact]
    public void EveryPlayerInAPath_IsDeclaredANumber()
    {
        var undeclared = RouteTable.All.Where(r => r.Pattern.Contains("{player}", StringComparison.Ordinal) &&
                                                   !r.Numbers.Any(n => n is { Place: NumberPlace.Path, Name: "player" }));

        Assert.Empty(undeclared.Select(r => r.ToString()));
    }

    [Fact]
    public async Task EveryDeclaredNumber_OfEveryRoute_RefusesEverySpellingThatIsNoPlainDecimal_Without500()
    {
        await _walk.Seed();
        await Seeded("POST", $"storage/v1/app/{RouteWalk.App}/incBlob/b/user/{_walk.VictimId}", """{"payload":{"ttl":0,"value":1}}""");
        var faults = new List<string>();
        var calls = 0;

        foreach (var route in RouteTable.All.Where(r => r.Served))
        {
            foreach (var field in route.Numbers)
            {
                foreach (var (bad, shown) in Spellings(field).Concat(Encoded(field)))
                {
                    foreach (var (authorization, claim) in Credentials(route))
                    {
                        var (method, path, body) = Request(route, field, bad);
                        var (status, reply) = await _walk.Send(method, path, Encoding.UTF8.GetBytes(body), authorization, claim);
                        calls++;
                        if ((int)status >= 500 || (int)status is >= 200 and < 300)
                        {
                            faults.Add($"{route} {field} = {shown} ({(claim ? "internal" : "session")}): {(int)status} {reply[..Math.Min(reply.Length, 120)]}");
                        }
                    }
                }
            }
        }

        Assert.True(calls > 1000, $"only {calls} calls");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The bad spellings for the field: as texts, and for a JSON number also as tokens; a minus where it takes none.</summary>
    private static IEnumerable<(JsonNode? Value, string Shown)> Spellings(NumberField field)
    {
        var texts = BadTexts.Where(t => !(t.Length == 0 && field.EmptyIsAbsent)).Concat(field.Negative ? [] : ["-1"]);
        if (field.Place != NumberPlace.BodyNumber)
        {
            foreach (var text in texts) yield return (JsonValue.Create(text), Show(text));
            yield break;
        }

        foreach (var token in BadTokens.Concat(field.Negative ? [] : ["-1"])) yield return (JsonNode.Parse(token), token);
        foreach (var text in texts.Append("5")) yield return (JsonValue.Create(text), "\"" + Show(text) + "\"");
    }

    /// <summary>
    /// A good value with its first digit percent-encoded ("%3" and the digit): a text that is no number, which a reader
    /// that decodes once more than the path's own decoding would take for the good value.
    /// </summary>
    private IEnumerable<(JsonNode? Value, string Shown)> Encoded(NumberField field)
    {
        if (field.Place == NumberPlace.BodyNumber) yield break;
        var good = Good(field).GetValue<string>();
        if (good.Length == 0) yield break;
        yield return (JsonValue.Create("%3" + good[0] + good[1..]), "%3" + good[0] + good[1..]);
    }

    private static string Show(string text) => string.Concat(text.Select(c => c is >= ' ' and < '\u007F' ? c.ToString() : $"\\u{(int)c:X4}"));

    /// <summary>Each credential the route takes: the victim's own session, the internal key.</summary>
    private IEnumerable<(string Authorization, bool Claim)> Credentials(Route route)
    {
        if ((route.Callers & ~Callers.InternalKey) != 0) yield return ("token " + _walk.Victim.Token, false);
        if (route.Callers.HasFlag(Callers.InternalKey)) yield return ("internal " + RouteWalk.InternalKey, true);
    }

    /// <summary>
    /// The route called with the victim's things and a good value in each of its other numbers, and the bad one in the
    /// field: in its path segment, its query argument, or at its place in the body.
    /// </summary>
    private (string Method, string Path, string Body) Request(Route route, NumberField field, JsonNode? bad)
    {
        var kind = field.When.Length == 0 ? "privateBlob" : field.When.StartsWith("kind=", StringComparison.Ordinal)
            ? field.When["kind=".Length..]
            : throw new InvalidOperationException("No filler for the condition " + field.When);
        var path = _walk.PathOf(route, "", kind);
        var body = JsonNode.Parse(_walk.BodyNamingTheVictim(actingAsTheVictim: true))!.AsObject();
        if (kind == "incBlob") body["payload"]!["value"] = 1;
        foreach (var other in route.Numbers.Where(n => n != field && (n.When.Length == 0 || n.When == field.When)))
        {
            if (other.Place is NumberPlace.BodyText or NumberPlace.BodyNumber) Set(body, other.Name, Good(other));
        }

        switch (field.Place)
        {
            case NumberPlace.Path:
                var index = Array.IndexOf(route.Pattern.Split('/'), "{" + field.Name + "}");
                var segments = path.Split('/');
                segments[index] = Uri.EscapeDataString(bad!.GetValue<string>());
                path = string.Join("/", segments);
                break;
            case NumberPlace.Query:
                path += "?" + field.Name + "=" + Uri.EscapeDataString(bad!.GetValue<string>());
                break;
            default:
                Set(body, field.Name, bad);
                break;
        }

        return (route.Method == "*" ? "POST" : route.Method, path, body.ToJsonString());
    }

    private JsonNode Good(NumberField field) => field.Place == NumberPlace.BodyNumber
        ? JsonValue.Create(1)
        : JsonValue.Create(field.Name switch
        {
            "payload.cas" => "",
            "attributes.age" => "30",
            "install_credentials.id" => _walk.Victim.InstallId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => _walk.VictimId,
        });

    /// <summary>Puts the value at a dotted path, making the objects on the way; a name ending in "[]" holds a one-element array.</summary>
    private static void Set(JsonObject body, string dotted, JsonNode? value)
    {
        var names = dotted.Split('.');
        var at = body;
        foreach (var name in names[..^1])
        {
            if (at[name] is not JsonObject next) at[name] = next = new JsonObject();
            at = next;
        }

        var last = names[^1];
        if (last.EndsWith("[]", StringComparison.Ordinal)) at[last[..^2]] = new JsonArray(value?.DeepClone());
        else at[last] = value?.DeepClone();
    }

    private async Task Seeded(string method, string path, string body)
    {
        var (status, reply) = await _walk.Send(method, path, Encoding.UTF8.GetBytes(body), "token " + _walk.Victim.Token);
        Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {(int)status} {reply}");
    }
}
