/*
 * Checks which external login channels the root installs for given feature switches and wrapper
 * lookups. A test sets the switches and the lookup, builds a root through RootTest, then reads the
 * channel list and the Facebook wrapper out of private fields and the reasons out of the log. The
 * switches and Hublon.WrapperTypeLookup are static, so they have to be set before Build and put
 * back afterwards.
 */
using System.Reflection;
using Wevra.Authentication;
using Wevra.Authentication.Facebook;
using Wevra.Authentication.GooglePlayGames;
using Wevra.Authentication.Impl;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Root;

public class LoginChannelTests : RootTest
{
    /// <summary>
    /// Captured when the test instance is created, before a test body can replace the static
    /// lookup; Dispose writes it back.
    /// </summary>
    private readonly Func<string, Type?> _lookup = Hublon.WrapperTypeLookup;

    [Fact]
    public void GameSwitches_InstallNoSocialChannel_AndSayWhy()
    {
        // The RootTest constructor has already called SetAsTheGame with its defaults, which leaves
        // the three social switches off.
        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.Empty(Channels(root));
        Assert.Contains("HublonAuthenticationFacebook disabled", RootInfo);
        Assert.Contains("HublonAuthenticationGooglePlayGames disabled", RootInfo);
        Assert.Contains("HublonAuthenticationAppleGameCenter disabled", RootInfo);
        Assert.Contains("HublonAuthenticationSignInWithApple not installing channel on non-ios platform", RootInfo);
    }

    [Fact]
    public void EverySocialSwitchOn_InstallsFacebookThenGooglePlayGames()
    {
        SwitchState.SetAsTheGame(facebook: true, googlePlayGames: true, gameCenter: true);
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.FacebookSettings = new LoginChannelFacebookSettings("fb-app", new[] { "public_profile" }, null);

        var root = Build(builder.Build());

        // Collection checks both the number of channels and their order. Three switches are on,
        // yet there are two channels, as Game Center only leaves an info line on this platform.
        Assert.Collection(Channels(root),
            c => Assert.IsType<FacebookWrapper>(Wrapper(Assert.IsType<LoginChannelFacebook>(c))),
            c => Assert.IsType<LoginChannelGooglePlayGames>(c));
        Assert.Contains("HublonAuthenticationAppleGameCenter not installing channel on non-ios platform", RootInfo);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.StartsWith("Could not reflect", StringComparison.Ordinal));
    }

    [Fact]
    public void FacebookWrapperOverride_IsUsed_WithoutALookup()
    {
        SwitchState.SetAsTheGame(facebook: true);
        var wrapper = new FacebookWrapperNoOp();
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.FacebookSettings = new LoginChannelFacebookSettings("fb-app", new[] { "public_profile" }, wrapper);
        var lookups = 0;
        // The counter passes each call on to the real lookup, so a lookup would still work and be
        // noticed only through the count.
        Hublon.WrapperTypeLookup = name => { lookups++; return _lookup(name); };

        var root = Build(builder.Build());

        Assert.Same(wrapper, Wrapper(Assert.IsType<LoginChannelFacebook>(Assert.Single(Channels(root)))));
        Assert.Equal(0, lookups);
    }

    [Fact]
    public void MissingWrappers_FacebookFallsBackToTheNoOp_GooglePlayGamesIsLeftOut()
    {
        SwitchState.SetAsTheGame(facebook: true, googlePlayGames: true);
        // Every wrapper type now appears to be missing.
        Hublon.WrapperTypeLookup = _ => null;
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.FacebookSettings = new LoginChannelFacebookSettings("fb-app", new[] { "public_profile" }, null);

        var root = Build(builder.Build());

        // Single proves that Google Play Games was left out although its switch is on, while
        // Facebook stays installed with a wrapper that does nothing.
        Assert.IsType<FacebookWrapperNoOp>(Wrapper(Assert.IsType<LoginChannelFacebook>(Assert.Single(Channels(root)))));
        Assert.Single(Lines(LogLevel.Error), "Could not reflect Wevra.Authentication.Facebook.FacebookWrapper");
        Assert.Single(Lines(LogLevel.Error), "Could not reflect Wevra.Authentication.GooglePlayGames.Engine.GooglePlayGamesWrapperEngine");
    }

    public override void Dispose()
    {
        // The lookup is static and would otherwise leak a test's replacement into later tests.
        Hublon.WrapperTypeLookup = _lookup;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The field is found by its name in a string, so renaming it still compiles but makes GetField
    /// return null and this call throw.
    /// </summary>
    private static List<LoginChannelBase> Channels(Hublon root) =>
        (List<LoginChannelBase>)typeof(Hublon).GetField("externalAuthenticationChannels", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(root)!;

    private static object? Wrapper(LoginChannelFacebook channel) =>
        typeof(LoginChannelFacebook).GetField("facebook", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(channel);
}
