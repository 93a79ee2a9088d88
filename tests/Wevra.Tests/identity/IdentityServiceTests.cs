/*
 * Exercises IdentityService through a real client against the local backend, following accounts
 * from creation to refresh and recovery. Some tests use the backend's own identity endpoints,
 * others queue a scripted answer to control the exact reply, and the check tests expect nothing to
 * be sent. Run drives the scope until a task has its result. No session is set at the start, so a
 * test that needs user auth must set one itself. The remaining tests cover the package wrapper and
 * the text and equality of LoginErrorInfo.
 */
using LocalBackend;
using Platform.Social;
using Wevra.Authentication;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The identity service against the local backend's identity endpoints, and its checks before sending.</summary>
public sealed class IdentityServiceTests : LoggingTest
{
    /// <summary>
    /// Holds the client, the settings and the server. It is created anew for each test, so accounts
    /// and request counts do not carry over.
    /// </summary>
    private readonly BackendScope _scope = new();
    private readonly IdentityService _service;

    public IdentityServiceTests()
    {
        _service = new IdentityService(_scope.Client);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Goes through the scope because client and server must be stepped for a task to finish;
    /// blocking on the task directly could wait forever.
    /// </summary>
    private T Run<T>(Task<T> task) => _scope.Run(task);

    [Fact]
    public void Create_ThenRefresh_ReadsTheBackendsAccountAndNewToken()
    {
        // With no login this creates an anonymous account, which is why the token has no
        // authentication contexts further down.
        var created = Run(_service.Create(null, "en_US", null, null, null, null)).SuccessValue!;
        Assert.Equal(new Pid(20000001000), created.GameAccount!.PlayerId);
        Assert.True(created.InstallCredentials!.Identifier > 0);
        Assert.Empty(created.WisToken!.AuthenticationContexts!);
        Assert.True(created.WisToken.ExpiresAt > created.WisToken.IssuedAt);

        // Refreshing needs both the install credentials and the token from the creation. The
        // account stays the same and the token changes.
        var refreshed = Run(_service.RefreshToken(created.InstallCredentials, created.WisToken.Token, null, null, null));

        Assert.True(refreshed.IsSuccessful);
        Assert.Equal(created.GameAccount, refreshed.SuccessValue!.GameAccount);
        Assert.NotEqual(created.WisToken.Token, refreshed.SuccessValue.WisToken!.Token);
        Assert.Null(refreshed.SuccessValue.VerificationMethod);
    }

    [Fact]
    public void RefreshOfAnUnknownInstall_IsNotFound_AndRaisesNoSessionEvent()
    {
        var events = 0;
        // Subscribed before the call, so that an event raised while the reply is handled would be
        // counted. An unknown install is an ordinary error of this call and must not end the
        // client's session.
        _scope.Client.SessionExpired += (_, _) => events++;
        _scope.Client.AccountDeleted += (_, _) => events++;

        var result = Run(_service.RefreshToken(new InstallCredentials(999, "x"), "t", null, null, null));

        Assert.Equal(IdentityServiceErrorCategory.NotFound, result.ErrorValue.Category);
        Assert.Equal(0, events);
    }

    [Fact]
    public void SingleSignOnToken_OfAPlayGamesAccount_PassesTheExistsCheckAndRecovers()
    {
        // Plays the part of the platform sign-in: the backend issues an auth code for player
        // "g-7", and this request exchanges it for the access token that the login below uses as
        // its secret.
        var exchange = Run(_scope.Client.SimpleRequestJson("issuetoken", WebMethod.Get, null,
            new Dictionary<string, string> { ["app-id"] = BackendScope.AppId, ["auth-code"] = _scope.Server.Identity.ProviderTokens.Issue(GamesPlatform.ProviderName, "g-7"),
                ["network-id"] = "39" }));
        var accessToken = (string)exchange.ResponseValue["accessToken"];
        var created = Run(_service.Create(new LoginCredentials(AuthenticationMethod.GooglePlayGames, null, accessToken), null, null, null, null, null))
            .SuccessValue!;
        Assert.Equal([AuthenticationMethod.GooglePlayGames], created.SsoToken!.AuthenticationContexts!);
        Assert.Equal(Snid.GoogleGames, created.GameAccount!.Logins!.Keys.Single());

        // A single sign-on login pairs the user account id with the SSO token, and both are
        // needed.
        var sso = new LoginCredentials(AuthenticationMethod.WevraSso, created.UserAccount!.Id.ToString(), created.SsoToken.Token);
        Assert.True(Run(_service.UserAccountExists(sso)).SuccessValue);
        // The same token with another account id does not exist, so the token counts only together
        // with its own id.
        Assert.False(Run(_service.UserAccountExists(new LoginCredentials(AuthenticationMethod.WevraSso, "50000000099", created.SsoToken.Token))).SuccessValue);

        var recovered = Run(_service.Recover(sso, "en_US", null, null, null, null)).SuccessValue!;
        Assert.Equal(created.GameAccount, recovered.GameAccount);
        // Recovery returns the same game account but hands out new install credentials, as if for
        // another device.
        Assert.NotEqual(created.InstallCredentials, recovered.InstallCredentials);
    }

    /// <summary>
    /// Each call breaks at least one check: no login, an empty login, an empty set, nulls, or empty
    /// install credentials with an empty token. All of them must end in code 1 and
    /// PreconditionFailure.
    /// </summary>
    [Fact]
    public void FailedChecks_SendNothing_AndFailWithTheirText()
    {
        var recover = Run(_service.Recover(null, "en_US", null, null, null, null));
        var attach = Run(_service.Attach(new InstallCredentials(1, "s"), new LoginCredentials(), null, null, null, null));
        var accounts = Run(_service.GameAccountsFromLoginCredentials(new HashSet<LoginCredentials>()));
        var update = Run(_service.UpdateEmail(null, null));
        var refresh = Run(_service.RefreshToken(new InstallCredentials(), "", null, null, null));

        Assert.All(new Result<IdentityServiceError>[] { recover, attach, accounts, update, refresh }, r =>
        {
            Assert.Equal(1, r.ErrorValue.Code);
            Assert.Equal(IdentityServiceErrorCategory.PreconditionFailure, r.ErrorValue.Category);
        });
        // These two also fail because no session was set. The text names the missing auth, so
        // setting a session in the constructor would break this test.
        Assert.Contains("serviceClient has user auth.", attach.ErrorValue.Message, StringComparison.Ordinal);
        Assert.Contains("serviceClient has user or internal auth.", accounts.ErrorValue.Message, StringComparison.Ordinal);
        // Shows that the checks run before anything reaches the server.
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void ImpersonationReply_IsTakenApartWithDefaults()
    {
        // The reply leaves out the logins and the issue time, and gives expires_at as a string, to
        // show what is filled in.
        _scope.Server.Script.Enqueue(ScriptedAnswer.EnvelopeData("""{"account":{"app_id":42,"id":"20000005000"},"token":{"token":"imp","expires_at":"1600007200"}}"""));

        var impersonated = Run(_service.Impersonate(new Pid(20000005000))).SuccessValue;

        Assert.Equal(new GameAccount(true, 42, null, new Pid(20000005000)), impersonated.GameAccount);
        // The issue time, absent from the reply, is expected as 1600000000, which is 7200 seconds
        // before the expiry of 1600007200. The absent contexts become an empty list.
        Assert.Equal(new WisToken("imp", TimeUtil.TimestampToDateTime(1600000000L), TimeUtil.TimestampToDateTime(1600007200L), []), impersonated.Token);
        // Missing logins are read as an empty collection, so callers can enumerate them without a
        // null check.
        Assert.Empty(impersonated.GameAccount!.Logins!);
    }

    /// <summary>
    /// A count of -1 marks a reply that must fail to parse: three entries for two credentials, or
    /// null in place of the list. A shorter list is accepted and leaves the later credentials out
    /// of the result.
    /// </summary>
    [Theory]
    [InlineData("""[{"app_id":1,"player_id":"20000001000"}]""", 1)]
    [InlineData("""[{"app_id":1},null]""", 2)]
    [InlineData("""[{},{},{}]""", -1)]
    [InlineData("null", -1)]
    public void GameAccountsReply_IsKeyedByTheRequestedCredentialsInOrder(string data, int count)
    {
        // Required, since this operation fails its checks without user or internal auth.
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        _scope.Server.Script.Enqueue(ScriptedAnswer.EnvelopeData(data));
        var first = new LoginCredentials(AuthenticationMethod.Facebook, "f", null);
        var second = new LoginCredentials(AuthenticationMethod.WevraEmailPassword, "a@b.c", null);

        var result = Run(_service.GameAccountsFromLoginCredentials(new HashSet<LoginCredentials> { first, second }));

        if (count < 0)
        {
            Assert.Equal("Failed to parse result.", result.ErrorValue.Message);
            return;
        }

        Assert.Equal(count, result.SuccessValue.Count);
        // Entries are paired by position: the first account belongs to the first credentials sent.
        // A null entry still gets its key, with a null account.
        Assert.Equal(1, result.SuccessValue[first]!.AppId);
        if (count == 2) Assert.Null(result.SuccessValue[second]);
    }

    /// <summary>
    /// Null data means Code and is not an error, whereas an object whose method is null also gives
    /// Code but logs an error. Unknown keys such as "other" are ignored.
    /// </summary>
    [Theory]
    [InlineData("null", VerificationMethod.Code, false)]
    [InlineData("""{"method":"link","other":1}""", VerificationMethod.Link, false)]
    [InlineData("""{"method":null}""", VerificationMethod.Code, true)]
    public void AuthCodeReply_GivesTheVerificationMethod(string data, VerificationMethod expected, bool errorLine)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.EnvelopeData(data));

        var result = Run(_service.RequestAuthCode(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, "a@b.c", null), null, AuthContext.Recover));

