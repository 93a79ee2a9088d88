/*
 * Builds the player's scene, hangs a fresh copy of the manifest's home screen template on its
 * canvas and compares the rendered result with a stored picture.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Tests.Engine.Rendering;
using Tavrel.Player.Scene;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;

namespace Tavrel.Player.Tests.Scene;

public class HomeScreenPictureTests : GameTest
{
    [Fact]
    public void TheHomeScreen_RendersAsItsStoredPicture()
    {
        using var world = CreateWorld();
        var scene = SceneBuilder.Build();
        var home = EngineObject.Instantiate(AssetManifest.Instance!.HomeScreenTemplate!.Owner);
        home.SetParent(scene.Canvas.Owner);
        // The frame runs once the screen is on the canvas, so the picture shows it 0.02 seconds
        // in.
        world.RunFrame(0.02f);
        using var renderer = new UIRenderer(world.Screen.Width, world.Screen.Height);

        renderer.Render();

        StoredPicture.AssertMatches(renderer.Frame, Path.Combine("Scene", "Pictures", "home-screen.png"));
    }
}
