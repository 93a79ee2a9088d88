/*
 * Exercises the moves of a legacy login to a new account, and the way back, through requests to a
 * local server. Each test scripts the server or the callbacks first, runs one operation through
 * the scope, and then compares the result with the account store, the client session and the
 * recorded requests. The migration flow and the authentication flow are built over the same scope,
 * so an account migrated by one shows up as the current account of the other. Failures come back
 * as a login error with a message and, for server refusals, an inner error.
 */
using System.Collections.ObjectModel;
using LocalBackend.Identity;
using Wevra.Authentication;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>Migration, recover-and-migrate and rollback against the local backend, with the flow as resolver and store.</summary>
public sealed class MigrationFlowTests : LoggingTest
{
    /// <summary>
    /// Scripts and recorded requests are matched on the full path, so an operation name is appended
    /// to this prefix, as in AppPath + "migrate".
    /// </summary>
    private const string AppPath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/";
    /// <summary>
    /// The secret is a distinctive text, so that a test can search the log for it.
    /// </summary>
    private static readonly LoginCredentials Legacy = new(AuthenticationMethod.LegacyAnon, "d5-77", "legacy-secret");

    private readonly AuthenticationFlowScope _scope = new();
    private readonly AuthenticationFlow _flow;
    private readonly MigrationFlow _migration;

