using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// A password, an older account's secret, a mailed code or a token is the exact text set: a text that differs by any
/// character (a NUL more, another spelling of a letter) proves nothing and is a wrong guess like any other, and no
/// secret holding a control character is set.
/// </summary>
public sealed class SecretBytesTests : IdentityBackend
{
    private const string Address = "owner@example.com";
    private const string LegacyId = "d5-owner";

    /// <summary>The proof table: a kind of secret, the one set and a text given in its place.</summary>
    public static TheoryData<string, string, string> NearMisses => new()
    {
        { "password", "OwnerPass1", "OwnerPass1\0" },
        { "password", "OwnerPass1", "OwnerPass1\0\0\0\0\0\0" },
        { "password", "OwnerPass1", "OwnerPass1" + new string('\0', 54) },
        { "password", "OwnerPass1", "OwnerPass1\u0001" },
        { "password", "caf\u00e9-pass", "cafe\u0301-pass" },
        { "older secret", "legacy-secret", "legacy-secret\0" },
        { "older secret", "legacy-secret", "legacy-secret\0\0\0" },
        { "mailed code", "", "\0" },
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public async Task ATextOtherThanTheSecret_ByAnyCharacter_IsAWrongGuess_CountedAsOne(string kind, string secret, string given)
    {
        var owner = await Owner(kind, secret);
        for (var guess = 0; guess < FailedAttempts.MaxFailures; guess++)
        {
            var answer = await Prove(kind, await Given(kind, given));
            Assert.True(answer.Status is HttpStatusCode.Unauthorized, $"guess {guess}: {answer.Status} {answer.Body}");
        }

        // Every one counted: the owner's own secret now waits out the lockout.
        var locked = await Prove(kind, await Given(kind, secret));
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (locked.Status, locked.Category));
        Assert.False(string.IsNullOrEmpty(owner));
    }

