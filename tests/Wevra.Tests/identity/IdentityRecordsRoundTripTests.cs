/*
 * Pins down the JSON that identity records write and shows that reading it gives an equal record.
 * The main test runs over a table of records, each with its exact text and its parser: it writes,
 * compares, parses, compares again and writes once more. Two security records are checked by their
 * text. The last test covers ToString, which must show the records without their secrets.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class IdentityRecordsRoundTripTests : LoggingTest
{
    private static readonly DateTime Issued = new(2020, 9, 13, 12, 26, 40, DateTimeKind.Utc); // 1600000000
    /// <summary>
    /// Two hours are 7200 seconds, so this is written as 1600007200.
    /// </summary>
    private static readonly DateTime Expires = Issued.AddHours(2);
    /// <summary>
    /// The text of the record that Token builds, reused where a token is nested in another record.
    /// A change to one needs the same change in the other.
    /// </summary>
    private const string TokenJson = """{"token":"tok","issued_at":"1600000000","expires_at":"1600007200","auth_context":["FB","GPG"]}""";

    /// <summary>
    /// Networks Facebook and GoogleGames are written as sn_id 1 and 39, in the order they are added
    /// here. The expected texts depend on that order.
    /// </summary>
    internal static GameAccount Game() => new(true, 42, new Dictionary<Snid, Wid> { [Snid.Facebook] = new Wid(20000003000), [Snid.GoogleGames] = new Wid(5) },
        new Pid(20000001000));

    internal static WisToken Token() => new("tok", Issued, Expires, [AuthenticationMethod.Facebook, AuthenticationMethod.GooglePlayGames]);

    /// <summary>
    /// Has no siwa state, because that isn't written and the record would not compare equal after
    /// the round trip.
    /// </summary>
    internal static UserAccount User() => new(new Wid(9), "Ann", new EmailState("a@b.c", true, false), new FacebookState(true), null);

    /// <summary>
    /// Columns are a name for failure messages, the record, its exact text and the parser. Texts
    /// are compared character by character, so key order counts. Null members are treated
    /// differently by type: install credentials write a null secret as null, login credentials
    /// leave it out, and a null logins list becomes an empty array. Most ids are written as
    /// strings, but the wid of a Draft5Account is a number.
    /// </summary>
    public static TheoryData<string, object, string, Func<string, object?>> Records => new()
    {
        { "install", new InstallCredentials(20000001000, "s3"), """{"id":"20000001000","secret":"s3"}""", j => InstallCredentials.Parse(j) },
        { "install without secret", new InstallCredentials(1, null), """{"id":"1","secret":null}""", j => InstallCredentials.Parse(j) },
        { "login", new LoginCredentials(AuthenticationMethod.WevraEmailPassword, "a@b.c", "pw"), """{"type":"EMAIL_PASSWORD","id":"a@b.c","secret":"pw"}""",
            j => LoginCredentials.Parse(new JsonReader(j, 0)) },
        { "login type only", new LoginCredentials(AuthenticationMethod.Facebook, null, null), """{"type":"FB"}""", j => LoginCredentials.Parse(new JsonReader(j, 0)) },
        { "session token", Token(), """{"token":"tok","issued_at":"1600000000","expires_at":"1600007200","auth_context":["FB","GPG"]}""",
            j => WisToken.Parse(j) },
        { "sso token", new SsoToken("sso", Issued, [AuthenticationMethod.WevraSso]), """{"token":"sso","issued_at":"1600000000","auth_context":["SSO"]}""",
            j => SsoToken.Parse(j) },
        { "game account", Game(),
            """{"app_id":42,"player_id":"20000001000","active":true,"logins":[{"sn_id":1,"wid":"20000003000"},{"sn_id":39,"wid":"5"}]}""",
            j => GameAccount.Parse(j) },
        { "user account", User(),
            """{"id":"9","name":"Ann","email":{"id":"a@b.c","verified":true,"marketing_opt_in":false},"facebook":{"verified":true}}""",
            j => UserAccount.Parse(j) },
        { "siwa", new SiwaState(true, new Wid(12)), """{"wid":"12","verified":true}""", j => SiwaState.Parse(j) },
        { "email", new EmailState("a@b.c", false, true), """{"id":"a@b.c","verified":false,"marketing_opt_in":true}""", j => EmailState.Parse(j) },
        { "facebook", new FacebookState(false), """{"verified":false}""", j => FacebookState.Parse(j) },
        { "impersonated account", new AccountImpersonated(new GameAccount(true, 1, null, new Pid(20000002000)), null),
            """{"account":{"app_id":1,"player_id":"20000002000","active":true,"logins":[]}}""", j => AccountImpersonated.Parse(new JsonReader(j, 0)) },
        { "created", new AccountCreated(new InstallCredentials(3, "s"), Game(), Token(), null, null, VerificationMethod.Code),
            """{"install_credentials":{"id":"3","secret":"s"},"game_account":""" +
            """{"app_id":42,"player_id":"20000001000","active":true,"logins":[{"sn_id":1,"wid":"20000003000"},{"sn_id":39,"wid":"5"}]},""" +
            "\"wis_token\":" + TokenJson + "}",
            j => AccountCreated.Parse(new JsonReader(j, 0)) },
        { "updated", new AccountUpdated(null, null, User(), new SsoToken("sso", Issued, []), null),
            """{"user_account":{"id":"9","name":"Ann","email":{"id":"a@b.c","verified":true,"marketing_opt_in":false},"facebook":{"verified":true}},""" +
            "\"sso_token\":{\"token\":\"sso\",\"issued_at\":\"1600000000\",\"auth_context\":[]}}",
            j => AccountUpdated.Parse(new JsonReader(j, 0)) },
        { "info", new AccountInfo(Game(), null),
            """{"game_account":{"app_id":42,"player_id":"20000001000","active":true,"logins":[{"sn_id":1,"wid":"20000003000"},{"sn_id":39,"wid":"5"}]}}""",
            j => AccountInfo.Parse(new JsonReader(j, 0)) },
        { "impersonated", new AccountImpersonated(null, Token()),
            """{"token":{"token":"tok","issued_at":"1600000000","expires_at":"1600007200","auth_context":["FB","GPG"]}}""",
            j => AccountImpersonated.Parse(new JsonReader(j, 0)) },
        { "draft5", new Draft5Account("t", "u", new Wid(77), null), """{"token":"t","userId":"u","wid":77,"password":null}""",
            j => Draft5Account.Parse(new JsonReader(j, 0)) },
    };

    /// <summary>
    /// The data is typed as object so that one test serves different record types, and ToJson is
    /// therefore called through dynamic, found at run time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Record_WritesItsForm_AndReadsBackEqual(string name, object record, string json, Func<string, object?> parse)
    {
        var written = ((dynamic)record).ToJson().ToString();
        Assert.Equal(json, written);

        // Parses the text just written rather than the expected one, so this really is a round
        // trip.
        var back = parse(written);
        Assert.True(record.Equals(back), name);
        // Writing the parsed record again catches differences that equality forgives, such as null
        // against empty lists or times a second apart.
        Assert.Equal(json, ((dynamic)back!).ToJson().ToString());
    }

    /// <summary>
    /// A missing option is left out altogether, and an option without an id writes only its label.
    /// </summary>
    [Fact]
    public void SecurityChallengeInfo_RoundTrips_AndUnwrapsFromItsWrapper()
    {
        var info = new SecurityChallengeInfo(new SecurityChallengeInfo.Option("f", "Facebook"), null, new SecurityChallengeInfo.Option(null, "Mail"));
        var json = info.ToJson().ToString();
        Assert.Equal("""{"facebook":{"id":"f","label":"Facebook"},"email_password":{"label":"Mail"}}""", json);

        // The options sit under security_challenge_options in a larger reply. Reading skips other
        // keys, such as x, and returns the inner object.
        var back = SecurityChallengeInfo.ParseUnwrapping(new JsonReader("""{"x":1,"security_challenge_options":""" + json + "}", 0))!;
        Assert.Equal(json, back.ToJson().ToString());
        // A reply without that key, like a null reader, gives null and no exception, so null means
        // that no challenge options were found.
        Assert.Null(SecurityChallengeInfo.ParseUnwrapping(new JsonReader("""{"other":{}}""", 0)));
        Assert.Null(SecurityChallengeInfo.ParseUnwrapping(null));
    }

    /// <summary>
    /// Compares the texts of both records instead of the records themselves, so it shows that type,
    /// id and secret survive.
    /// </summary>
    [Fact]
    public void SecurityLoginCredentials_RoundTrip()
    {
        var credentials = new SecurityLoginCredentials(SecurityLoginType.WevraEmailAuth, "a@b.c", "123456");
        var json = credentials.ToJson().ToString();
        Assert.Equal("""{"type":"EMAIL_AUTHCODE","id":"a@b.c","secret":"123456"}""", json);
        var back = SecurityLoginCredentials.Parse(new JsonReader(json, 0))!;
        Assert.Equal(json, back.ToJson().ToString());
    }

    /// <summary>
    /// ToString is likely to end up in logs, so secrets must not appear there, even when the record
    /// is nested in another one. ToJson, by contrast, does write them.
    /// </summary>
    [Fact]
    public void TextForms_LeaveEverySecretOut()
    {
        // The sample secrets contain the word secret, so one search finds them along with a key of
        // that name.
        var created = new AccountCreated(new InstallCredentials(3, "install-secret"), null, new WisToken("session-secret", Issued, Expires, []), null,
            new SsoToken("sso-secret", Issued, []), VerificationMethod.Code);

        var texts = new[]
        {
            created.ToString(),
            new LoginCredentials(AuthenticationMethod.Facebook, "fb-id", "fb-secret").ToString(),
            new SecurityLoginCredentials(SecurityLoginType.Facebook, "fb-id", "sc-secret").ToString(),
            new Draft5Account("d5-token", "user", new Wid(1), "d5-password").ToString(),
            new AccountImpersonated(null, new WisToken("imp-secret", Issued, Expires, [])).ToString(),
        };

        Assert.All(texts, t => Assert.DoesNotContain("secret", t.Replace("fb-id", "", StringComparison.Ordinal), StringComparison.Ordinal));
        // The password of the Draft5Account doesn't contain that word, so its token and password
        // are searched for by their common prefix.
        Assert.DoesNotContain("d5-", texts[3], StringComparison.Ordinal);
        // The exact text shows that a secret's key is left out as well, not just masked, while
        // ids, times and contexts remain readable.
        Assert.Equal("""{"install_credentials":{"id":"3"},"wis_token":{"issued_at":"1600000000","expires_at":"1600007200","auth_context":[]},""" +
            "\"sso_token\":{\"issued_at\":\"1600000000\",\"auth_context\":[]}}", texts[0]);
        Assert.Equal("""{"type":"FB","id":"fb-id"}""", texts[1]);
    }
}