    public MigrationFlowTests()
    {
        _flow = _scope.Flow();
        _migration = new MigrationFlow(new AuthenticationFlowSettings.Builder(_scope.Callbacks).Build(), _scope.Identity, _flow, _flow);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Migrate_StoresTheAccountAndStartsItsSession_AndRollbackAnswersTheOlderAccount()
    {
        var account = _scope.Run(_migration.Migrate(Legacy, new ReadOnlyCollection<LoginCredentials>([]), false)).SuccessValue;

        Assert.Equal(account, _scope.AccountStore.GetLastUsedAccount());
        // The client must already be using the new account's token, not merely have it stored.
        Assert.Equal(account.WisToken!.Token, _scope.Backend.Client.Session!.Token);
        Assert.DoesNotContain("legacy-secret", string.Join("\n", Capture.Lines.Select(l => l.Message)), StringComparison.Ordinal);

        // Rollback is given the new token and must answer the id behind the migrated game account.
        // A token the server does not know gives an error result, not an exception.
        var rolledBack = _scope.Run(_migration.RollbackWISToDraft5(account.WisToken.Token, "pw")).SuccessValue;
        Assert.Equal(account.GameAccount!.PlayerId.ToWid(), rolledBack.Id);

        var unknown = _scope.Run(_migration.RollbackWISToDraft5("not-a-token", "pw"));
        Assert.Equal((LoginError.Unknown, "Rollback Failed"), (unknown.ErrorValue.LoginError, unknown.ErrorInfo!.Message));
    }

    [Fact]
    public void ChallengedMigration_WhoseCodeIsGivenUp_FailsWithTheResolversError()
    {
        // AuthCode is not set in this test, so no code is submitted and the challenge ends in the
        // cancelled error. Nothing may be stored in that case.
        _scope.Server.Identity.RequireChallenge("migrate", "legacy@example.com");

        var result = _scope.Run(_migration.Migrate(Legacy, null, true));

        Assert.Equal(LoginError.SecuringCanceledLogin, result.ErrorValue.LoginError);
        Assert.Equal("Create account failed because of security challenge", result.ErrorInfo!.Message);
        Assert.Null(_scope.AccountStore.GetLastUsedAccount());
    }

    [Fact]
    public void ChallengedMigration_IsRetriedWithTheProof_AndSucceeds()
    {
        const string address = "legacy@example.com";
        // The challenged address is a verified email of an existing user, and the challenge must
        // name the same address for the code below to belong to it.
        _scope.Server.IdentityStore.BindEmail(address, _scope.Server.IdentityStore.CreateUser().UserId, verified: true);
        _scope.Server.Identity.RequireChallenge("migrate", address);
        // The lambda runs only when the prompt appears, by which time the server has issued the
        // code it looks up.
        _scope.Callbacks.AuthCode = prompt => prompt.SubmitCode(_scope.Server.Identity.Codes.LastCode(address));

        var result = _scope.Run(_migration.Migrate(Legacy, null, false));

        Assert.True(result.IsSuccessful, result.ToString());
        // The last request is the retry. The check is on raw body text, so the order of type and
        // id within the proof matters too.
        var retried = _scope.Server.Requests.Last(r => r.Path == AppPath + "migrate").BodyText;
        Assert.Contains("\"security_challenge_login\":{\"type\":\"EMAIL_AUTHCODE\",\"id\":\"" + address + "\"", retried, StringComparison.Ordinal);
        // One refused request and one retry; a further attempt would fail here.
        Assert.Equal(2, _scope.Server.Requests.Count(r => r.Path == AppPath + "migrate"));
    }

    [Fact]
    public void RecoverAndMigrate_WithoutAConnection_FailsNoConnection()
    {
        _scope.Server.Script.On(AppPath + "recoverAndMigrate", LocalBackend.ScriptedAnswer.Drop());

        var result = _scope.Run(_migration.RecoverAndMigrate(Legacy));

        Assert.Equal((LoginError.NoConnection, "Recover and Migrate to WIS failed - no Internet connection."), (result.ErrorValue.LoginError, result.ErrorInfo!.Message));
        Assert.NotNull(result.ErrorInfo.InnerError);
    }

    /// <summary>
    /// The same category maps differently by operation: invalidExtToken has its own error for
    /// migrate but ends as Unknown for recoverAndMigrate.
    /// </summary>
    public static TheoryData<string, string, LoginError, string> Failures => new()
    {
        { "migrate", "wis.auth.invalidExtToken", LoginError.InvalidExtToken, "Migrate to WIS failed - invalid ext token" },
        { "migrate", "wis.server.internalError", LoginError.Unknown, "Migrate to WIS failed." },
        { "recoverAndMigrate", "wis.auth.invalidExtToken", LoginError.Unknown, "Recover and Migrate to WIS failed." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_MapByCategory(string operation, string category, LoginError expected, string message)
    {
        _scope.Server.Script.On(AppPath + operation, IdentityReplies.Error(400, 4, category, "refused"));

        var result = operation == "migrate" ? _scope.Run(_migration.Migrate(Legacy, null, false)) : _scope.Run(_migration.RecoverAndMigrate(Legacy));

        Assert.Equal(expected, result.ErrorValue.LoginError);
        Assert.Equal(message, result.ErrorInfo!.Message);
        // The server's own wording survives in the inner error, beneath the flow's message.
        Assert.Equal("refused", result.ErrorInfo.InnerError!.Message);
    }

    [Fact]
    public void RecoverAndMigrate_FindsTheLoginsAccount()
    {
        var fb = AuthenticationFlowScope.Facebook("fb-legacy");
        var original = _scope.Run(_scope.Identity.Create(fb, "en_US", null, null, null, null)).SuccessValue!;

        var recovered = _scope.Run(_migration.RecoverAndMigrate(fb)).SuccessValue;

        // The recovered account is matched to the first one by player id, while the store must
        // hold the recovered account as a whole.
        Assert.Equal(original.GameAccount!.PlayerId, recovered.GameAccount!.PlayerId);
        Assert.Equal(recovered, _scope.AccountStore.GetLastUsedAccount());
    }

    [Fact]
    public void AfterDisposal_OrWithoutCredentials_NothingIsSent()
    {
        // Has to come before the disposal, since afterwards every call checked here fails with
        // Preconditions and the null credentials would prove nothing.
        Assert.Equal(LoginError.Preconditions, _scope.Run(_migration.RecoverAndMigrate(null)).ErrorValue.LoginError);
        _migration.Dispose();

        Assert.Equal(LoginError.Preconditions, _scope.Run(_migration.Migrate(Legacy, null, false)).ErrorValue.LoginError);
        Assert.Equal(LoginError.Preconditions, _scope.Run(_migration.RollbackWISToDraft5("t", "p")).ErrorValue.LoginError);
        Assert.Equal(0, _scope.Server.RequestCount);
        // Missing settings are refused in the same way, even with usable credentials.
        Assert.Equal(LoginError.Preconditions,
            _scope.Run(new MigrationFlow(null, _scope.Identity, _flow, null).RecoverAndMigrate(Legacy)).ErrorValue.LoginError);
    }

    [Fact]
    public void MigratedAccount_BecomesCurrent_SoLogoutEndsIt_AndIsTheLastUsedThoughIssuedInTheSameSecond()
    {
        var clock = new Tests.Core.Tasks.ManualTimeProvider();
        // Advance takes a difference, so this brings the manual clock to the present. It then
        // stands still, which gives both logins below the same issue time.
        clock.Advance(DateTimeOffset.UtcNow - clock.GetUtcNow());
        _scope.Server.Identity.Store.Clock = clock;
        var anonymous = _scope.Run(_flow.Login(true)).SuccessValue;

        var migrated = _scope.Run(_migration.Migrate(Legacy, null, false)).SuccessValue;

        Assert.Equal(anonymous.WisToken!.IssuedAt, migrated.WisToken!.IssuedAt);
        Assert.Same(migrated, _flow.Account);
        // With equal issue times the token's age cannot decide which account was used last; the
        // migrated one has to win.
        Assert.Equal(migrated, _scope.AccountStore.GetLastUsedAccount());
        Assert.Equal(2, _scope.AccountStore.GetAccounts()!.Count);
        Assert.True(_scope.Run(_flow.Logout()).IsSuccessful);
        Assert.Null(_scope.Backend.Client.Session);
        // Logout removes only the current, migrated account, and the anonymous one stays stored.
        Assert.Equal([anonymous], _scope.AccountStore.GetAccounts());
    }
}
