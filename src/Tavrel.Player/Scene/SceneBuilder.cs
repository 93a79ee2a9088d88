using Platform.Ads;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.Core;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Player.Scene;

/// <summary>Builds the first scene: camera, canvases, the singletons, the sound component, the templates and the manifest.</summary>
public static class SceneBuilder
{
    public const string BootstrapObjectName = "Bootstrap";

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

        var uiRoot = UIRoot(canvasObject, screen.Width, screen.Height);

        // Templates are kept inactive: they are copied by their builders, never shown themselves.
        var templates = new EngineObject("Templates");
        templates.SetActive(false);
        var popups = PopupTemplates.Build(templates);

        var assets = new EngineObject("AssetManager").AddComponent<AssetManager>();
        var views = new EngineObject("ViewManager").AddComponent<ViewManager>();
        views.uiRoot = uiRoot;
        views.assetManager = assets;
        new EngineObject("PopupManager").AddComponent<PopupManager>();
        var ads = new EngineObject("AdManager").AddComponent<AdManager>();
        var adsSdk = new EngineObject("AdsSdk").AddComponent<AdsSdk>();
        DesignerValues.SetField(ads, "mopubManager", adsSdk);
        adsSdk.Initialized += ads.OnMopubSDKInitialized;
        var sound = new EngineObject("SoundManager").AddComponent<SoundManager>();
        var screens = new EngineObject("ScreenManager");
        screens.SetActive(false);
        var screenManager = screens.AddComponent<ScreenManager>();
        screens.AddComponent<ShownScreen>();

        var manifestObject = new EngineObject("AssetManifest");
        manifestObject.SetActive(false);
        var manifest = manifestObject.AddComponent<AssetManifest>();
        DesignerValues.SetField(manifest, "loadingScreenTemplate", ScreenTemplates.Loading(templates));
        var home = ScreenTemplates.Home(templates);
        DesignerValues.SetField(manifest, "homeScreenTemplate", home);
        DesignerValues.SetField(manifest, "endGameScreenTemplate", ScreenTemplates.EndGame(templates));
        DesignerValues.SetField(manifest, "adManager", ads);
        // The back key: the top popup that allows it closes, else the home screen asks to quit.
        screenManager.homeScreenId = home.Id;
        screens.SetActive(true);
        var designerValues = designerValuesPath ?? DesignerValues.DefaultPath;
        var problems = DesignerValues.Apply(manifest, designerValues, popups, out var drawingCanvas)
            .Concat(PopupProblems(manifest, popups, designerValues))
            .ToArray();

        // The level screen's canvas follows the designer geometry; the screens' canvas carries its scale.
        DesignerValues.SetField(manifest, "drawingScreenTemplate", DrawingScreenTemplate.Build(templates, drawingCanvas));
        canvas.ScaleFactor = (drawingCanvas ?? DrawingScreenTemplate.DefaultGeometry).ScaleFactor;
        manifestObject.SetActive(true);

        return new GameScene(camera, canvas, manifest, sound, assets, templates, drawingCanvas, problems);
    }

    // A popup the game shows and the scene lacks is said at the start, not when the game first asks for it.
    private static IEnumerable<string> PopupProblems(AssetManifest manifest, IReadOnlyDictionary<string, Popup> templates, string designerValues) =>
        PopupManager.NotInManifest(manifest).Select(id => templates.ContainsKey(id)
            ? $"the game shows the popup \"{id}\", which has no entry in popupInfos of {designerValues}"
            : $"the game shows the popup \"{id}\", which has no template in PopupTemplates.Build");

    /// <summary>
    /// Adds the start-up object, its configuration set before it wakes: called after <see cref="Build"/>, so the
    /// bootstrap comes after the sound component whose shared state the start-up's music needs. The bootstrap
    /// starts the game as it is created.
    /// </summary>
    public static Bootstrap AddBootstrap(AuthConfig authConfig)
    {
        var obj = new EngineObject(BootstrapObjectName);
        obj.SetActive(false);
        var config = obj.AddComponent<GameConfig>();
        config.authConfig = authConfig;
        var bootstrap = obj.AddComponent<Bootstrap>();
        bootstrap.gameConfig = config;
        obj.SetActive(true);
        return bootstrap;
    }

    // The default canvas holds the screens, the overlay canvas the screens above them (the level and loading
    // screens); a canvas of its own above both holds the popups, so a screen opened later stays under them; a debug canvas tops all.
    private static UICanvasRoot UIRoot(EngineObject defaultCanvas, float width, float height)
    {
        var root = new EngineObject("UIRoot").AddComponent<UICanvasRoot>();
        root.defaultCanvas = defaultCanvas.GetComponent<UICanvas>();
        root.overlayCanvas = Canvas("OverlayCanvas", width, height);
        var popups = Canvas("PopupCanvas", width, height);
        root.debugCanvas = Canvas("DebugCanvas", width, height);
        var container = new EngineObject("Popups");
        container.SetParent(popups.Owner);
        var rect = container.AddComponent<UIRectangle>();
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        root.popupContainer = rect;
        return root;
    }

    private static UICanvas Canvas(string name, float width, float height)
    {
        var obj = new EngineObject(name);
        var canvas = obj.AddComponent<UICanvas>();
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        rect.AnchoredPosition = new System.Numerics.Vector2(width / 2f, height / 2f);
        return canvas;
    }
}
