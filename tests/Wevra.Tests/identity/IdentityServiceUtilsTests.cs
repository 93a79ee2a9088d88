/*
 * Checks the translations in IdentityServiceUtils between enum values and the strings of the
 * identity service, in both directions. Values that cannot be translated do not throw but give a
 * fallback and log an error, so the tests compare the return value together with the captured
 * error lines. UtilsErrors narrows the capture to that one logger.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class IdentityServiceUtilsTests : LoggingTest
{
    /// <summary>
    /// Has to equal the full name under which the class logs; after a rename UtilsErrors would be
    /// empty and the checks for error lines would fail.
    /// </summary>
    private const string UtilsLogger = "Wevra.Wdk.Services.Identity.IdentityServiceUtils";

    /// <summary>
    /// Filters the capture each time it is read, so it includes whatever was logged up to that
    /// moment.
    /// </summary>
    private IEnumerable<CapturedLine> UtilsErrors => Capture.Lines.Where(l => l.Name == UtilsLogger && l.Level == LogLevel.Error);

    /// <summary>
    /// The last column says whether the mapping to a network logs an error. LegacyAnon and
    /// SignInWithApple have a service string but no network of their own, so they fall back to
    /// EmailLogin with an error, while the email, phone and SSO kinds reach the same value
    /// silently.
    /// </summary>
    [Theory]
    [InlineData(AuthenticationMethod.WevraSso, "SSO", Snid.EmailLogin, false)]
    [InlineData(AuthenticationMethod.WevraEmailUnverified, "EMAIL_UNVERIFIED", Snid.EmailLogin, false)]
    [InlineData(AuthenticationMethod.WevraEmailAuthCode, "EMAIL_AUTHCODE", Snid.EmailLogin, false)]
    [InlineData(AuthenticationMethod.WevraEmailPassword, "EMAIL_PASSWORD", Snid.EmailLogin, false)]
    [InlineData(AuthenticationMethod.WevraPhone, "PHONE", Snid.EmailLogin, false)]
    [InlineData(AuthenticationMethod.Facebook, "FB", Snid.Facebook, false)]
    [InlineData(AuthenticationMethod.AppleGameCenter, "AGC", Snid.AppleGameCenter, false)]
    [InlineData(AuthenticationMethod.GooglePlayGames, "GPG", Snid.GoogleGames, false)]
    [InlineData(AuthenticationMethod.LegacyAnon, "ANON", Snid.EmailLogin, true)]
    [InlineData(AuthenticationMethod.SignInWithApple, "SIWA", Snid.EmailLogin, true)]
    public void LoginKinds_WriteTheirStringAndMapToTheirNetwork(AuthenticationMethod method, string written, Snid snid, bool snidLogsError)
    {
        Assert.Equal(written, IdentityServiceUtils.ToServiceString(method));
        Assert.Equal(snid, IdentityServiceUtils.ToSnid(method));
        // Counts across both calls above, so a string lookup that logged would be noticed as well.
        Assert.Equal(snidLogsError ? 1 : 0, UtilsErrors.Count(l => l.Message.StartsWith("Unknown AuthenticationMethod", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "GG" and "GPG" both read as GooglePlayGames, so the ten counted are keys, not distinct
    /// methods. Keys are case-sensitive, and "ANON" can be written but not read back.
    /// </summary>
    [Fact]
    public void LoginTypes_ReadTheServersStringsAndOurOwnPlayGamesKind_ButNotAnon()
    {
        Assert.Equal(AuthenticationMethod.GooglePlayGames, IdentityServiceUtils.LoginTypes["GG"]);
        Assert.Equal(AuthenticationMethod.GooglePlayGames, IdentityServiceUtils.LoginTypes["GPG"]);
        Assert.False(IdentityServiceUtils.LoginTypes.ContainsKey("ANON"));
        Assert.False(IdentityServiceUtils.LoginTypes.ContainsKey("fb"));
        Assert.Equal(10, IdentityServiceUtils.LoginTypes.Count);
    }

    /// <summary>
    /// The casts produce numbers that no member has, as a caller with a bad value would. The
    /// fallback is an empty string for the three ToServiceString overloads and a usable default for
    /// the others.
    /// </summary>
    [Fact]
    public void ValuesOutsideTheEnumerations_GiveTheFallbackWithAnErrorLine()
    {
        Assert.Equal("", IdentityServiceUtils.ToServiceString((AuthenticationMethod)42));
        Assert.Equal("", IdentityServiceUtils.ToServiceString((SecurityLoginType)42));
        Assert.Equal("", IdentityServiceUtils.ToServiceString((AdvertisementIdentitifer)42));
        Assert.Equal("SECURITY_CHALLENGE", IdentityServiceUtils.AuthContextToString((AuthContext)7));
        Assert.Equal("code", IdentityServiceUtils.VerificationMethodToString((VerificationMethod)5));
        Assert.Equal(Snid.EmailLogin, IdentityServiceUtils.ToSnid((AuthenticationMethod)(-1)));

        // Compares the whole list in order: one line per call, in the order of the calls above. A
        // new call needs its line at the same place.
        Assert.Equal(
        [
            "Unknown AuthenticationMethod 42, returning empty string",
            "Unknown SecurityLoginType 42, returning empty string",
            "Unknown AdvertisementIdentitifer 42, returning empty string",
            "Unknown AuthenticationContext 7, returning SECURITY_CHALLENGE",
            "Unknown VerificationMethod 5, returning code",
            "Unknown AuthenticationMethod -1, returning Snid.WevraLogin",
        ], UtilsErrors.Select(l => l.Message));
    }

    /// <summary>
    /// Only the exact lower-case words match. "LINK" and the empty string give Code, the same value
    /// as a valid "code", so the error line is the only sign of the difference.
    /// </summary>
    [Theory]
    [InlineData("code", VerificationMethod.Code, false)]
    [InlineData("link", VerificationMethod.Link, false)]
    [InlineData("LINK", VerificationMethod.Code, true)]
    [InlineData("", VerificationMethod.Code, true)]
    public void StringToVerificationMethod_MatchesExactly(string text, VerificationMethod expected, bool logsError)
    {
        Assert.Equal(expected, IdentityServiceUtils.StringToVerificationMethod(text));
        Assert.Equal(logsError ? new[] { $"Unknown JSON string {text} for VerificationMethod, returning Code" } : [], UtilsErrors.Select(l => l.Message));
    }

    [Fact]
    public void WriteOnlyVocabularies_UseTheirWireStrings()
    {
        // GetValues returns members ordered by their numeric value, so these lists pin the order
        // of the enum members as well as their strings.
        Assert.Equal(["CREATE", "RECOVER", "SECURITY_CHALLENGE", "CHANGE_EMAIL", "VERIFY"],
            Enum.GetValues<AuthContext>().Select(IdentityServiceUtils.AuthContextToString));
        Assert.Equal(["idfa", "idfv", "android_id", "goog_adv_id"], Enum.GetValues<AdvertisementIdentitifer>().Select(IdentityServiceUtils.ToServiceString));
        Assert.Equal(["EMAIL_AUTHCODE", "EMAIL_PASSWORD", "FB"], Enum.GetValues<SecurityLoginType>().Select(IdentityServiceUtils.ToServiceString));
        // Round trip: each security login type is written to its string and must be found again
        // under that string in the reading table.
        Assert.All(Enum.GetValues<SecurityLoginType>(),
            t => Assert.Equal(t, IdentityServiceUtils.SecurityChallengeLoginTypes[IdentityServiceUtils.ToServiceString(t)]));
        Assert.Equal(21, IdentityServiceUtils.IdentityServiceErrors.Count);
        // Checks the position of an entry, not just its presence, so reordering the table is
        // noticed too.
        Assert.Equal("wis.request.invalidAppId", IdentityServiceUtils.IdentityServiceErrors.Keys.First());
    }
}
