/*
 * Runs the built scene for two frames without an initialise call, then raises a banner event on
 * the ads SDK and expects the scene's ad manager to have it one frame later.
 */
using Platform.Ads;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests.Scene;

public class SceneAdsTests : GameTest
{
    [Fact]
    public void TheScenesAdsSdk_InitialisesItself_AndThenReachesTheAdManager()
    {
        using var world = CreateWorld();
        var ads = SceneBuilder.Build().Manifest.AdManager!;
        world.RunFrame(0.1f);
        world.RunFrame(0.1f);

        var sdk = AdsSdk.Current!;
        Assert.True(sdk.IsInitialized);
        sdk.Raise(new AdEvent(AdEventKind.BannerLoaded, ads.AndroidBannerAd) { Height = 50 });
        world.RunFrame(0.1f);
        Assert.True(ads.IsBannerAdLoaded);
    }
}
