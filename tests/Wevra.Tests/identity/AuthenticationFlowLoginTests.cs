/*
 * Runs login flows built by a shared scope against a scripted server, then compares four traces of
 * each run: the result or error, the requests sent, the tracked steps and what is left in the
 * account store and client session. A test fills the stores and channels first, clears the request
 * log where that setup may have used the server, and only then runs the flow. Table-driven tests
 * spell out expected calls and steps as text, so order and repetition count as much as content.
 * Later tests cover failures, missing constructor parts and calls on a disposed flow, where the
 * point is mostly that nothing was sent or changed.
 */
using System.Text.Json;
using LocalBackend;
using LocalBackend.Identity;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The default login's decision order, the frictionless chain and the session handed to the backend client.</summary>
public sealed class AuthenticationFlowLoginTests : LoggingTest
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so stores, server log and
    /// tracked steps start fresh and no test depends on another. Within one test, flows made from
    /// this scope share them.
    /// </summary>
    private readonly AuthenticationFlowScope _scope = new();

    public override void Dispose()
    {
        // The scope goes first, while the base class that captures log lines is still alive.
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// With empty stores and no channel passed in, the login falls through to account creation. The
    /// builder's locale is deliberately different from the expected one: "fr_FR" is configured and
    /// "en_US" must still be in the request body.
    /// </summary>
    [Fact]
    public void NewPlayer_GetsAnAnonymousAccount_InEnUs_AndItsSession()
    {
        var flow = _scope.Flow(configure: b => b.Locale = "fr_FR");

        var account = _scope.Run(flow.Login(true)).SuccessValue;

        Assert.True(account.IsAnonymous);
        Assert.Same(account, flow.Account);
        Assert.Equal(account, _scope.AccountStore.GetLastUsedAccount());
        // Single throws on zero or several matches, so this also proves that exactly one creation
        // request was sent.
        using (var body = JsonDocument.Parse(_scope.Server.Requests.Single(r => r.Path.EndsWith("account/create", StringComparison.Ordinal)).Body))
        {
            Assert.Equal("en_US", body.RootElement.GetProperty("locale").GetString());
        }

        var session = _scope.Backend.Client.Session!;
        var playerId = account.GameAccount!.PlayerId;
        Assert.Equal(Snid.WisGameAccount, session.Snid);
        Assert.Equal(playerId.ToWid(), session.Wid);
        Assert.Equal(playerId, session.PlayerId);
        // The two ids are compared by their text form, unlike the player id above, which is
        // compared directly.
        Assert.Equal(playerId.ToString(), session.Snuid.ToString());
        Assert.Equal(account.InstallCredentials!.Identifier, session.DeviceIdentifier);
        Assert.Equal(account.WisToken!.Token, session.Token);
        Assert.True(_scope.Backend.Client.HasUserAuth);
        Assert.Equal(["GameAccount Create Submit", "GameAccount Create Success"], _scope.Tracking.Steps);
    }

    /// <summary>
    /// Two stored accounts are needed to show that the choice follows the issue time and not the
    /// save order: the first one is saved earlier but gets the later token time.
    /// </summary>
    [Fact]
    public void ReturningPlayer_RefreshesTheAccountIssuedLast_AndReplacesItInPlace()
    {
        var flow = _scope.Flow();
        var first = _scope.Run(flow.LoginNew(false)).SuccessValue;
        _scope.Run(flow.LoginNew(false));
        // Make the first account the one issued last.
        first.WisToken!.IssuedAt = first.WisToken.IssuedAt.AddHours(1);
        // Saving an account that is already stored must update its entry; the count of 2 checked
        // at the end would otherwise be 3.
        _scope.AccountStore.Save(first);
        // Drops the two creation requests so that the call list below holds only what the refresh
        // sends.
        _scope.Server.ClearRequests();

        // A second flow on the same scope stands for a restarted game: it finds the accounts only
        // through the shared store.
        var refreshed = _scope.Run(_scope.Flow().Login(true)).SuccessValue;

        Assert.Equal(first.GameAccount, refreshed.GameAccount);
        Assert.NotEqual(first.WisToken.Token, refreshed.WisToken!.Token);
        Assert.Equal(["token/refresh"], _scope.Calls());
        // Only the request log was cleared, not the tracking, so the steps of the two creations
        // still come first and just the last two belong to the refresh.
        Assert.Equal(["GameAccount Refresh Submit", "GameAccount Refresh Success"], _scope.Tracking.Steps.TakeLast(2));
        var stored = _scope.AccountStore.GetAccounts()!;
        // Still two entries, with the new token at index 0, means that the refreshed account took
        // over its old position and was not appended.
        Assert.Equal(2, stored.Count);
        Assert.Equal(refreshed.WisToken, stored[0].WisToken);
    }

    /// <summary>
    /// This prefix and the next one end in "; " because more steps follow them; the text must match
    /// the tracked steps joined with that same separator.
    /// </summary>
    private const string SsoFound = "WevraSso ConnectFrictionless Submit; WevraSso ConnectFrictionless Success; ";
    private const string SilentFacebookCanceled = "Facebook ConnectFrictionless Submit; Facebook ConnectFrictionless Cancel; ";
    /// <summary>
    /// Has no trailing separator, since creation is the last thing tracked in the rows that use it.
    /// </summary>
    private const string Anonymous = "GameAccount Create Submit; GameAccount Create Success";

    /// <summary>
    /// Columns are the credential source, whether single sign-on is disabled, the game's answer,
    /// the expected calls split by spaces and the expected steps split by "; ". Comparing the first
    /// and third rows shows where the second user_account/exists comes from: it is sent only after
    /// recovery is accepted, while a cancel goes from one check straight to account/create.
    /// </summary>
    public static TheoryData<string, bool, FrictionlessRecoveryChoice, string, string> NewPlayerCases => new()
    {
        // A stored single-sign-on entry is checked and recovered; switched off, it is not even asked about.
        { "sso", false, FrictionlessRecoveryChoice.RecoverOrCreateAttached, "user_account/exists user_account/exists account/recover",
            SsoFound + "WevraSso FrictionlessChoice View; WevraSso FrictionlessChoice Success; "
            + "WevraSso AccountRecovery View; WevraSso AccountRecovery Submit; WevraSso AccountRecovery Success" },
        { "sso", true, FrictionlessRecoveryChoice.RecoverOrCreateAttached, "account/create", SilentFacebookCanceled + Anonymous },
        // Denied by the game: a new account with the credentials attached, not an anonymous one.
        { "sso", false, FrictionlessRecoveryChoice.Cancel, "user_account/exists account/create:SSO",
            SsoFound + "WevraSso FrictionlessChoice View; WevraSso FrictionlessChoice Cancel; WevraSso Create Submit; WevraSso Create Success" },
        // A silent channel with an unknown login creates an account bound to it.
        { "channel", false, FrictionlessRecoveryChoice.RecoverOrCreateAttached, "user_account/exists account/create:FB",
            "Facebook ConnectFrictionless Submit; Facebook ConnectFrictionless Success; Facebook FrictionlessChoice View; Facebook FrictionlessChoice Success; "
            + "Facebook Create Submit; Facebook Create Success" },
        { "none", false, FrictionlessRecoveryChoice.RecoverOrCreateAttached, "account/create", SilentFacebookCanceled + Anonymous },
    };

    /// <summary>
    /// Runs one row of the table. The silent Facebook channel is present in every row, so the rows
    /// with single sign-on active also prove that the stored entry is tried before the channel.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewPlayerCases))]
    public void LoginTrue_WithNothingStored_TriesFrictionlessSourcesInOrder(string source, bool disableSso, FrictionlessRecoveryChoice choice, string calls,
        string steps)
    {
        // Stays null for the other sources; the last check uses it to tell whether there was an
        // entry to recover.
        SsoTokenInfo? entry = null;
        if (source == "sso")
        {
            entry = _scope.UserWithGameAccount("fb-1");
            _scope.SsoStore.Save(entry);
        }

        // Without credentials the silent attempt counts as canceled, which is the
        // "ConnectFrictionless Cancel" step expected in the rows that end in an anonymous account.
        var channel = new ScriptedChannel(AuthenticationMethod.Facebook, supportsFrictionless: true)
        {
            Credentials = source == "channel" ? AuthenticationFlowScope.Facebook("fb-new") : null,
        };
        var flow = _scope.Flow([channel], b =>
        {
            b.DisableSso = disableSso;
            b.HandleFrictionlessRecovery = _ => Task.FromResult(choice);
        });
        // Preparing the entry may itself have used the server, so the log is emptied right before
        // the login under test.
        _scope.Server.ClearRequests();

        var result = _scope.Run(flow.Login(true));

        Assert.True(result.IsSuccessful, result.ToString());
        // Turns each request into a short word by cutting off the common path prefix. Creations
        // also get the login type when the body has one: "account/create:FB" for Facebook
        // credentials, plain "account/create" for an anonymous account.
        var described = _scope.Server.Requests.Select(r =>
        {
            var path = r.Path.Replace("/wis/v2/app/" + Services.Common.BackendScope.AppId + "/", "", StringComparison.Ordinal);
            if (path != "account/create") return path;
            using var body = JsonDocument.Parse(r.Body);
            return body.RootElement.TryGetProperty("login", out var login) ? path + ":" + login.GetProperty("type").GetString() : path;
        });
        Assert.Equal(calls, string.Join(" ", described));
        Assert.Equal(steps, string.Join("; ", _scope.Tracking.Steps));
        // A canceled silent login or a denied recovery is a normal outcome and must not be logged
        // as an error.
        Assert.DoesNotContain(Capture.Lines, l => l.Level == Wevra.Core.WLogger.LogLevel.Error);
        Assert.Same(result.SuccessValue, flow.Account);
        Assert.Equal(result.SuccessValue, _scope.AccountStore.GetLastUsedAccount());
        Assert.Equal(result.SuccessValue.WisToken!.Token, _scope.Backend.Client.Session!.Token);
        // Anonymous is expected only when no source could yield credentials: "none", or "sso" with
        // single sign-on switched off. "sso" with a Cancel answer is not anonymous, because the
        // credentials are attached to the new account.
        Assert.Equal(source == "none" || (source == "sso" && disableSso), result.SuccessValue.IsAnonymous);
        // Only an accepted recovery leads back to the entry's own user; after a cancel the account
        // is a new one, so there is nothing to compare.
        if (entry is not null && !disableSso && choice == FrictionlessRecoveryChoice.RecoverOrCreateAttached)
        {
            Assert.Equal(entry.UserAccount, result.SuccessValue.UserAccount);
        }
    }

    /// <summary>
    /// The false passed to LoginNew turns the frictionless sources off, so the entry saved
    /// beforehand must leave no trace in the calls. LoginExisting then runs on a new flow and can
    /// find the account only in the store.
    /// </summary>
    [Fact]
    public void LoginNewWithoutFrictionless_IgnoresTheEntry_AndLoginExisting_RefreshesWhatIsStored()
    {
        _scope.SsoStore.Save(_scope.UserWithGameAccount("fb-ignored"));
        _scope.Server.ClearRequests();

        var created = _scope.Run(_scope.Flow().LoginNew(false)).SuccessValue;

        Assert.True(created.IsAnonymous);
        Assert.Equal(["account/create"], _scope.Calls());
        _scope.Server.ClearRequests();

        var again = _scope.Run(_scope.Flow().LoginExisting()).SuccessValue;

        Assert.Equal(created.GameAccount, again.GameAccount);
        Assert.Equal(["token/refresh"], _scope.Calls());
    }

    /// <summary>
    /// The script is keyed by the full path, prefix included, unlike the shortened paths used when
    /// calls are compared.
    /// </summary>
    private const string CreatePath = "/wis/v2/app/" + Services.Common.BackendScope.AppId + "/account/create";

    /// <summary>
    /// Columns are whether the channel yields credentials, the scripted answer to account/create,
    /// the expected error, its message and the tracked failure step, null when no step may follow
    /// the submit. The same three answers are used for both kinds of creation so that their
    /// differences stand out.
    /// </summary>
    public static TheoryData<bool, ScriptedAnswer, LoginError, string, string?> CreationFailures => new()
    {
        // Anonymous: no credentials on any failure; only the unknown ones are tracked.
        { false, ScriptedAnswer.Drop(), LoginError.NoConnection, "Create account failed - no Internet connection.", null },
        { false, IdentityReplies.Error(400, 19, "wis.userAccount.invalidEmailAddress", "bad"), LoginError.InvalidEmailAddress,
            "Create account failed - invalid email address.", null },
        { false, IdentityReplies.Error(500, 12, "wis.server.internalError", "down"), LoginError.Unknown, "Create account failed.", "GameAccount Create Fail ServerInternal" },
        // With credentials: an unreachable server is tracked too, and only the rejected address drops the credentials.
        { true, ScriptedAnswer.Drop(), LoginError.NoConnection, "Create account failed - no Internet connection.", "Facebook Create Fail NoConnection" },
        { true, IdentityReplies.Error(400, 19, "wis.userAccount.invalidEmailAddress", "bad"), LoginError.InvalidEmailAddress,
            "Create account failed - invalid email address.", null },
        { true, IdentityReplies.Error(500, 12, "wis.server.internalError", "down"), LoginError.Unknown, "Create account failed.", "Facebook Create Fail ServerInternal" },
    };

    /// <summary>
    /// Lets the chain reach account/create and fail there. Besides the error, it checks that no
    /// half-made state remains: no current account, no stored account and no session.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreationFailures))]
    public void FailedCreation_KeepsNoAccount_AndCarriesTheServiceError(bool withCredentials, ScriptedAnswer answer, LoginError expected, string message,
        string? tracked)
    {
        var credentials = AuthenticationFlowScope.Facebook("fb-denied");
        // Null credentials make the silent login yield nothing, which sends the chain on to
        // anonymous creation.
        var channel = new ScriptedChannel(AuthenticationMethod.Facebook, true) { Credentials = withCredentials ? credentials : null };
        // Denying the recovery creates with the frictionless credentials as they are.
        var flow = _scope.Flow([channel], b => b.HandleFrictionlessRecovery = _ => Task.FromResult(FrictionlessRecoveryChoice.Cancel));
        _scope.Server.Script.On(CreatePath, answer);

        var result = _scope.Run(flow.Login(true));

        Assert.Equal(expected, result.ErrorValue.LoginError);
        // The credentials come back with the error so that the caller can use them again, except
        // for a rejected email address, where null is expected even though credentials were given.
        Assert.Equal(withCredentials && expected != LoginError.InvalidEmailAddress ? credentials : null, result.ErrorValue.LoginCredentials);
        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.NotNull(result.ErrorInfo.InnerError);
        var submit = withCredentials ? "Facebook Create Submit" : "GameAccount Create Submit";
        // Skips the steps of the frictionless chain that precede the creation. If the submit step
        // were missing, the list would be empty and the comparison would fail too.
        var steps = _scope.Tracking.Steps.SkipWhile(s => s != submit).ToList();
        // A null in the table means the submit must stand alone, so an unexpected failure step
        // also breaks the test.
        Assert.Equal(tracked is null ? [submit] : [submit, tracked], steps);
        Assert.Null(flow.Account);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
        Assert.Null(_scope.Backend.Client.Session);
    }

    /// <summary>
    /// Two silent channels and one that is not silent are offered, and the counters show that the
    /// search stops at the first one with credentials.
    /// </summary>
    [Fact]
    public void FirstSilentChannelThatYields_EndsTheChain()
    {
        var first = new ScriptedChannel(AuthenticationMethod.Facebook, true) { Credentials = AuthenticationFlowScope.Facebook("fb-9") };
        var second = new ScriptedChannel(AuthenticationMethod.GooglePlayGames, true);
        var loud = new ScriptedChannel(AuthenticationMethod.SignInWithApple);

        var result = _scope.Run(_scope.Flow([first, second, loud]).Login(true));

        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal((1, 0, 0), (first.FrictionlessLogins, second.FrictionlessLogins, loud.FrictionlessLogins));
        Assert.Contains("Facebook FrictionlessChoice Success", _scope.Tracking.Steps);
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so a game's handler can return a value with no name.
    /// The login must then fail, naming the number, and not pick a branch.
    /// </summary>
    [Fact]
    public void UnknownHandlerAnswer_FailsUnknown_WithTheCredentials()
    {
        var channel = new ScriptedChannel(AuthenticationMethod.Facebook, true) { Credentials = AuthenticationFlowScope.Facebook("fb-2") };
        var flow = _scope.Flow([channel], b => b.HandleFrictionlessRecovery = _ => Task.FromResult((FrictionlessRecoveryChoice)7));

        var result = _scope.Run(flow.Login(true));

        Assert.Equal(LoginError.Unknown, result.ErrorValue.LoginError);
        Assert.Equal(channel.Credentials, result.ErrorValue.LoginCredentials);
        Assert.Equal("Unknown FrictionlessRecoveryChoice enum: 7.", result.ErrorInfo!.Message);
        Assert.Contains("Facebook FrictionlessChoice Fail Unknown: 7", _scope.Tracking.Steps);
    }

    /// <summary>
    /// Asks for single sign-on by name. With an empty store it yields NoLoginAvailable, as does
    /// LoginExisting without a saved account; once an entry exists, one account/recover is enough,
    /// without the user_account/exists checks of the default chain.
    /// </summary>
    [Fact]
    public void SsoLogin_RecoversWithoutCreating_AndNeedsAnEntry()
    {
        var flow = _scope.Flow();
        Assert.Equal(LoginError.NoLoginAvailable, _scope.Run(flow.Login(AuthenticationMethod.WevraSso, true)).ErrorValue.LoginError);
        Assert.Equal(LoginError.NoLoginAvailable, _scope.Run(flow.LoginExisting()).ErrorValue.LoginError);
        var entry = _scope.UserWithGameAccount("fb-3");
        _scope.SsoStore.Save(entry);
        _scope.Server.ClearRequests();

        var result = _scope.Run(flow.Login(AuthenticationMethod.WevraSso, true));

        Assert.Equal(entry.UserAccount, result.SuccessValue.UserAccount);
        Assert.Equal(["account/recover"], _scope.Calls());
    }

    /// <summary>
    /// The channel fails before any credentials exist, so the kind of failure alone decides error
    /// and message, and the server must not be contacted.
    /// </summary>
    [Theory]
    [InlineData(LoginChannelFailure.Canceled, LoginError.SecuringCanceledLogin, "login GooglePlayGames canceled login")]
    [InlineData(LoginChannelFailure.NotSupported, LoginError.ChannelNotSupported, "login GooglePlayGames not supported")]
    [InlineData(LoginChannelFailure.ResponseParsing, LoginError.ChannelFailedLogin, "login GooglePlayGames failed to login")]
    public void ChannelLoginFailure_MapsByItsKind(LoginChannelFailure failure, LoginError expected, string message)
    {
        var channel = new ScriptedChannel(AuthenticationMethod.GooglePlayGames) { FailureKind = failure };

        var result = _scope.Run(_scope.Flow([channel]).Login(AuthenticationMethod.GooglePlayGames, true));

        Assert.Equal(expected, result.ErrorValue.LoginError);
        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    /// <summary>
    /// Covers two refusals in a row on one flow: first a method with no channel, then calls after
    /// disposal, which give Preconditions instead.
    /// </summary>
    [Fact]
    public void LoginWithoutAChannel_OrAfterDisposal_CallsNothing()
    {
        var flow = _scope.Flow();
        Assert.Equal(LoginError.ChannelNotConfigured, _scope.Run(flow.Login(AuthenticationMethod.Facebook, true)).ErrorValue.LoginError);
        flow.Dispose();

        Assert.Equal(LoginError.Preconditions, _scope.Run(flow.Login(true)).ErrorValue.LoginError);
        // The cast is needed to choose the credentials overload, since a bare null would fit
        // several Login overloads.
        Assert.Equal(LoginError.Preconditions, _scope.Run(flow.Login((LoginCredentials?)null, true)).ErrorValue.LoginError);
        Assert.Equal(0, _scope.Server.RequestCount);
        Assert.Null(_scope.AccountStore.GetAccounts()!.FirstOrDefault());
    }

    /// <summary>
    /// The constructor does not throw on nulls: it logs each missing part, and the refusal only
    /// shows when an operation is called.
    /// </summary>
    [Fact]
    public void Constructor_WithMissingParts_LogsEachAndRefusesWork()
    {
        var flow = new AuthenticationFlow(null, null, _scope.SsoStore, _scope.Tracking, _scope.Identity, _scope.Messaging, _scope.Backend.Client, null);

        Assert.Equal(LoginError.Preconditions, _scope.Run(flow.Login(true)).ErrorValue.LoginError);
        var lines = string.Join("\n", PreconditionLines);
        Assert.Contains("settings", lines);
        Assert.Contains("accountStore", lines);
        Assert.Contains("loginChannels", lines);
    }

    /// <summary>
    /// Leaves out one collaborator at a time while settings, account store and channel list are
    /// valid, so the refusal can only come from the named one.
    /// </summary>
    [Theory]
    [InlineData("ssoTokenStore")]
    [InlineData("tracking")]
    [InlineData("identityService")]
    [InlineData("messagingService")]
    [InlineData("serviceClient")]
    public void Constructor_WithoutACollaborator_NamesIt_AndRefusesWork(string missing)
    {
        // The strings in these conditions must equal the InlineData values, and also the names in
        // the log lines, because the same text is searched for below.
        var flow = new AuthenticationFlow(new AuthenticationFlowSettings.Builder(_scope.Callbacks).Build(), _scope.AccountStore,
            missing == "ssoTokenStore" ? null : _scope.SsoStore, missing == "tracking" ? null : _scope.Tracking,
            missing == "identityService" ? null : _scope.Identity, missing == "messagingService" ? null : _scope.Messaging,
            missing == "serviceClient" ? null : _scope.Backend.Client, new List<LoginChannelBase>());

        Assert.Equal(LoginError.Preconditions, _scope.Run(flow.Login(true)).ErrorValue.LoginError);
        Assert.Contains(PreconditionLines, l => l.Contains(missing, StringComparison.Ordinal));
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    /// <summary>
    /// Bad entries in the channel list are logged and left out, and the flow stays usable with the
    /// rest. For two channels of one method the first in the list wins.
    /// </summary>
    [Fact]
    public void Channels_SkipANullEntry_AndASecondOfOneMethod()
    {
        var first = new ScriptedChannel(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-first") };
        // Both Facebook channels carry the same credentials, so the login result cannot tell them
        // apart; only the login counters can.
        var second = new ScriptedChannel(AuthenticationMethod.Facebook) { Credentials = first.Credentials };
        var games = new ScriptedChannel(AuthenticationMethod.GooglePlayGames);

        var flow = _scope.Flow([first, null!, second, games]);

        // The surviving channels keep the order in which they were passed in.
        Assert.Equal([AuthenticationMethod.Facebook, AuthenticationMethod.GooglePlayGames], flow.LoginChannels.Select(c => c.AuthenticationMethod));
        Assert.True(_scope.Run(flow.Login(AuthenticationMethod.Facebook, true)).IsSuccessful);
        Assert.Equal((1, 0), (first.Logins, second.Logins));
        Assert.Contains(PreconditionLines, l => l.Contains("loginChannel", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.Contains("one login channel per method: Facebook", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both calls must be without effect: null on a live flow, then a real account on a disposed
    /// one. The order matters, because after disposal the null case could no longer be told from
    /// the disposed case.
    /// </summary>
    [Fact]
    public void SaveAndSetSession_OfNothing_OrOnADisposedFlow_ChangesNothing()
    {
        var flow = _scope.Flow();

        flow.SaveAndSetSession(null);
        flow.Dispose();
        flow.SaveAndSetSession(AccountFixtures.Account(5, 1, "late-token"));

        Assert.Null(flow.Account);
        Assert.Empty(_scope.AccountStore.GetAccounts()!);
        Assert.Null(_scope.Backend.Client.Session);
        Assert.Contains(PreconditionLines, l => l.Contains("accountDetails", StringComparison.Ordinal));
    }

    /// <summary>
    /// True means the flow is disposed and gets valid arguments where the operation takes one;
    /// false means a live flow that gets null. Operations without an argument that could be left
    /// out therefore appear only with true.
    /// </summary>
    public static TheoryData<string, bool> RefusedCalls => new()
    {
        { "LoginNew", true }, { "LoginExisting", true }, { "Login(account)", true }, { "Login(method)", true }, { "Login(sso)", true },
        { "Login(credentials)", true }, { "Attach(method)", true }, { "Attach(sso)", true }, { "Impersonate", true }, { "UpdateEmail", true },
        { "Logout", true }, { "ResolveSecurityChallenge", true },
        { "Login(account)", false }, { "Login(sso)", false }, { "Login(credentials)", false }, { "Attach(sso)", false }, { "Impersonate", false },
    };

    /// <summary>
    /// Prepares a logged-in flow and valid arguments, takes a baseline, runs the one named
    /// operation and checks that it neither sent, tracked nor changed anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void AfterDisposal_OrWithoutItsArgument_AnOperationIsAPrecondition_ThatSendsAndTracksNothing(string operation, bool disposed)
    {
        var channel = new ScriptedChannel(AuthenticationMethod.Facebook) { Credentials = AuthenticationFlowScope.Facebook("fb-d") };
        var flow = _scope.Flow([channel]);
        // This login has to come before the entry is saved below: with an entry in the store the
        // default login would recover that user and not create an account. The channel is not
        // silent, so its login counter stays at 0.
        var account = _scope.Run(flow.Login(true)).SuccessValue;
        _scope.SsoStore.Save(_scope.UserWithGameAccount("fb-entry"));
        // Created directly through the service, so the flow's current account and session are not
        // replaced by this second one.
        var other = _scope.Run(_scope.Identity.Create(null, "en_US", null, null, null, null)).SuccessValue!;
        var impersonated = _scope.Impersonate(other.GameAccount!.PlayerId);
        if (disposed) flow.Dispose();
        // Taken after all setup and the optional disposal, so that the request count and step
        // count measure only the operation under test.
        _scope.Server.ClearRequests();
        var steps = _scope.Tracking.Steps.Count;
        // With a live flow the argument stays null, which makes the missing argument the only
        // possible reason for the refusal.
        var sso = disposed ? _scope.SsoStore.Get()!.SsoToken : null;
        var credentials = disposed ? channel.Credentials : null;

        // The operations return different error types, so each result is reduced to text. Where
        // the error may be a conflict, that side becomes "conflict" and fails the comparison. The
        // last arm takes ResolveSecurityChallenge, but would also take a misspelled name from the
        // table.
        var error = operation switch
        {
            "LoginNew" => _scope.Run(flow.LoginNew(true)).ErrorValue.LoginError.ToString(),
            "LoginExisting" => _scope.Run(flow.LoginExisting()).ErrorValue.LoginError.ToString(),
            "Login(account)" => _scope.Run(flow.Login(disposed ? account : null)).ErrorValue.LoginError.ToString(),
            "Login(method)" => _scope.Run(flow.Login(AuthenticationMethod.Facebook, true)).ErrorValue.LoginError.ToString(),
            "Login(sso)" => _scope.Run(flow.Login(sso, true)).ErrorValue.LoginError.ToString(),
            "Login(credentials)" => _scope.Run(flow.Login(credentials, true)).ErrorValue.LoginError.ToString(),
            "Attach(method)" => _scope.Run(flow.Attach(AuthenticationMethod.Facebook)).ErrorValue.Match(_ => "conflict", e => e.LoginError.ToString()),
            "Attach(sso)" => _scope.Run(flow.Attach(sso)).ErrorValue.Match(_ => "conflict", e => e.LoginError.ToString()),
            "Impersonate" => _scope.Run(flow.Impersonate(disposed ? impersonated : null)).ErrorValue.ToString(),
            "UpdateEmail" => _scope.Run(flow.UpdateEmail()).ErrorValue.Match(_ => "conflict", e => e.LoginError.ToString()),
            "Logout" => _scope.Run(flow.Logout()).ErrorValue.ToString(),
            _ => _scope.Run(flow.ResolveSecurityChallenge(null, null)).ErrorValue.LoginError.ToString(),
        };

        Assert.Equal("Preconditions", error);
        Assert.Equal(0, _scope.Server.RequestCount);
        Assert.Equal(steps, _scope.Tracking.Steps.Count);
        Assert.Equal(0, channel.Logins);
        // Disposal does not sign the player out: the flow still shows the same account, and the
        // client keeps the session made from it.
        Assert.Same(account, flow.Account);
        Assert.Equal(account.InstallCredentials!.Identifier, _scope.Backend.Client.Session!.DeviceIdentifier);
        Assert.NotEmpty(PreconditionLines);
    }
}
