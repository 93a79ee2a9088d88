using Platform.Engine;
using Tavrel.UI.Components;
using Tavrel.UI.Utility;
using Tavrel.UI.Views;
using static Tavrel.Player.Scene.TemplateParts;

namespace Tavrel.Player.Scene;

/// <summary>The screen templates of the manifest, with their ids and transitions.</summary>
internal static class ScreenTemplates
{
    public static LoadingScreen Loading(EngineObject templates) => Template<LoadingScreen>(templates, "LoadingScreen", s =>
    {
        s.id = "loading_screen";
        Image(s.Owner, "Spinner", 120f, 120f, 0f, -600f).Owner.AddComponent<LoadingSpinner>();
    });

    public static HomeScreen Home(EngineObject templates) => Template<HomeScreen>(templates, "HomeScreen", s =>
    {
        s.id = "main_screen";
        Fade(s);
    });

    public static DrawingScreen Drawing(EngineObject templates) => Template<DrawingScreen>(templates, "DrawingScreen", s => s.id = "drawing_screen");

    public static EndGameScreen EndGame(EngineObject templates) => Template<EndGameScreen>(templates, "EndGameScreen", s =>
    {
        s.id = "end_screen";
        Fade(s);
    });

    private static void Fade(Screen screen)
    {
        foreach (var info in new[] { screen.showTransition, screen.hideTransition })
        {
            info.animate = true;
            info.animationType = Screen.TransitionInfo.Type.Fade;
            info.animationDuration = 0.25f;
            info.animationStyle = UIAnimation.Style.EaseOut;
        }
    }
}
