/*
 * Lets the terminal player complete the chapter, then shows popups and a level by hand. A missing
 * resource is looked for only at the end, among the engine warnings collected on the way, so a
 * resource is covered only if something here causes it to be asked for.
 */
using Platform.Engine;
using Tavrel.Player.Drawings;
using Tavrel.Player.Terminal;
using Tavrel.Tests.Flow;

namespace Tavrel.Player.Tests.Scene;

/// <summary>Every picture and sound the game asks the package for while the whole chapter and every popup are shown is there.</summary>
public class PackagedResourceTests : FlowTest
{
    private static readonly (string Id, object[]? Data)[] EveryPopup =
    [
        ("FTUE", ["circle", "Now, guess and draw on your own!", "DRAW NOW"]), ("hint", ["lightning", "free"]), ("rate", null),
        ("settings", null), ("level_completion_gift", ["8"]), ("level_completion_gift", ["16"]), ("confetti", ["lightning", "9"]),
        ("no_ads", ["hint"]), ("no_internet", ["Some actions are not available offline"]), ("quit_game", null),
    ];

    [Fact]
    public void TheChapter_EveryPopup_AndTheAnswerButton_FindEveryResourceTheyAskFor()
    {
        var play = new EngineObject("Terminal").AddComponent<TerminalPlay>();
        play.Setup(TextWriter.Null, new StrokeGenerator(Scene.DrawingCanvas!.CanvasBox()), null, null);
        StartAt(1);
        States.Home(null);
        // At most 60,000 frames of 1/30 second, or 2,000 game seconds, so a chapter that stalls
        // fails the next assertion instead of looping forever.
        for (var i = 0; i < 60_000 && !play.Completed; i++) World.RunFrame(1f / 30f);
        Assert.True(play.Completed);
        // The automatic player goes first, so that it cannot act on the popups shown by hand
        // below.
        EngineObject.Destroy(play.Owner);

        foreach (var (id, data) in EveryPopup)
        {
            Popups.Show(id, data, null);
            Step(20);
            TopPopup!.Hide(true);
            Step(10);
        }

        // A level whose hint is shown offers the answer.
        StartAt(3, (1, 1, 1), state: 1);
        OpenLevel();
        Step(20);

        Assert.DoesNotContain(EngineWarnings, w => w.StartsWith("Resource not found", StringComparison.Ordinal));
    }
}
