using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend.Access;

namespace LocalBackend.Tests.Access;

/// <summary>
/// Every served route of the table sent a body that names the victim's things with one member, at any depth, of
/// another JSON kind than the route reads there (a text for an object, an object for a text, a list of numbers for a
/// list of texts): each is refused as bad input or served, none answers 500.
/// </summary>
public sealed class MemberKindTests : IDisposable
{
    private readonly RouteWalk _walk = new();

    public void Dispose() => _walk.Dispose();

    [Fact]
    public async Task EveryRoute_GivenAMemberOfAnotherKind_NeverAnswers500()
    {
        await _walk.Seed();
        var template = Template();
        var faults = new List<string>();

        foreach (var route in RouteTable.All.Where(r => r.Served))
        {
            var method = route.Method == "*" ? "POST" : route.Method;
            var path = _walk.PathOf(route, "x");
            var claim = route.Callers == Callers.InternalKey;
            var authorization = claim ? "internal " + RouteWalk.InternalKey : "token " + _walk.Stranger.Token;
            var calls = Variants(template).Select(async variant =>
            {
                var (status, reply) = await _walk.Send(method, path, Encoding.UTF8.GetBytes(variant.Body), authorization, claim);
                return (int)status >= 500 ? $"{method} {path} with {variant.What}: {(int)status} {reply}" : null;
            });
            faults.AddRange((await Task.WhenAll(calls)).OfType<string>());
        }

        Assert.True(faults.Count == 0, $"{faults.Count} answers of 5xx:\n" + string.Join("\n", faults.Take(40)));
    }

    /// <summary>
    /// The walk's body naming the victim, with the members only some routes read besides; its logins carry no secret,
    /// so no variant is a guess and none is answered as locked out before its members are read.
    /// </summary>
    private JsonObject Template()
    {
        var body = JsonNode.Parse(_walk.BodyNamingTheVictim(actingAsTheVictim: false))!.AsObject();
        body["login"]!.AsObject().Remove("secret");
        body["security_challenge_login"] = new JsonObject { ["type"] = "EMAIL_AUTHCODE", ["id"] = "victim@x.io" };
        body["external_logins"] = new JsonArray(new JsonObject { ["type"] = "GPG", ["id"] = "g", ["secret"] = "x" });
        body["subscribers"] = new JsonArray(_walk.StrangerId);
        body["permissions"] = new JsonObject { [_walk.StrangerId] = new JsonObject { ["revoke"] = true } };
        body["product_ids"] = new JsonArray("com.example.coins100");
        body["categoryCodes"] = new JsonArray(1);
        return body;
    }

    /// <summary>The template with each member in turn, and each list's first element, replaced by values of other kinds.</summary>
    private static IEnumerable<(string What, string Body)> Variants(JsonObject template)
    {
        var paths = new List<List<object>>();
        Collect(template, [], paths);
        foreach (var path in paths)
        {
            foreach (var odd in OddValues(Find(template, path)))
            {
                var copy = template.DeepClone().AsObject();
                var parent = Find(copy, path[..^1]);
                if (path[^1] is string key) parent![key] = odd;
                else parent![(int)path[^1]] = odd;
                yield return ($"{string.Join(".", path)} = {odd?.ToJsonString() ?? "null"}", copy.ToJsonString());
            }
        }
    }

    private static void Collect(JsonNode node, List<object> at, List<List<object>> paths)
    {
        switch (node)
        {
            case JsonObject members:
                foreach (var (key, value) in members)
                {
                    List<object> path = [.. at, key];
                    paths.Add(path);
                    if (value is not null) Collect(value, path, paths);
                }

                break;
            case JsonArray { Count: > 0 } items when items[0] is { } first:
                List<object> element = [.. at, 0];
                paths.Add(element);
                Collect(first, element, paths);
                break;
        }
    }

    private static JsonNode? Find(JsonNode? node, IEnumerable<object> path) =>
        path.Aggregate(node, (at, step) => step is string key ? at![key] : at![(int)step]);

    // Values of every kind but the member's own.
    private static IEnumerable<JsonNode?> OddValues(JsonNode? value) => value switch
    {
        JsonObject => [JsonValue.Create("x"), JsonValue.Create(5), new JsonArray(JsonValue.Create("x")), null],
        JsonArray => [JsonValue.Create("x"), new JsonObject(), new JsonArray(JsonValue.Create(5)), new JsonArray(new JsonObject()), new JsonArray(new JsonArray())],
        _ => [new JsonObject(), new JsonArray(), value?.GetValueKind() == System.Text.Json.JsonValueKind.Number ? JsonValue.Create("5") : JsonValue.Create(5), JsonValue.Create(true)],
    };
}
