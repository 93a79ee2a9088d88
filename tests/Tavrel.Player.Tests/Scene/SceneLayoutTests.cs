using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.GameStates;
using Tavrel.Tests.Flow;
using Tavrel.UI.Views;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Authentication;

namespace Tavrel.Player.Tests.Scene;

/// <summary>
/// Every screen and popup of the player's scene as the game shows it, on one device: no two visible things lie on
/// one another unless one holds the other or the pair is designed so, every text fits, nothing leaves the screen.
/// </summary>
public abstract class SceneLayoutTests : FlowTest
{
    // Pairs designed to lie on one another ("*" stands for anything): the canvas's frame and layers and the hand
    // that slides over them, the first-time tint over the whole level screen, and the confetti that falls over
    // the celebration's card.
    private static readonly (string, string)[] Designed =
    [
        ("CanvasFrame", "CanvasImage"), ("CanvasFrame", "AnswerImage"), ("CanvasFrame", "DrawingArea"), ("CanvasFrame", "HandImage"),
        ("CanvasImage", "AnswerImage"), ("CanvasImage", "DrawingArea"), ("AnswerImage", "DrawingArea"),
        ("HandImage", "CanvasImage"), ("HandImage", "AnswerImage"), ("HandImage", "DrawingArea"),
        ("TintLayer", "*"), ("Sheet", "*"),
    ];

    protected SceneLayoutTests(DeviceProfile device)
        : base(device)
    {
    }

    public static TheoryData<string> Subjects => new()
    {
        "loading", "home", "end", "level 1", "level 3", "level 3 hint revealed",
        "FTUE", "hint", "rate", "settings", "level_completion_gift", "confetti", "no_ads", "no_internet", "quit_game",
    };

    [Theory]
    [MemberData(nameof(Subjects))]
    public void EveryScreenAndPopup_ShowsItsControlsApart_TextsFit_AndStaysOnTheScreen(string subject)
    {
        var root = Show(subject);
        var layout = ScreenLayout.Of(root, World.Screen.Width, World.Screen.Height);
        using var renderer = new UIRenderer(World.Screen.Width, World.Screen.Height);
        if (Environment.GetEnvironmentVariable("TAVREL_LAYOUT_PICTURES") is { Length: > 0 } folder)
        {
            renderer.Render();
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"{World.Screen.Width}x{World.Screen.Height}-{subject}.png"), renderer.EncodePng());
        }

        var faults = layout.Faults(renderer, Designed);

        Assert.True(faults.Count == 0, subject + ":\n" + string.Join('\n', faults));
    }

    private EngineObject Show(string subject)
    {
        switch (subject)
        {
            case "loading":
                States.Add<GameStateLoadingScreen, GameStateLoadingScreenContext>(new GameStateLoadingScreenContext
                {
                    ViewTemplate = Scene.Manifest.LoadingScreenTemplate,
                    LoginTask = new TaskCompletionSource<Result<AccountDetails, LoginErrorInfo>>().Task,
                }, null);
                Step(5);
                return EngineObject.FindComponent<LoadingScreen>()!.Owner;
            case "home":
                StartAt(3);
                States.Home(null);
                Step(5);
                return EngineObject.FindComponent<HomeScreen>()!.Owner;
            case "end":
                StartAt(3);
                States.GoToEndGameScreen(null);
                Step(5);
                return EngineObject.FindComponent<EndGameScreen>()!.Owner;
            case "level 1":
                StartAt(1);
                var first = ScreenOf(OpenLevel());
                Step(30);
                return first.Owner;
            case "level 3" or "level 3 hint revealed":
                StartAt(3, (3, 3, 1), subject.EndsWith("revealed", StringComparison.Ordinal) ? 1 : 0);
                var screen = ScreenOf(OpenLevel());
                Step(30);
                // The longest of the level screen's own texts.
                screen.screenSettings.predictionText!.Text = "Let's see how fast u are!";
                return screen.Owner;
            default:
                StartAt(9);
                Popups.Show(subject, PopupData(subject), null);
                Step(20);
                return TopPopup!.Owner;
        }
    }

    private static object[]? PopupData(string id) => id switch
    {
        "FTUE" => ["circle", "Now, guess and draw on your own!", "DRAW NOW"],
        "hint" => ["lightning", "free"],
        "level_completion_gift" => ["8"],
        "confetti" => ["lightning", "9"],
        "no_ads" => ["hint"],
        "no_internet" => ["Psst..You need to turn on your internet for the fun to start"],
        _ => null,
    };
}
