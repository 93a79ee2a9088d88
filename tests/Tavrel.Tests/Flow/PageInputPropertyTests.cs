using CsCheck;

namespace Tavrel.Tests.Flow;

/// <summary>
/// Two pages' fingers, taps, long strokes, held keys and Back clicks, as the page sends them, meeting what the game
/// does by itself (a level recognised, the app sent to the background and back, a page going away): a stroke draws
/// only where a finger went, from a press that landed on the canvas; a button acts at most once a press on it; a
/// level's hint or answer state is only ever its own; nothing is left down.
/// </summary>
public partial class PageInputPropertyTests
{
    private const float Frame = 1f / 60f;

    // On the level screen: three points of the canvas, its buttons, the buttons of the popups it shows (the hint's
    // close, the celebration's next, the rate prompt's); the home screen's buttons, where its Back leads; a point on
    // none of them.
    private static readonly string[] Spots =
    {
        "canvas", "canvas+", "canvas-", "HintButton", "SkipButton", "TrashButton", "BackButton", "hint CloseButton", "confetti NextButton",
        "rate RateButton", "rate CloseButton", "home PlayButton", "home SettingsButton", "off",
    };

    // A pointer's ends besides its lifting, as the page sends them: its capture lost (or the browser's cancel), a
    // move or an over of it with no button pressed; the window left; the page gone (hidden for good, its socket
    // closed, the page opened again).
    private static readonly string[] Types =
    {
        "backdown", "backdown", "backup", "back", "down", "down", "move", "move", "up", "up", "tap", "tap", "tap", "scribble", "close", "complete", "complete", "hidden", "shown",
        "lost", "hover", "blur", "gone",
    };

    // The steps that name a pointer and a spot.
    private static bool Pointed(string type) => type is "down" or "move" or "up" or "tap" or "scribble" or "lost" or "hover";

    // The frames run before the next step: none, one, a few, or half a second (past a button's guard).
    private static readonly int[] Waits = { 0, 1, 3, 30 };

    private sealed record Step(int Page, string Type, int Pointer, int Spot, int Wait)
    {
        public override string ToString() =>
            $"{Page}:{Type}{(Pointed(Type) ? Pointer + "@" + Spots[Spot] : string.Empty)}+{Waits[Wait]}";
    }

    private static readonly Gen<Step[]> Steps =
        Gen.Select(Gen.Int[1, 2], Gen.Int[0, Types.Length - 1], Gen.Int[1, 2], Gen.Int[0, Spots.Length - 1], Gen.Int[0, Waits.Length - 1],
            (page, type, pointer, spot, wait) => new Step(page, Types[type], pointer, spot, wait)).Array[1, 30];

    [Fact]
    public void AnySequenceOfPagesFingersKeysAndTheGamesOwnTurns_DrawsOnlyWhereAFingerWent_ActsOnceAPress_AndKeepsEachLevelsState()
    {
        FuzzCheck.Run(Steps, steps =>
        {
            using var game = new Played();
            game.Play(steps);
        }, iterations: 40, seed: 17, print: steps => string.Join(' ', steps.Select(s => s.ToString())), shrinks: 300);
    }

    // Meetings the property might miss, each a row: a finger that slid into the canvas before its first frame; a
    // hint popup over a level recognised meanwhile, closed after the celebration; a stroke under way across the
    // tab hidden and shown; one page drawing while the other holds Back and taps Hint; a long stroke in one frame;
    // a stroke's capture lost, then the other page's tap on Erase; a pointer pressed off the canvas and ended by a
    // button-less move (found by the property); a pointer pressed again while the page holds it; a press waiting
    // behind another page's finger until that page is gone; the window left mid-stroke, then Hint tapped.
    [Theory]
    [InlineData("1:down1@off+0 1:move1@canvas+1 1:up1@canvas+30")]
    [InlineData("1:tap1@HintButton+30 1:complete+30 1:back+30 1:back+30 1:back+30 1:back+30")]
    [InlineData("1:down1@canvas+1 1:move1@canvas++1 1:hidden+3 1:shown+3 1:move1@canvas-+3 1:up1@canvas-+30")]
    [InlineData("1:down1@canvas+1 2:backdown+3 1:move1@canvas++3 2:tap1@HintButton+3 2:backup+1 1:up1@canvas++30")]
    [InlineData("1:down1@canvas-+1 1:scribble1@canvas++1 1:up1@canvas+30")]
    [InlineData("1:down1@canvas+1 1:move1@canvas++1 1:lost1@canvas+0 2:tap1@TrashButton+30")]
    [InlineData("2:down2@off+30 1:lost1@BackButton+3 2:hover2@off+30 1:shown+0")]
    [InlineData("1:down1@canvas+1 1:move1@canvas++1 1:down1@canvas-+1 1:up1@canvas-+30")]
    [InlineData("1:down1@canvas+1 2:down1@HintButton+1 1:gone+3 2:up1@HintButton+30")]
    [InlineData("1:down2@canvas+1 1:move2@canvas-+0 1:blur+0 1:tap1@HintButton+30")]
    [InlineData("2:move1@BackButton+30 2:down2@HintButton+0 2:hover2@hint CloseButton+1 1:move2@HintButton+1 1:back+0 2:backdown+30 1:down1@TrashButton+3 1:move1@rate RateButton+1 2:complete+3 2:hover1@BackButton+1 2:up1@rate CloseButton+1 2:complete+30 2:tap2@rate CloseButton+3 2:backdown+30 1:backup+3")]
    [InlineData("2:shown+30 1:down2@rate CloseButton+3 2:up1@HintButton+0 1:tap1@TrashButton+30 2:down2@BackButton+3 2:down1@home SettingsButton+0 2:tap1@confetti NextButton+3 1:back+0 1:hover1@home PlayButton+3 2:up2@HintButton+1 2:hover1@home SettingsButton+0 2:tap2@SkipButton+0 2:down1@TrashButton+30 1:shown+30 1:shown+0 2:up2@home PlayButton+0 1:move2@off+1 1:up1@rate RateButton+1 2:tap1@HintButton+3 2:backdown+30")]
    public void TheseSequences_KeepTheProperty(string steps)
    {
        using var game = new Played();
        // A step starts at its page's digit: a popup's spot has a space in it.
        game.Play(System.Text.RegularExpressions.Regex.Split(steps, " (?=[0-9]:)").Select(Parse).ToArray());
    }

    private static Step Parse(string text)
    {
        var page = text[0] - '0';
        var rest = text[2..];
        var plus = rest.LastIndexOf('+');
        var wait = Array.IndexOf(Waits, int.Parse(rest[(plus + 1)..]));
        rest = rest[..plus];
        var type = new string(rest.TakeWhile(char.IsLetter).ToArray());
        var (pointer, spot) = (1, 0);
        if (Pointed(type))
        {
            pointer = rest[type.Length] - '0';
            spot = Array.IndexOf(Spots, rest[(type.Length + 2)..]);
        }

        return new Step(page, type, pointer, spot, wait);
    }
}
