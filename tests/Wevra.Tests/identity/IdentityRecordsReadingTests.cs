/*
 * Covers how identity records read JSON that is incomplete, odd or wrong. Tests parse short texts
 * and compare the records, the lines logged under the identity service's name and the failed
 * preconditions. Together they draw the line between input that is skipped, input that is skipped
 * with a log line, and input that makes the read throw. Some tests also write the record again, to
 * show which differences disappear or remain after saving.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class IdentityRecordsReadingTests : LoggingTest
{
    /// <summary>
    /// The records log under the service's name, not their own, so the filter below has to use this
    /// text.
    /// </summary>
    private const string ServiceLogger = "Wevra.Wdk.Services.Identity.IdentityService";

    /// <summary>
    /// Matches one exact level and keeps the order of logging, so tests can compare whole lists.
    /// </summary>
    private IEnumerable<string> ServiceLines(LogLevel level) =>
        Capture.Lines.Where(l => l.Name == ServiceLogger && l.Level == level).Select(l => l.Message);

    /// <summary>
    /// Times travel as Unix seconds inside a string. Text that isn't a number leaves the default,
    /// but a bare JSON number throws.
    /// </summary>
    [Fact]
    public void Times_AreSecondsInText_AndANumberFailsTheRead()
    {
        Assert.ThrowsAny<Exception>(() => WisToken.Parse("""{"issued_at":1600000000}"""));

        var token = WisToken.Parse("""{"token":"t","issued_at":"soon","expires_at":"1600007200"}""")!;
        Assert.Equal(default, token.IssuedAt);
        // 1600007200 is 7200 seconds after 1600000000, which is 12:26:40 UTC on that day, hence
        // 14:26:40.
        Assert.Equal(new DateTime(2020, 9, 13, 14, 26, 40, DateTimeKind.Utc), token.ExpiresAt);
        // An unset time is written as the distance from year 1 to 1970, a large negative number,
        // and not left out.
        Assert.Contains("\"issued_at\":\"-62135596800\"", token.ToJson().ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Six elements shrink to two kinds. GG and GPG both mean GooglePlayGames, the second FB is a
    /// duplicate in the set, and XX and null are dropped with a warning, null being shown as an
    /// empty name.
    /// </summary>
    [Fact]
    public void AuthContext_KeepsKnownKinds_OursAndTheServers_AndWarnsOfOthers()
    {
        var token = WisToken.Parse("""{"auth_context":["FB","GG","GPG","XX",null,"FB"]}""")!;

        Assert.Equal([AuthenticationMethod.Facebook, AuthenticationMethod.GooglePlayGames], token.AuthenticationContexts!);
        Assert.Equal(["Unknown AuthenticationContext 'XX' in parsing WisToken", "Unknown AuthenticationContext '' in parsing WisToken"],
            ServiceLines(LogLevel.Warn));

        // A Play Games token is written "GPG" and keeps the kind when read back.
        var back = WisToken.Parse(token.ToJson().ToString())!;
        Assert.Equal(token, back);
        Assert.Contains(AuthenticationMethod.GooglePlayGames, back.AuthenticationContexts!);
    }

    /// <summary>
    /// A missing list and an explicit null both read as null. Writing gives an empty list, and
    /// equality treats null and empty alike; otherwise a saved token would differ from the one it
    /// came from.
    /// </summary>
    [Theory]
    [InlineData("""{"token":"t"}""")]
    [InlineData("""{"token":"t","auth_context":null}""")]
    public void TokenWithoutContexts_KeepsItAbsent_YetSavesAndComparesAsEmpty(string json)
    {
        var token = WisToken.Parse(json)!;
        Assert.Null(token.AuthenticationContexts);

        Assert.Contains("\"auth_context\":[]", token.ToJson().ToString(), StringComparison.Ordinal);
        Assert.Equal(new WisToken("t", default, default, []), token);
        Assert.Equal(token, WisToken.Parse(token.ToJson().ToString()));
        // An empty list in the JSON stays an empty set and doesn't turn into null.
        Assert.Empty(SsoToken.Parse("""{"auth_context":[]}""")!.AuthenticationContexts!);
    }

    /// <summary>
    /// Equality allows a difference of exactly one second in either direction, but 1.5 seconds is
    /// too much. Times are written as whole seconds, so a token with fractions can still equal its
    /// saved copy.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(-1.0, true)]
    [InlineData(1.5, false)]
    public void TokenTimes_MatchWithinOneSecond(double seconds, bool equal)
    {
        var at = new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var a = new WisToken("t", at, at, []);
        var b = new WisToken("t", at.AddSeconds(seconds), at.AddSeconds(seconds), []);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, new SsoToken("t", at, []).Equals(new SsoToken("t", at.AddSeconds(seconds), [])));
    }

    /// <summary>
    /// Walks through the elements: network 2 is unknown and dropped with a warning; the first entry
    /// for 1 has no wid, null is no entry, and oops is no number, so these are dropped without one.
    /// Network 40 with wid 0 stays with the empty id, but is reported as a failed precondition. The
    /// last entry gives Facebook the id 8.
    /// </summary>
    [Fact]
    public void Logins_DropUnknownNetworksAndElementsWithoutAnAccount()
    {
        var account = GameAccount.Parse("""
            {"logins":[{"sn_id":2,"wid":"1"},{"sn_id":1},null,{"sn_id":39,"wid":"oops"},{"sn_id":40,"wid":"0","x":true},{"sn_id":1,"wid":"8"}]}
            """)!;

        Assert.Equal(new Dictionary<Snid, Wid> { [Snid.EmailLogin] = default, [Snid.Facebook] = new Wid(8) }, account.Logins!);
        Assert.Equal(["Unknown snid '2' in parsing AccountGame.Logins"], ServiceLines(LogLevel.Warn));
        // An unknown key inside an element is merely noted at Info level and doesn't cost the
        // element.
        Assert.Equal(["Unknown key 'x' in parsing AccountGame.Logins"], ServiceLines(LogLevel.Info));
        Assert.Contains("wid > 0", PreconditionLines.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two complete entries for one network throw; neither the first nor the last wins. In the test
    /// above network 1 also appears twice, but its first entry was dropped for lack of a wid.
    /// </summary>
    [Fact]
    public void Logins_WithARepeatedNetwork_FailTheRead()
    {
        Assert.ThrowsAny<Exception>(() => GameAccount.Parse("""{"logins":[{"sn_id":1,"wid":"1"},{"sn_id":1,"wid":"2"}]}"""));
    }

    /// <summary>
    /// Parsing leaves absent logins null, while writing and comparing treat them as empty. The
    /// fraction of 7.9 is cut off, not rounded.
    /// </summary>
    [Fact]
    public void GameAccountWithoutLogins_SavesAndComparesAsEmpty()
    {
        var account = GameAccount.Parse("""{"app_id":7.9,"player_id":"20000001000","active":true}""")!;

        Assert.Null(account.Logins);
        Assert.Equal(7, account.AppId);
        Assert.Equal("""{"app_id":7,"player_id":"20000001000","active":true,"logins":[]}""", account.ToJson().ToString());
        Assert.Equal(new GameAccount(true, 7, null, new Pid(20000001000)), account);
        // Equal accounts must have equal hash codes, also when one has null logins and the other
        // was built by the constructor.
        Assert.Equal(new GameAccount(true, 7, null, new Pid(20000001000)).GetHashCode(), account.GetHashCode());
    }

    /// <summary>
    /// An id that isn't a plain whole number leaves the member at its default, so 1e3 gives 0 and
    /// not 1000. No exception is thrown.
    /// </summary>
    [Fact]
    public void Ids_ThatDoNotParse_LeaveTheMember_AndZeroGivesTheEmptyId()
    {
        Assert.Equal(default, GameAccount.Parse("""{"player_id":"abc"}""")!.PlayerId);
        Assert.Equal(0, InstallCredentials.Parse("""{"id":"1e3"}""")!.Identifier);
        Assert.Equal(default, UserAccount.Parse("""{"id":"0"}""")!.Id);
        Assert.Equal(new Pid(20000002000), AttachConflictDetails.Parse(new JsonReader("""{"game_account_id":"20000002000"}""", 0))!.RemotePlayerId);
    }

    /// <summary>
    /// The siwa state is read from the server's reply but left out when writing. A saved user
    /// therefore comes back without it and no longer equals the one that was read.
    /// </summary>
    [Fact]
    public void UserAccount_ReadsSiwa_ButNeverWritesIt()
    {
        var user = UserAccount.Parse("""{"id":"9","siwa":{"wid":"4","verified":true}}""")!;

        Assert.Equal(new SiwaState(true, new Wid(4)), user.Siwa);
        var back = UserAccount.Parse(user.ToJson().ToString())!;
        Assert.Null(back.Siwa);
        Assert.NotEqual(user, back);
    }

    /// <summary>
    /// GPG is recognised here, while ANON and the lower-case fb aren't and leave WevraSso, so the
    /// match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("GPG", AuthenticationMethod.GooglePlayGames)]
    [InlineData("ANON", AuthenticationMethod.WevraSso)]
    [InlineData("fb", AuthenticationMethod.WevraSso)]
    public void LoginCredentialType_NotInTheTable_KeepsTheDefaultSilently(string type, AuthenticationMethod expected)
    {
        Assert.Equal(expected, LoginCredentials.Parse(new JsonReader($$"""{"type":"{{type}}"}""", 0))!.Type);
        // In contrast to the unknown kinds in a token's auth_context, an unknown type here leaves
        // no trace in the log.
        Assert.Empty(Capture.Lines);
    }

    /// <summary>
    /// An unknown text falls back to Code and logs an error. A missing member is different: in
    /// AccountUpdated it stays null, so callers can tell that the reply didn't name a method.
    /// </summary>
    [Fact]
    public void VerificationMethod_IsReadOnlyWhereTheReplyHasIt()
    {
        Assert.Equal(VerificationMethod.Code, AccountCreated.Parse(new JsonReader("""{"verification_method":"sms"}""", 0))!.VerificationMethod);
        Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Unknown JSON string sms for VerificationMethod, returning Code");
        Assert.Null(AccountUpdated.Parse(new JsonReader("{}", 0))!.VerificationMethod);
        Assert.Equal(VerificationMethod.Link, AccountUpdated.Parse(new JsonReader("""{"verification_method":"link"}""", 0))!.VerificationMethod);
    }

    /// <summary>
    /// Logging only the key keeps a secret under an unexpected name out of the log. The nested
    /// object is skipped as a whole, so its inner key isn't reported.
    /// </summary>
    [Fact]
    public void UnknownKeys_AreLoggedByName_WithoutTheirValues()
    {
        var credentials = InstallCredentials.Parse("""{"id":"5","pin":"very-secret","nested":{"a":[1]}}""")!;
        // The key connected isn't known to FacebookState either, yet the exact list below has no
        // line for it.
        FacebookState.Parse("""{"connected":true,"verified":true}""");

        Assert.Equal(5, credentials.Identifier);
        Assert.Equal(["Unknown key 'pin' in parsing InstallCredentials", "Unknown key 'nested' in parsing InstallCredentials"], ServiceLines(LogLevel.Info));
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains("very-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Empty text, a null argument and JSON null mean no record. An empty object is a record with
    /// default members, while an array or a text in place of a boolean throws.
    /// </summary>
    [Fact]
    public void EmptyTextOrJsonNull_GivesNoRecord_AndOtherValuesFail()
    {
        Assert.Null(InstallCredentials.Parse(""));
        Assert.Null(GameAccount.Parse((string?)null));
        Assert.Null(EmailState.Parse("null"));
        Assert.Null(AccountCreated.Parse(null));
        Assert.Equal(0, InstallCredentials.Parse("{}")!.Identifier);
        Assert.ThrowsAny<Exception>(() => SiwaState.Parse("[]"));
        Assert.ThrowsAny<Exception>(() => EmailState.Parse("""{"verified":"yes"}"""));
    }

    /// <summary>
    /// A missing required member stops the constructor from taking the others: the times passed in
    /// are not kept, and Verified stays false although true was given. Each of the three
    /// constructions reports one failed precondition.
    /// </summary>
    [Fact]
    public void Constructors_CheckTheirRequiredMembers()
    {
        var token = new WisToken(null, DateTime.UtcNow, DateTime.UtcNow, []);
        var sso = new SsoToken(null, DateTime.UtcNow, []);
        var email = new EmailState(null, true, true);

        Assert.Equal((default(DateTime), (HashSet<AuthenticationMethod>?)null), (token.IssuedAt, token.AuthenticationContexts));
        Assert.Equal(default, sso.IssuedAt);
        Assert.False(email.Verified);
        Assert.Equal(3, PreconditionLines.Count());
        // The constructor turns null logins into a non-null dictionary, unlike parsing, which
        // leaves them null.
        Assert.NotNull(new GameAccount(false, 1, null, default).Logins);
    }

    /// <summary>
    /// Lookup with a separate but equal instance needs Equals and GetHashCode to agree. The secret
    /// takes part in equality, so the same login with another secret is a different key.
    /// </summary>
    [Fact]
    public void LoginCredentials_ServeAsDictionaryKeys()
    {
        var map = new Dictionary<LoginCredentials, int> { [new LoginCredentials(AuthenticationMethod.Facebook, "x", null)] = 1 };

        Assert.Equal(1, map[new LoginCredentials(AuthenticationMethod.Facebook, "x", null)]);
        Assert.False(map.ContainsKey(new LoginCredentials(AuthenticationMethod.Facebook, "x", "s")));
    }
}
