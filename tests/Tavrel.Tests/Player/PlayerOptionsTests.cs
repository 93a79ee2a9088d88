/*
 * Pins the two single-option readers, which find their option anywhere in the arguments and fall
 * back quietly instead of failing.
 */
using Tavrel.Player;

namespace Tavrel.Tests.Player;

public class PlayerOptionsTests
{
    /// <summary>
    /// A missing, negative or unreadable value gives the default 3, but 0 is a real bound and is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 3)]
    [InlineData(new[] { "--seconds", "0.5" }, 0.5)]
    [InlineData(new[] { "--seconds", "0" }, 0)]
    [InlineData(new[] { "--other", "x", "--seconds", "12" }, 12)]
    [InlineData(new[] { "--seconds" }, 3)]
    [InlineData(new[] { "--seconds", "-1" }, 3)]
    [InlineData(new[] { "--seconds", "soon" }, 3)]
    public void Seconds_ReadsABoundOfZeroOrMore_ElseTheDefault(string[] args, double expected) =>
        Assert.Equal(expected, PlayerOptions.Seconds(args));

    /// <summary>
    /// An option without a path, or with an empty one, counts as no script, so callers have only
    /// null to test for.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--strokes", "draw.txt" }, "draw.txt")]
    [InlineData(new[] { "--seconds", "2", "--strokes", "a b.txt" }, "a b.txt")]
    [InlineData(new[] { "--strokes" }, null)]
    [InlineData(new[] { "--strokes", "" }, null)]
    public void StrokeScript_IsThePathAfterTheOption(string[] args, string? expected) =>
        Assert.Equal(expected, PlayerOptions.StrokeScript(args));
}
