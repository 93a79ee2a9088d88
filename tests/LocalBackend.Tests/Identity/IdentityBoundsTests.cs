/*
 * Sends texts one character past a cap and exactly at it, to show that the longer is refused as
 * malformed and the shorter gets through. One table lists the routes with the place of the text in
 * the body, and Send builds a body that fits them all and overwrites that one place. The
 * authorisation code is tested separately, because it travels in a header of a GET.
 */
using System.Net;
using System.Text.Json.Nodes;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>What a stranger's identity calls make the backend keep is bounded: the texts it would keep are capped before any work.</summary>
public sealed class IdentityBoundsTests : IdentityBackend
{
    private const int MaxId = 254;

    /// <summary>Each route with the place of a text it would keep, and that text's cap.</summary>
    public static TheoryData<string, string, string, int> CappedTexts() => new()
    {
        { "POST", "account/create", "login.id", MaxId },
        { "POST", "account/create", "security_challenge_login.id", MaxId },
        { "POST", "account/recover", "login.id", MaxId },
        { "PUT", "user_account/exists", "login.id", MaxId },
        { "POST", "auth_code/request", "login.id", MaxId },
        { "POST", "auth_code/request", "context", 64 },
        { "PUT", "account/info", "login.id", MaxId },
        { "PUT", "account/attach", "login.id", MaxId },
        { "PUT", "user_account/email/update", "login.id", MaxId },
        { "POST", "user_account/email/confirm_update", "login.id", MaxId },
        { "POST", "migrate", "auth_login.id", MaxId },
        { "POST", "recoverAndMigrate", "login.id", MaxId },
        { "POST", "token/refresh", "security_challenge_login.id", MaxId },
    };

    [Theory]
    [MemberData(nameof(CappedTexts))]
    public async Task ATextPastItsCap_Answers400_AndOneAtItIsTaken(string method, string operation, string place, int cap)
    {
        var session = await Calls.Anonymous();

        var past = await Send(method, operation, place, new string('a', cap - 8) + "@x.io" + "abcd", session);
        var at = await Send(method, operation, place, new string('a', cap - 9) + "@x.io" + "abcd", session);

        Assert.Equal((HttpStatusCode.BadRequest, "wis.request.malformed"), (past.Status, past.Category));
        // Only 400 is ruled out, since a text of allowed length may still be refused for another
        // reason, such as a missing proof.
        Assert.NotEqual(HttpStatusCode.BadRequest, at.Status);
        // Looks at what was kept as well as what was answered: an overlong text must not have been
        // recorded before the refusal.
        Assert.DoesNotContain(Server.Identity.Codes.Requests, r => r.Address.Length > MaxId || r.Context.Length > 64);
    }

    [Fact]
    public async Task AnAuthorisationCodePastTheCap_Answers400_AndOneAtItIsExchanged()
    {
        Task<Answer> Exchange(int length) => Calls.Send(HttpMethod.Get, "/issuetoken", "", null,
            new Dictionary<string, string> { ["app-id"] = "42", ["network-id"] = "54", ["auth-code"] = new string('c', length) });

        Assert.Equal(HttpStatusCode.BadRequest, (await Exchange(MaxId + 1)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Exchange(MaxId)).Status);
    }

    private Task<Answer> Send(string method, string operation, string place, string text, System.Text.Json.JsonElement session)
    {
        // Holds the fields of several routes at once, with short valid values, so a 400 can be put
        // down to the text under test.
        var body = new JsonObject
        {
            ["login"] = new JsonObject { ["type"] = "EMAIL_UNVERIFIED", ["id"] = "someone@x.io" },
            ["install_credentials"] = JsonNode.Parse(Install(session)),
            ["token"] = Token(session),
            ["context"] = "CREATE",
            ["partial_facebook_migration_enabled"] = false,
        };
        if (operation == "migrate") body["auth_login"] = new JsonObject { ["id"] = "older", ["secret"] = "older-secret" };
        // Splits at the first dot: "login.id" gives parent "login" and name "id", while "context"
        // has no parent and is set on the body itself.
        var (parent, name) = place.Contains('.') ? (place[..place.IndexOf('.')], place[(place.IndexOf('.') + 1)..]) : ("", place);
        // A parent missing from the common body, such as security_challenge_login, is created and
        // attached here. An existing one keeps its other fields.
        var target = parent.Length == 0 ? body : (JsonObject)(body[parent] ??= new JsonObject { ["type"] = "EMAIL_AUTHCODE" });
        target[name] = text;
        return method == "PUT" ? Calls.Put(operation, body.ToJsonString(), Token(session)) : Calls.Post(operation, body.ToJsonString(), Token(session));
    }
}