        Assert.Equal(expected, result.SuccessValue);
        // The two spaces after "string" are intended: a null method is reported as empty text.
        Assert.Equal(errorLine, Capture.Messages.Contains("Unknown JSON string  for VerificationMethod, returning Code"));
    }

    [Fact]
    public void Package_OwnsOneServiceOverTheCommonClient()
    {
        var package = new IdentityPackage(new CommonPackage(_scope.Client, _scope.Settings));

        Assert.IsType<IdentityService>(package.Service);
        // The property hands back one stored instance and does not create a service on each read.
        Assert.Same(package.Service, package.Service);
        Assert.Equal(("Wevra.Wdk.Services.Identity", "4.0.0"), (Wdk.Services.Identity.PackageInfo.PackageName, Wdk.Services.Identity.PackageInfo.PackageVersion));
    }

    [Fact]
    public void LoginErrorInfo_TextLeavesTheSecretOut_AndEqualityFollowsErrorAndCredentials()
    {
        var credentials = new LoginCredentials(AuthenticationMethod.Facebook, "f", "secret");

        // Null credentials leave the text after the colon empty, with the trailing space kept.
        Assert.Equal("LoginError: Preconditions, LoginCredentials: ", new LoginErrorInfo(LoginError.Preconditions, null).ToString());
        // The credentials were built with a secret, yet only type and id may appear, since such
        // text can end up in logs.
        Assert.Equal("""LoginError: NoConnection, LoginCredentials: {"type":"FB","id":"f"}""", new LoginErrorInfo(LoginError.NoConnection, credentials).ToString());
        Assert.Equal(new LoginErrorInfo(LoginError.Unknown, null), new LoginErrorInfo(LoginError.Unknown, null));
        Assert.Equal(new LoginErrorInfo(LoginError.Unknown, null).GetHashCode(), new LoginErrorInfo(LoginError.Unknown, null).GetHashCode());
        Assert.NotEqual(new LoginErrorInfo(LoginError.Unknown, null), new LoginErrorInfo(LoginError.Preconditions, null));
        // Pins the number behind the member, so inserting a member before it would fail here.
        Assert.Equal(17, (int)LoginError.InvalidVerificationMethod);
    }

    /// <summary>The services-common package as the identity and experiment packages read it: a client and its settings.</summary>
    internal sealed class CommonPackage(ServiceClientBase client, ServicesSettings settings) : ServicesCommonPackageBase
    {
        public override ServicesSettings Settings => settings;

        public override ServiceClientBase Client => client;

        /// <summary>
        /// Releases nothing: the client handed in comes from the test's scope, which disposes of
        /// it.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
        }
    }
}
