/*
 * Covers three login channels that have a platform plug-in or a stub behind them. For Play Games
 * and Apple, a login gets a code from the wrapper, exchanges it at the local server's /issuetoken
 * and returns the issued token as the credentials' secret. Tests script the platform or the server
 * before the call, then read the result, the recorded request and the log. The Apple tests also
 * follow the token into sealed preferences, and Game Center is checked as a channel that has no
 * login yet.
 */
using LocalBackend;
using Platform.Social;
using Wevra.Authentication.AppleGameCenter;
using Wevra.Authentication.GooglePlayGames;
using Wevra.Authentication.GooglePlayGames.Engine;
using Wevra.Authentication.Impl;
using Wevra.Authentication.SignInWithApple;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The Play Games, Apple and Game Center channels; the token exchange runs against the local backend.</summary>
public sealed class SocialChannelsTests : LoggingTest
{
    private readonly BackendScope _scope = new();
    private readonly GamesPlatform _platform = new();
    private readonly LoginChannelGooglePlayGames _channel;
    private readonly AccountFixtures _f = new();

    public SocialChannelsTests()
    {
        // The platform's codes are issued with the backend's key, as the backend exchanges only those.
        _platform.CodeIssuer = _scope.Server.Identity.ProviderTokens;
        _channel = new LoginChannelGooglePlayGames(WrapperFor(_platform), _scope.Client);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The configuration has to be in place before Activate, whose result the wrapper works on.
    /// Passing the platform in keeps these tests off the installed global one.
    /// </summary>
    private static GooglePlayGamesWrapperEngine WrapperFor(GamesPlatform platform)
    {
        platform.InitializeInstance(new GamesClientConfiguration(true, false));
        return new GooglePlayGamesWrapperEngine(platform.Activate());
    }

    /// <summary>
    /// Fails unless there was exactly one exchange, so each use also checks that the channel did
    /// not ask twice.
    /// </summary>
    private RecordedRequest Exchange() => Assert.Single(_scope.Server.Requests, r => r.Path == "/issuetoken");

    [Fact]
    public void PlayGamesLogin_ExchangesTheServerCodeWithExactlyTheThreeHeaders_AndTheTokenIsTheSecret()
    {
        var credentials = _scope.Run(_channel.Login()).SuccessValue;

        var request = Exchange();
        Assert.Equal("GET", request.Method);
        // The network id tells the server whose code it is: 39 here, 54 for Apple.
        Assert.Equal(("app-42", "39"), (request.Header("app-id"), request.Header("network-id")));
        // The code is looked up with its issuer and checked by the player it belongs to, so its
        // text need not be known.
        Assert.Equal("g-player-1", _scope.Server.Identity.ProviderTokens.UserOf(GamesPlatform.ProviderName, request.Header("auth-code")));
        // Headers a client request might otherwise bring along must be absent from the exchange.
        foreach (var header in new[] { "Authorization", "auth-type", "Wt-App-Load-Id", "Content-Type" }) Assert.False(request.HasHeader(header), header);
        Assert.Equal(AuthenticationMethod.GooglePlayGames, credentials.Type);
        Assert.Equal("g-player-1", credentials.Identifier);
        Assert.False(string.IsNullOrEmpty(credentials.Secret));
        Assert.Contains(Capture.Lines, l => l.Message == "LoginChannelGooglePlayGames.ExecuteLogin: silent:False");
    }

    [Fact]
    public void PlayGames_WithoutACachedCode_WaitsForAFreshOne_AndUsesIt()
    {
        // An empty cached code counts as none, so the channel has to ask the platform for another
        // one and send that.
        _platform.CachedServerAuthCode = "";
        Assert.True(_scope.Run(_channel.LoginFrictionless()).IsSuccessful);
        Assert.Contains("GetAnotherServerAuthCode reauthenticate", _platform.Calls);
        Assert.Equal("g-player-1", _scope.Server.Identity.ProviderTokens.UserOf(GamesPlatform.ProviderName, Exchange().Header("auth-code")));
    }

    /// <summary>
    /// Each row holds a label, a script for the platform or the server, the expected failure and
    /// whether the player id is known by then. Sign-in problems come too early for an id;
    /// everything after sign-in keeps it. A refused exchange is Unknown, while a reply without a
    /// string accessToken is ResponseParsing.
    /// </summary>
    public static TheoryData<string, Action<GamesPlatform, AnswerScript>, LoginChannelFailure, bool> Failures() => new()
    {
        { "silent sign-in refused", (p, _) => p.SilentSignInSucceeds = false, LoginChannelFailure.Unknown, false },
        { "plug-in raises", (p, _) => p.FailOn("Authenticate", new InvalidOperationException("gone")), LoginChannelFailure.Unknown, false },
        { "no code at all", (p, _) => { p.CachedServerAuthCode = ""; p.FreshServerAuthCode = ""; }, LoginChannelFailure.Unknown, true },
        { "exchange refused", (_, s) => s.On("/issuetoken", ScriptedAnswer.Text(500, "{}")), LoginChannelFailure.Unknown, true },
        { "reply without token", (_, s) => s.On("/issuetoken", ScriptedAnswer.Json("{\"token\":\"x\"}")), LoginChannelFailure.ResponseParsing, true },
        { "token not a string", (_, s) => s.On("/issuetoken", ScriptedAnswer.Json("{\"accessToken\":5}")), LoginChannelFailure.ResponseParsing, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void PlayGamesSilentLogin_Failures_AreResultsWithThePlayerIdOnceKnown(string _, Action<GamesPlatform, AnswerScript> script,
        LoginChannelFailure failure, bool withPlayerId)
    {
        script(_platform, _scope.Server.Script);
        var error = _scope.Run(_channel.LoginFrictionless()).ErrorValue;

        Assert.Equal(failure, error.LoginChannelFailure);
        // Once the player is known, the error carries the id with a null secret, so the caller can
        // tell who failed to log in.
        Assert.Equal(withPlayerId ? new LoginCredentials(AuthenticationMethod.GooglePlayGames, "g-player-1", null) : null, error.LoginCredentials);
    }

    [Fact]
    public void PlayGames_LogoutSignsOut_AndIsAuthenticatedAsksThePlugIn()
    {
        _scope.Run(_channel.Login());
        Assert.True(_channel.IsAuthenticated);
        Assert.True(_scope.Run(_channel.Logout()).IsSuccessful);
        Assert.False(_channel.IsAuthenticated);
        Assert.Equal((AuthenticationMethod.GooglePlayGames, true), (_channel.AuthenticationMethod, _channel.SupportsFrictionless));
    }

    [Theory]
    [InlineData(LogLevel.Debug, true)]
    [InlineData(LogLevel.Info, false)]
    public void PlayGamesWrapper_ConfiguresForAServerCode_AndSwitchesThePlugInLogOnOnlyAtDebug(LogLevel level, bool debugLog)
    {
        // Set before the wrapper is built, because its constructor decides from the log level
        // whether to turn the plug-in's log on.
        Config.Current = new Config(new[] { new Config.LogConfig(true, level, ".*", new[] { CaptureKey }) });
        // The parameterless wrapper picks up the installed platform, which is shared state; the
        // reset in the finally block keeps it from reaching other tests.
        var platform = GamesPlatform.Install();
        try
        {
            // The constructor alone configures and activates the platform, so the instance itself
            // is not needed.
            _ = new GooglePlayGamesWrapperEngine();
            Assert.Equal(new GamesClientConfiguration(true, false), platform.Configuration);
            Assert.Equal(debugLog, platform.DebugLogEnabled);
            Assert.True(platform.IsActivated);
        }
        finally
        {
            GamesPlatform.Reset();
        }
    }

    /// <summary>
    /// Answers at once with a fixed sign-in, which lets the exchange run without a device. Its code
    /// and id token are distinctive texts that the log is searched for later.
    /// </summary>
    private sealed class ScriptedApple : SignInWithAppleWrapperBase
    {
        public override Task<Result<SiwaLoginInfo, LoginChannelFailure>> Authenticate() =>
            Task.FromResult(Result<SiwaLoginInfo, LoginChannelFailure>.Success(new SiwaLoginInfo("Ann", "ann@example.com", "apple-user", "apple-code", "id-token")));
    }

    [Fact]
    public void Apple_OnAndroid_FailsEveryLoginAsNotSupported()
    {
        var channel = new LoginChannelSignInWithApple(new SignInWithAppleWrapper(), _scope.Client, _f.Preferences, LoginChannelSignInWithApple.DefaultPreferencesKey,
            _f.Keystore);
        Assert.Equal(new LoginChannelErrorInfo(LoginChannelFailure.NotSupported, null), _scope.Run(channel.Login()).ErrorValue);
        // Frictionless login answers NotImplemented, not the NotSupported of the ordinary login.
        Assert.Equal(LoginChannelFailure.NotImplemented, _scope.Run(channel.LoginFrictionless()).ErrorValue.LoginChannelFailure);
        Assert.Contains(Capture.Lines, l => l.Message == "Signing in with apple id for other than iOS platforms");
    }

    [Fact]
    public void Apple_WithASignIn_ExchangesOnNetwork54_KeepsTheTokenSealed_AndLogoutDropsIt()
    {
        var channel = new LoginChannelSignInWithApple(new ScriptedApple(), _scope.Client, _f.Preferences, LoginChannelSignInWithApple.DefaultPreferencesKey,
            _f.Keystore);
        var credentials = _scope.Run(channel.Login()).SuccessValue;

        Assert.Equal(("apple-code", "54"), (Exchange().Header("auth-code"), Exchange().Header("network-id")));
        Assert.Equal((AuthenticationMethod.SignInWithApple, "apple-user"), (credentials.Type, credentials.Identifier));
        // The key ends in the client's app id, so tokens of different apps do not share an entry.
        Assert.Equal("wevra_siwa_token_v1_app-42", channel.PreferencesKey);
        var stored = _f.Preferences.GetString(channel.PreferencesKey);
        Assert.StartsWith(ProtectedPreferences.Marker, stored);
        // The stored text carries the seal's marker; a second reader over the same keystore must
        // open it to the very secret that login returned.
        Assert.Equal(credentials.Secret, new ProtectedPreferences(_f.Preferences, _f.Keystore).Read(channel.PreferencesKey));
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains("apple-code") || l.Message.Contains("id-token"));

        Assert.True(_scope.Run(channel.Logout()).IsSuccessful);
        Assert.False(_f.Preferences.HasKey(channel.PreferencesKey));
    }

    [Fact]
    public void GameCenter_IsAStub()
    {
        var channel = new LoginChannelAppleGameCenter();
        Assert.Equal(LoginChannelFailure.NotImplemented, _scope.Run(channel.Login()).ErrorValue.LoginChannelFailure);
        Assert.Equal(LoginChannelFailure.NotImplemented, _scope.Run(channel.LoginFrictionless()).ErrorValue.LoginChannelFailure);
        Assert.True(_scope.Run(channel.Logout()).IsSuccessful);
        // This property throws, unlike the login calls, which report NotImplemented as a result.
        // Logout succeeds, as there is nothing to end.
        Assert.Equal("IsAuthenticated is Not Implemented", Assert.Throws<NotImplementedException>(() => channel.IsAuthenticated).Message);
        // The code and the token are left out of the text form.
        Assert.Equal("SIWA name:Ann, email:a@b.c, userId:u", new SiwaLoginInfo("Ann", "a@b.c", "u", "code", "token").ToString());
    }
}
