/*
 * Checks that FBSdkManager initialises the Facebook SDK when it is created, reports activation,
 * and stops game time while the game is hidden. Each test sets up the installed SDK double first,
 * then adds the component, because the component acts as soon as it is added.
 */
using Platform.Engine;
using Platform.Social;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Startup;

public sealed class FBSdkManagerTests : GameWorldTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so the double is in place before the
    /// world is built.
    /// </summary>
    private readonly FacebookSdk sdk = FacebookSdk.Install();

    [Fact]
    public void Create_SdkNotInitialised_InitialisesAndReportsActivation()
    {
        new EngineObject("FB").AddComponent<FBSdkManager>();

        Assert.Single(sdk.InitCalls);
        Assert.Equal(1, sdk.ActivateAppCalls);
        Assert.Contains(World.Log.Entries, e => e.Text == "FB SDK It's working");
    }

    [Fact]
    public void Create_SdkAlreadyInitialised_OnlyReportsActivation()
    {
        // This call is itself the one recorded below, so Assert.Single shows that the manager
        // added none.
        sdk.Init(new FacebookInitOptions(null, null, false, false, false, false, false, null, null, null), null);

        new EngineObject("FB").AddComponent<FBSdkManager>();

        Assert.Single(sdk.InitCalls);
        Assert.Equal(1, sdk.ActivateAppCalls);
    }

    [Fact]
    public void InitNeverCompleting_ThenFailedCallback_LogsTheFailure()
    {
        // Has to be set before the component is added; the callback is then called by hand while
        // the SDK is still uninitialised.
        sdk.InitAnswer = FacebookInitAnswer.Never;
        var manager = new EngineObject("FB").AddComponent<FBSdkManager>();

        manager.InitCallback();

        Assert.Equal(0, sdk.ActivateAppCalls);
        Assert.Contains(World.Log.Entries, e => e.Text == "Failed to Initialize the Facebook SDK");
    }

    [Fact]
    public void HideEngine_StopsGameTimeUntilTheGameIsShownAgain()
    {
        new EngineObject("FB").AddComponent<FBSdkManager>();

        sdk.ShowGame(false);
        Assert.Equal(0f, World.Clock.TimeScale);
        sdk.ShowGame(true);
        Assert.Equal(1f, World.Clock.TimeScale);
    }

    public override void Dispose()
    {
        // The installed SDK is static, so it has to be cleared or it would reach the next test.
        FacebookSdk.Reset();
        base.Dispose();
    }
}
