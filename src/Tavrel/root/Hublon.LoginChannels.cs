/*
 * Builds the list of login channels that ConstructAuthentication stores. Each Add method tests its
 * own switch through Skipped or logs its own message, and appends at most one channel to the
 * shared list. The Facebook and Google Play Games wrappers are found by type name at run time, so
 * a build without them still compiles and starts. The two Apple methods only log.
 */
using System.Reflection;
using Wevra.Authentication.Facebook;
using Wevra.Authentication.GooglePlayGames;
using Wevra.Authentication.Impl;

namespace Wevra.Hublon.Core;

// The social login channels the switches allow, handed to the authentication package.
public partial class Hublon
{
    /// <summary>
    /// By default both names are looked up in the assembly that holds FacebookWrapperBase. Renaming
    /// or moving a wrapper type causes no compile error; the lookup just gives null.
    /// </summary>
    private const string FacebookWrapperTypeName = "Wevra.Authentication.Facebook.FacebookWrapper";
    private const string GooglePlayGamesWrapperTypeName = "Wevra.Authentication.GooglePlayGames.Engine.GooglePlayGamesWrapperEngine";

    /// <summary>
    /// The order of the calls is the order of the channels in the list.
    /// </summary>
    private List<LoginChannelBase> CreateLoginChannels()
    {
        var channels = new List<LoginChannelBase>();
        AddAuthenticationFacebook(channels);
        AddAuthenticationGooglePlayGames(channels);
        AddAuthenticationAppleGameCenter(channels);
        AddAuthenticationSignInWithApple(channels);
        return channels;
    }

    // Without Facebook settings the channel traces its refusal and stays unusable; the other channels still work.
    private void AddAuthenticationFacebook(List<LoginChannelBase> channels)
    {
        if (Skipped(FeaturesEnabledSwitch.AuthenticationFacebookEnabled, "HublonAuthenticationFacebook disabled")) return;
        // A wrapper supplied in the settings wins; reflection is tried only when there is none.
        var wrapper = settings!.FacebookSettings?.FacebookWrapper;
        if (wrapper is null)
        {
            wrapper = CreateByName<FacebookWrapperBase>(FacebookWrapperTypeName);
            if (wrapper is null) logger.Error("Could not reflect " + FacebookWrapperTypeName);
        }

        // A missing wrapper still gives a channel here, over the no-op wrapper, whereas Google
        // Play Games adds no channel at all in that case.
        channels.Add(new LoginChannelFacebook(wrapper ?? new FacebookWrapperNoOp(), settings.FacebookSettings));
    }

    private void AddAuthenticationGooglePlayGames(List<LoginChannelBase> channels)
    {
        if (Skipped(FeaturesEnabledSwitch.AuthenticationGooglePlayGamesEnabled, "HublonAuthenticationGooglePlayGames disabled")) return;
        var wrapper = CreateByName<GooglePlayGamesWrapperBase>(GooglePlayGamesWrapperTypeName);
        if (wrapper is null)
        {
            logger.Error("Could not reflect " + GooglePlayGamesWrapperTypeName);
            return;
        }

        // The client is null when the common services package is absent; the channel is added all
        // the same.
        channels.Add(new LoginChannelGooglePlayGames(wrapper, servicesCommon?.Client));
    }

    /// <summary>
    /// The list is left untouched whether the switch is on or off; the switch only picks the
    /// message.
    /// </summary>
    private static void AddAuthenticationAppleGameCenter(List<LoginChannelBase> channels) =>
        logger.Info(FeaturesEnabledSwitch.AuthenticationAppleGameCenterEnabled
            ? "HublonAuthenticationAppleGameCenter not installing channel on non-ios platform"
            : "HublonAuthenticationAppleGameCenter disabled");

    private static void AddAuthenticationSignInWithApple(List<LoginChannelBase> channels) =>
        logger.Info(FeaturesEnabledSwitch.AuthenticationSignInWithAppleEnabled
            ? "HublonAuthenticationSignInWithApple not installing channel on non-ios platform"
            : "HublonAuthenticationSignInWithApple disabled");

    // Optional parts are linked by name: a missing type or a failing constructor gives null.
    private static T? CreateByName<T>(string typeName) where T : class
    {
        try
        {
            var type = WrapperTypeLookup(typeName);
            // The cast with "as" gives null for a type that is not a T, so callers have one
            // failure value to test.
            return type is null ? null : Activator.CreateInstance(type) as T;
        }
        catch (TargetInvocationException)
        {
            // Reflection wraps an exception thrown by the constructor in this type.
            return null;
        }
        catch (MissingMethodException)
        {
            // Thrown when the type has no public parameterless constructor.
            return null;
        }
    }

    /// <summary>Finds optional wrapper types; tests replace it to stand for a build without one.</summary>
    internal static Func<string, Type?> WrapperTypeLookup { get; set; } = name => typeof(FacebookWrapperBase).Assembly.GetType(name);
}
