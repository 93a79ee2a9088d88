/*
 * Supplies two fixed tables of display strings, one for answering a wrong guess and one for
 * starting a level, with no logic of its own.
 */
namespace Tavrel.UI.Views;

/// <summary>The level screen's wrong-guess templates ("___" stands for the guess) and its level-start texts, in order.</summary>
internal static class DrawingScreenTexts
{
    /// <summary>
    /// Five of the nine entries hold "___" and four don't, so code that fills in the guess must
    /// accept a template with nothing to replace.
    /// </summary>
    public static readonly string[] ErrorMessages =
    {
        "Doesn\u2019t look right..",
        "Maybe.. ___?",
        "Well, that\u2019s not right!",
        "Is that ___?",
        "Hmm.. Try again",
        "Could it be.. ___?",
        "Almost there..",
        "Looks like ___?",
        "Is it ___?",
    };

    /// <summary>
    /// The field is readonly but its elements can still be assigned. "U can crack this code"
    /// appears twice, so a text doesn't identify one index.
    /// </summary>
    public static readonly string[] PredictionTexts =
    {
        "C'mon, this level is easy",
        "Give this a try!",
        "U can do it..",
        "Take ur time and guess",
        "U can crack this code",
        "U can guess this",
        "Show ur skills, c'mon..",
        "Beat this epic level..",
        "U can crack this code",
        "No puzzle can stop u!",
        "Let's play..",
        "Start guessing..",
        "It's fun playing with u",
        "C'mon, guess and draw",
        "Oooh, is this tricky?",
        "Seems like an easy one..",
        "Smart cookie, beat this!",
        "1..2..3..go",
        "Start cracking..",
        "U can solve this..",
        "Let's see how fast u are!",
        "Hey Artist, draw this",
        "Can u draw this word?",
    };
}
