using Platform.Ads;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Player.Scene;

/// <summary>Builds the first scene: camera, canvas, the singletons, the sound component, the templates and the manifest.</summary>
public static class SceneBuilder
{
    public static readonly string[] PopupIds =
    {
        "FTUE", "hint", "rate", "settings", "level_completion_gift", "confetti", "no_ads", "no_internet", "quit_game",
    };

    /// <summary>Builds into the current world; the designer values come from the given file or the packaged one.</summary>
    public static GameScene Build(string? designerValuesPath = null)
    {
        var cameraObject = new EngineObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 9.6f;

        var canvasObject = new EngineObject("Canvas");
        var canvas = canvasObject.AddComponent<UICanvas>();
        var canvasRect = canvasObject.AddComponent<UIRectangle>();
        var screen = EngineWorld.Current!.Screen;
        canvasRect.SizeDelta = new System.Numerics.Vector2(screen.Width, screen.Height);
        canvasRect.AnchoredPosition = new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f);

        // Templates are kept inactive: they are copied, never shown themselves.
        var templates = new EngineObject("Templates");
        templates.SetActive(false);
        var popups = PopupIds.ToDictionary(id => id, id => Template<Popup>(templates, "Popup_" + id));

        var assets = new EngineObject("AssetManager").AddComponent<AssetManager>();
        new EngineObject("PopupManager").AddComponent<PopupManager>();
        var ads = new EngineObject("AdManager").AddComponent<AdManager>();
        var adsSdk = new EngineObject("AdsSdk").AddComponent<AdsSdk>();
        DesignerValues.SetField(ads, "mopubManager", adsSdk);
        adsSdk.Initialized += ads.OnMopubSDKInitialized;
        var sound = new EngineObject("SoundManager").AddComponent<SoundManager>();

        var manifestObject = new EngineObject("AssetManifest");
        manifestObject.SetActive(false);
        var manifest = manifestObject.AddComponent<AssetManifest>();
        DesignerValues.SetField(manifest, "loadingScreenTemplate", Template<LoadingScreen>(templates, "LoadingScreen"));
        DesignerValues.SetField(manifest, "homeScreenTemplate", Template<HomeScreen>(templates, "HomeScreen"));
        DesignerValues.SetField(manifest, "drawingScreenTemplate", Template<DrawingScreen>(templates, "DrawingScreen"));
        DesignerValues.SetField(manifest, "endGameScreenTemplate", Template<EndGameScreen>(templates, "EndGameScreen"));
        DesignerValues.SetField(manifest, "adManager", ads);
        var problems = DesignerValues.Apply(manifest, designerValuesPath ?? DesignerValues.DefaultPath, popups, out var drawingCanvas);
        manifestObject.SetActive(true);

        return new GameScene(camera, canvas, manifest, sound, assets, templates, drawingCanvas, problems);
    }

    private static T Template<T>(EngineObject parent, string name)
        where T : EngineComponent, new()
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        obj.AddComponent<UIRectangle>();
        return obj.AddComponent<T>();
    }
}