    public static TheoryData<string, string> ControlSecrets()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "password at create", "password at attach", "older secret" })
        {
            foreach (var secret in new[] { "OwnerPass1\0", "\0", "Owner\tPass", "OwnerPass1\n", "OwnerPass1\u007f", "OwnerPass1\u0085" }) data.Add(kind, secret);
        }

        // No password at all is refused as plainly, and sets nothing either.
        data.Add("password at create", "");
        data.Add("password at attach", "");

        return data;
    }

    [Theory]
    [MemberData(nameof(ControlSecrets))]
    public async Task ASecretHoldingAControlCharacterOrNone_IsRefusedAsBadInput_AndSetsNothing(string kind, string secret)
    {
        var users = Count("users");
        var answer = kind switch
        {
            "password at create" => await Calls.Post("account/create", PasswordLogin(Address, secret)),
            "password at attach" => await Attach(await Calls.Anonymous(), secret),
            _ => await Calls.Post("migrate", Migration(secret)),
        };

        Assert.Equal((HttpStatusCode.BadRequest, "wis.request.malformed"), (answer.Status, answer.Category));
        Assert.Contains(secret.Length == 0 ? "needs its password" : "control character", answer.Body.GetProperty("error_data").GetRawText(), StringComparison.Ordinal);
        Assert.Equal(users, Count("users"));
        Assert.Null(Server.IdentityStore.FindEmail(Address));
        Assert.Null(Server.IdentityStore.FindLogin("LEGACY", LegacyId));
    }

    /// <summary>Hashes kept before secrets were keyed by their digest: each still proves its secret alone, and its first proof keeps it in the new form.</summary>
    [Theory]
    [InlineData("password")]
    [InlineData("older secret")]
    public async Task AHashOfTheFirstForm_StillProvesItsSecret_RefusesANulMore_AndIsKeptAnewOnItsProof(string kind)
    {
        const string Secret = "OwnerPass1";
        await Owner(kind, "set-before");
        var userId = Server.IdentityStore.FindEmail(Address)?.UserId;
        var first = FirstForm(Secret);
        if (kind == "password") Server.IdentityStore.SetPassword(userId!.Value, first);
        else Server.IdentityStore.SetLegacySecret(LegacyId, first);
        SecretHash? Kept() => kind == "password" ? Server.IdentityStore.PasswordOf(userId!.Value) : Server.IdentityStore.LegacySecretOf(LegacyId);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Prove(kind, Secret + "\0")).Status);
        Assert.True(Kept()!.SameAs(first));
        Assert.Equal(HttpStatusCode.OK, (await Prove(kind, Secret)).Status);

        Assert.False(Kept()!.SameAs(first));
        Assert.Equal(HttpStatusCode.OK, (await Prove(kind, Secret)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Prove(kind, Secret + "\0")).Status);
    }

    /// <summary>Proofs of one secret at once, each checked against the first form before one of them keeps it anew: each holds.</summary>
    [Theory]
    [InlineData("password")]
    [InlineData("older secret")]
    public async Task ProofsAtOnce_OfAHashOfTheFirstForm_EachHold(string kind)
    {
        const string Secret = "OwnerPass1";
        await Owner(kind, "set-before");
        var userId = Server.IdentityStore.FindEmail(Address)?.UserId;
        if (kind == "password") Server.IdentityStore.SetPassword(userId!.Value, FirstForm(Secret));
        else Server.IdentityStore.SetLegacySecret(LegacyId, FirstForm(Secret));

        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Prove(kind, Secret)));

        Assert.All(answers, answer => Assert.True(answer.Status == HttpStatusCode.OK, $"{answer.Status} {answer.Body}"));
    }

    [Theory]
    [InlineData("single-sign-on token")]
    [InlineData("single-sign-on token alone")]
    [InlineData("install secret")]
    [InlineData("session token")]
    public async Task ATokenWithANulMore_IsNotTheToken(string token)
    {
        var owner = (await Calls.Post("account/create", PasswordLogin(Address, "OwnerPass1"))).Data;
        var user = owner.GetProperty("user_account").GetProperty("id").GetString()!;
        var sso = owner.GetProperty("sso_token").GetProperty("token").GetString()!;
        var secret = owner.GetProperty("install_credentials").GetProperty("secret").GetString()!;
        var id = owner.GetProperty("install_credentials").GetProperty("id").GetString()!;

        Task<Answer> Send(string tail) => token switch
        {
            "single-sign-on token" => Calls.Post("account/recover", $$"""{"login":{{Login("SSO", user, sso + tail)}}}"""),
            "single-sign-on token alone" => Calls.Post("account/recover", $$"""{"login":{"type":"SSO","secret":{{JsonSerializer.Serialize(sso + tail)}}} }"""),
            "install secret" => Calls.Post("token/refresh", $$"""{"install_credentials":{"id":"{{id}}","secret":{{JsonSerializer.Serialize(secret + tail)}}},"token":"{{Token(owner)}}"}"""),
            _ => Calls.Post("token/refresh", $$"""{"install_credentials":{"id":"{{id}}","secret":"{{secret}}"},"token":{{JsonSerializer.Serialize(Token(owner) + tail)}}}"""),
        };

        var refused = await Send("\0");
        Assert.True(refused.Status is HttpStatusCode.Unauthorized or HttpStatusCode.NotFound, $"{refused.Status} {refused.Body}");
        Assert.Equal(HttpStatusCode.OK, (await Send("")).Status);
    }

    /// <summary>
    /// The store's own rule, for texts no JSON body carries: an unpaired surrogate is no character, so no secret (UTF-8
    /// would write it as U+FFFD). Written escaped: an attribute's text cannot hold one.
    /// </summary>
    [Theory]
    [InlineData(@"pass\uFFFD", @"pass\uD800")]
    [InlineData(@"pass\uFFFD", @"pass\uDC00")]
    [InlineData(@"\uFFFD\uFFFD", @"\uDC00\uD800")]
    [InlineData("OwnerPass1", @"OwnerPass1\u0000")]
    public void TheStore_VerifiesOnlyTheExactSecret(string secret, string given)
    {
        (secret, given) = (Regex.Unescape(secret), Regex.Unescape(given));
        Assert.True(IdentityStore.Verifies(secret, IdentityStore.HashSecret(secret)));
        Assert.False(IdentityStore.Verifies(given, IdentityStore.HashSecret(secret)));
        Assert.False(IdentityStore.Verifies(given, FirstForm(secret)));
    }

    /// <summary>A new hash is keyed by the secret's digest, so no padding or shortening of the key joins two secrets.</summary>
    [Theory]
    [InlineData("a")]
    [InlineData("OwnerPass1")]
    public void ANewHash_IsKeyedByTheSecretsDigest_NotItsOwnBytes(string secret)
    {
        var kept = IdentityStore.HashSecret(secret);
        var bytes = Encoding.UTF8.GetBytes(secret);
        Assert.NotEqual(Rfc2898DeriveBytes.Pbkdf2(bytes, kept.Salt, 100_000, HashAlgorithmName.SHA256, 32), kept.Hash[1..]);
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(SHA256.HashData(bytes), kept.Salt, 100_000, HashAlgorithmName.SHA256, 32), kept.Hash[1..]);
    }

    /// <summary>Makes the owner of the kind's secret; the player id of its account.</summary>
    private async Task<string> Owner(string kind, string secret)
    {
        var made = kind switch
        {
            "password" => await Calls.Post("account/create", PasswordLogin(Address, secret)),
            "older secret" => await Calls.Post("migrate", Migration(secret)),
            _ => await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, await Calls.MailedCode(Address))}}}"""),
        };
        Assert.True(made.Status == HttpStatusCode.OK, $"{made.Status} {made.Body}");
        return PlayerId(made.Data);
    }

    /// <summary>The text to send: for a mailed code, a code mailed now with the text after it.</summary>
    private async Task<string> Given(string kind, string text) => kind == "mailed code" ? await Calls.MailedCode(Address) + text : text;

    private Task<Answer> Prove(string kind, string given) => kind switch
    {
        "password" => Calls.Post("account/recover", PasswordLogin(Address, given)),
        "older secret" => Calls.Post("migrate", Migration(given)),
        _ => Calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, given)}}}"""),
    };

    private Task<Answer> Attach(JsonElement account, string secret) =>
        Calls.Put("account/attach", $$"""{"login":{{Login("EMAIL_PASSWORD", Address, secret)}},"install_credentials":{{Install(account)}}}""", Token(account));

    /// <summary>A hash as the store kept it first: the secret's own bytes as the key.</summary>
    private static SecretHash FirstForm(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new SecretHash(salt, Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, 100_000, HashAlgorithmName.SHA256, 32));
    }

    private static string PasswordLogin(string address, string secret) => $$"""{"login":{{Login("EMAIL_PASSWORD", address, secret)}}}""";

    private static string Migration(string secret) => $$"""{"auth_login":{{Login("ANON", LegacyId, secret)}},"partial_facebook_migration_enabled":false}""";

    private long Count(string table) => Server.IdentityStore.Scalar("SELECT COUNT(*) FROM " + table);
}
