/*
 * Checks that ProviderTokens issues tokens naming a user for one provider, and that UserOf returns
 * that user only for an unaltered, unexpired token made with the same key. The forgery cases each
 * spoil one property of a token and expect null. The last tests plug the issuer into FacebookSdk
 * and GamesPlatform and read their tokens back through it.
 */
using Platform.Social;

namespace Platform.Tests.Social;

public class ProviderTokensTests
{
    private readonly ProviderTokens _tokens = new("a-key-of-sixteen-or-more");

    [Fact]
    public void AnIssuedToken_NamesItsUser_ToAHolderOfTheKey()
    {
        // The user id holds a dot, which is also the token's separator, and a non-ASCII letter, so
        // it comes back whole only if it is encoded inside the token.
        var token = _tokens.Issue("FB", "fb-user-ü.1");

        Assert.Equal("fb-user-ü.1", _tokens.UserOf("FB", token));
        // A second instance with just the key can read the token, so validity does not depend on
        // state kept by the issuer.
        Assert.Equal("fb-user-ü.1", new ProviderTokens(_tokens.Key).UserOf("FB", token));
    }

    /// <summary>
    /// Each name selects an arm of the switch below. A new name needs its own arm, since unmatched
    /// ones fall through to the empty token.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "another key", "another provider", "expired", "user changed", "expiry changed", "cut", "made up", "empty" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AToken_NotIssuedWithTheKeyForTheProvider_OrPastItsExpiry_NamesNobody(string forgery)
    {
        var token = _tokens.Issue("FB", "victim");
        // Of the five parts, index 1 is the expiry as a number and index 3 the user in Base64
        // without padding. The altered tokens keep the last part as issued, so it no longer fits
        // the changed content.
        var parts = token.Split('.');
        var forged = forgery switch
        {
            "another key" => new ProviderTokens("another-key-of-sixteen").Issue("FB", "victim"),
            "another provider" => _tokens.Issue("GG", "victim"),
            "expired" => _tokens.Issue("FB", "victim", TimeSpan.FromSeconds(-1)),
            "user changed" => string.Join('.', parts[0], parts[1], parts[2], Convert.ToBase64String("stranger"u8.ToArray()).TrimEnd('='), parts[4]),
            "expiry changed" => string.Join('.', parts[0], (long.Parse(parts[1]) + 1).ToString(), parts[2], parts[3], parts[4]),
            "cut" => token[..^1],
            "made up" => "FB.9999999999.bm9uY2U.dmljdGlt.bWFkZS11cA",
            _ => "",
        };

        Assert.Null(_tokens.UserOf("FB", forged));
    }

    /// <summary>
    /// One character under the minimum tests the exact boundary.
    /// </summary>
    [Fact]
    public void AKeyShorterThanTheMinimum_IsRefused() =>
        Assert.Throws<ArgumentException>(() => new ProviderTokens(new string('k', ProviderTokens.MinimumKeyLength - 1)));

    [Fact]
    public void TheSdksIssuedSignIn_CarriesATokenOfItsIssuer_AndWithoutOneFails()
    {
        var sdk = new FacebookSdk();
        sdk.Init(new FacebookInitOptions("app", null, true, true, true, false, true, null, "en_US", null), null);
        sdk.QueueLoginAnswer(FacebookLoginAnswer.SignInIssued("fb-42"));
        // Queued twice because each login takes one answer: the first runs before TokenIssuer is
        // set and fails, the second after it.
        sdk.QueueLoginAnswer(FacebookLoginAnswer.SignInIssued("fb-42"));
        var results = new List<FacebookSdkLoginResult>();

        sdk.LogInWithReadPermissions(["email"], results.Add);
        sdk.TokenIssuer = _tokens;
        sdk.LogInWithReadPermissions(["email"], results.Add);

        Assert.NotNull(results[0].Error);
        Assert.Null(results[0].AccessToken);
        Assert.Equal("fb-42", results[1].AccessToken!.UserId);
        Assert.Equal("fb-42", _tokens.UserOf(FacebookSdk.ProviderName, results[1].AccessToken!.TokenString));
        Assert.Same(results[1].AccessToken, sdk.CurrentAccessToken);
    }

    [Fact]
    public void ThePlatformsServerCodes_AreIssuedForItsPlayer_AndNoneCachedStaysNone()
    {
        var platform = new GamesPlatform { PlayerId = "g-7", CodeIssuer = _tokens };
        platform.InitializeInstance(new GamesClientConfiguration(true, false));
        platform.Activate().Authenticate(true, _ => { });
        string? fresh = null;

        var cached = platform.GetServerAuthCode();
        platform.GetAnotherServerAuthCode(false, code => fresh = code);
        // Cleared only after the cached code was read; an empty code must stay empty even though
        // an issuer is set.
        platform.CachedServerAuthCode = "";

        Assert.Equal(("g-7", "g-7"), (_tokens.UserOf(GamesPlatform.ProviderName, cached), _tokens.UserOf(GamesPlatform.ProviderName, fresh)));
        Assert.Equal("", platform.GetServerAuthCode());
    }

    [Fact]
    public void TwoTokensIssuedInOneSecond_ForOneUser_DifferButBothNameIt()
    {
        // Two calls in a row usually share an expiry, so something besides user and expiry has to
        // vary.
        var (first, second) = (_tokens.Issue("GG", "g-7"), _tokens.Issue("GG", "g-7"));

        Assert.NotEqual(first, second);
        Assert.Equal(("g-7", "g-7"), (_tokens.UserOf("GG", first), _tokens.UserOf("GG", second)));
    }
}
