/*
 * Starts the Facebook SDK when the component is created, or only reports the app's activation when
 * the SDK is already initialised. Otherwise Init takes both callbacks, and activation waits until
 * InitCallback finds the SDK initialised.
 */
using Platform.Engine;
using Platform.Social;

namespace Tavrel.UI.Core;

/// <summary>Initialises the Facebook SDK on its own when the scene holds this component.</summary>
public class FBSdkManager : EngineComponent
{
    protected override void OnCreate()
    {
        var sdk = FacebookSdk.Current;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }

        sdk.Init(new FacebookInitOptions(null, null, Cookie: true, Logging: true, Status: true, Xfbml: false,
            FrictionlessRequests: true, AuthResponse: null, JavascriptSdkLocale: null, HideCallback: OnHideEngine), InitCallback);
    }

    public void InitCallback()
    {
        var sdk = FacebookSdk.Current;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            EngineWorld.Current?.Log.Write("FB SDK It's working");
        }
        else
        {
            EngineWorld.Current?.Log.Write("Failed to Initialize the Facebook SDK");
        }
    }

    public void OnHideEngine(bool isGameShown)
    {
        if (EngineWorld.Current is { } world)
        {
            // A scale of 0 stops scaled game time while the game is hidden; showing it sets 1,
            // whatever the scale was before.
            world.Clock.TimeScale = isGameShown ? 1f : 0f;
        }
    }
}
