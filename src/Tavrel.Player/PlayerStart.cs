using LocalBackend;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.Player.Scene;
using Tavrel.UI.Core;
using Wevra.Hublon.Core;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Vroon;

namespace Tavrel.Player;

/// <summary>Starts the game through the bootstrap in the built scene, its kit pointed at the local backend.</summary>
public static class PlayerStart
{
    /// <summary>The scene's sign-in configuration: no social network here.</summary>
    public static AuthConfig SceneAuthConfig => new();

    /// <summary>
    /// Call after the scene is built; says whether the game took the new or the returning player's road. The
    /// network status probe goes to the backend, not to the kit's outside default.
    /// </summary>
    public static Bootstrap StartGame(BackendServer backend, TextWriter output)
    {
        Bootstrap.SettingsOverride = settings => PointAt(settings, backend.BaseUrl, backend.Realtime.Host, backend.Realtime.Port);
        var bootstrap = SceneBuilder.AddBootstrap(SceneAuthConfig);

        // The new player's road puts up the loading screen at once, the returning player's the home screen.
        var states = Game.Instance?.GameStateManager;
        if (states?.Current<GameStateLoadingScreen>() == true) output.WriteLine("new player: creating an account on the local backend");
        else if (states?.Current<GameStateHome>() == true) output.WriteLine("returning player: signing in in the background");
        else output.WriteLine("the game did not start: no loading or home screen");
        return bootstrap;
    }

    /// <summary>
    /// The settings with the services address and the realtime host and port replaced, and the network probe
    /// pointed at the services address's host and port; everything else as the game's helper made it.
    /// </summary>
    public static HublonSettings PointAt(HublonSettings settings, string servicesUrl, string realtimeHost, int realtimePort)
    {
        var common = new CommonSettings.Builder { WevraServiceUrl = servicesUrl };
        if (settings.CommonSettings is { } given)
        {
            common.ConsoleLoggingMatchPattern = given.ConsoleLoggingMatchPattern;
            common.ForwardEngineLogs = given.ForwardEngineLogs;
            common.ConsoleLoggingLevel = given.ConsoleLoggingLevel;
            common.TaskExceptionDelegate = given.TaskExceptionDelegate;
            common.RuntimeEnvironment = given.RuntimeEnvironment;
            common.OverridePreferences = given.OverridePreferences;
            common.UseReachabilityNetStatus = given.UseReachabilityNetStatus;
            common.NetSettings = given.NetSettings;
            if (given.ServicesSettings is { } services)
            {
                common.ServicesSettings = new ServicesSettings.Builder(services) { WevraServiceUrl = servicesUrl }.Build();
            }
        }

        common.NetSettings = BackendProbe.PointAt(common.NetSettings, servicesUrl);
        settings.CommonSettings = common.Build();
        settings.VroonSettings = new VroonSettings.Builder { Host = realtimeHost, Port = realtimePort }.Build();
        return settings;
    }
}
