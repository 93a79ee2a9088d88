/*
 * Checks the sign-in life cycle of GamesPlatform: configure with InitializeInstance, then
 * Activate, then authenticate and ask for server codes. Sign-in outcomes are set through
 * properties, and callbacks have run by the time a call returns, so tests assert directly
 * afterwards.
 */
using Platform.Social;

namespace Platform.Tests.Social;

public class GamesPlatformTests
{
    private readonly GamesPlatform _platform = new();

    [Fact]
    public void Authenticate_NeedsActivation_AndFollowsTheScriptedAnswers()
    {
        bool? signedIn = null;
        // Without activation the callback gets false and nothing is thrown, whereas Activate
        // itself throws until a configuration was given.
        _platform.Authenticate(true, ok => signedIn = ok);
        Assert.False(signedIn);
        Assert.Throws<InvalidOperationException>(() => _platform.Activate());

        _platform.InitializeInstance(new GamesClientConfiguration(true, false));
        _platform.Activate();
        // Affects only the silent attempt (true); the interactive one below still signs in.
        _platform.SilentSignInSucceeds = false;
        _platform.Authenticate(true, ok => signedIn = ok);
        Assert.False(signedIn);
        _platform.Authenticate(false, ok => signedIn = ok);
        Assert.True(signedIn);
        Assert.Equal("g-player-1", _platform.LocalUserId);
        Assert.Equal("server-code-1", _platform.GetServerAuthCode());
    }

    [Fact]
    public void AnotherServerAuthCode_MaySignInAgain_AndSignOutForgetsTheSession()
    {
        _platform.InitializeInstance(new GamesClientConfiguration(true, false));
        _platform.Activate();
        string? code = null;
        // Passing false forbids a new sign-in, so without a session the code is empty.
        _platform.GetAnotherServerAuthCode(false, c => code = c);
        Assert.Equal("", code);
        _platform.GetAnotherServerAuthCode(true, c => code = c);
        Assert.Equal("server-code-2", code);
        Assert.True(_platform.IsAuthenticated());

        _platform.SignOut();
        Assert.False(_platform.IsAuthenticated());
        Assert.Equal("", _platform.GetServerAuthCode());
    }

    [Fact]
    public void FailOn_MakesTheNamedCallRaise()
    {
        _platform.FailOn("Authenticate", new InvalidOperationException("plug-in gone"));
        Assert.Throws<InvalidOperationException>(() => _platform.Authenticate(false, _ => { }));
        // The call is recorded before the scripted exception is raised.
        Assert.Equal("Authenticate interactive", Assert.Single(_platform.Calls));
    }
}
