/*
 * Builds the loading, home and end screen templates under the given templates object, each with
 * its id, background, texts and the parts its class works with. SceneBuilder stores them in the
 * manifest's template fields and takes the back key's home screen id from the home template.
 * ShownScreen compares screen ids to tell which one is up, so the ids must stay distinct.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.Utility;
using Tavrel.UI.Views;
using static Tavrel.Player.Scene.TemplateParts;

namespace Tavrel.Player.Scene;

/// <summary>The screen templates of the manifest, with their ids and transitions.</summary>
internal static class ScreenTemplates
{
    /// <summary>
    /// Fade is not called here, so this screen keeps the transition settings its component came
    /// with.
    /// </summary>
    public static LoadingScreen Loading(EngineObject templates) => Template<LoadingScreen>(templates, "LoadingScreen", s =>
    {
        s.id = "loading_screen";
        s.Owner.AddComponent<UIImage>();
        Text(s.Owner, "Title", "Tavrel", 96, y: 400f);
        s.loadingSpinner = Image(s.Owner, "Spinner", 120f, 120f, 0f, -600f).Owner.AddComponent<LoadingSpinner>();
        var outer = Image(s.Owner, "LoadingBar", 616f, 40f, 0f, -300f);
        s.outerLoadingObject = outer.Owner;
        // A child of the bar, so it moves with it; at width 0 the bar starts out empty.
        var inner = Image(outer.Owner, "Fill", 0f, 30f);
        inner.Color = new RgbaColor(0.2f, 0.6f, 1f, 1f);
        s.innerLoadingObject = inner.Owner;
        s.loadingTextObject = Text(s.Owner, "LoadingText", "Loading...", 48, y: -380f).Owner;
        // Empty until an error is written to it, so nothing shows under the loading text before
        // then.
        s.errorLabel = Text(s.Owner, "ErrorLabel", string.Empty, 48, y: -450f);
    });

    public static HomeScreen Home(EngineObject templates) => Template<HomeScreen>(templates, "HomeScreen", s =>
    {
        s.id = "main_screen";
        Fade(s);
        s.Owner.AddComponent<UIImage>();
        Text(s.Owner, "Title", "Tavrel", 120, 800f, 160f, 500f);
        Button(s.Owner, "PlayButton", s.OnSoloGameButtonClicked, "PLAY", y: -200f);
        Button(s.Owner, "SettingsButton", s.OnSettingsButtonClicked, "Settings", y: -400f);
    });

    public static EndGameScreen EndGame(EngineObject templates) => Template<EndGameScreen>(templates, "EndGameScreen", s =>
    {
        s.id = "end_screen";
        Fade(s);
        s.Owner.AddComponent<UIImage>();
        Text(s.Owner, "Title", "You drew every word!", 72, 1000f, y: 200f);
        Text(s.Owner, "Message", "New levels are on their way", 48, 1000f, y: 0f);
    });

    private static void Fade(Screen screen)
    {
        // The array holds references to the screen's own two transition objects, so what is set
        // through info stays on the screen.
        foreach (var info in new[] { screen.showTransition, screen.hideTransition })
        {
            info.animate = true;
            info.animationType = Screen.TransitionInfo.Type.Fade;
            info.animationDuration = 0.25f;
            info.animationStyle = UIAnimation.Style.EaseOut;
        }
    }
}
