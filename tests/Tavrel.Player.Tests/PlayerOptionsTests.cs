/*
 * Checks PlayerOptions.TryParse on the run's time bound, stroke script, folders and help, and on
 * the exact wording of each refusal. Accepted lines are judged by the options they yield, refused
 * ones by their error text alone. Everything runs in process, and the paths are only strings here:
 * no case creates the files or folders it names.
 */
using Tavrel.Player;

namespace Tavrel.Player.Tests;

public class PlayerOptionsTests
{
    [Theory]
    [InlineData(new string[0], 600, null)]
    [InlineData(new[] { "--seconds", "0.5" }, 0.5, null)]
    [InlineData(new[] { "--seconds", "0" }, 0, null)]
    [InlineData(new[] { "--strokes", "draw.txt", "--seconds", "12" }, 12, "draw.txt")]
    [InlineData(new[] { "--seconds", "2", "--strokes", "a b.txt" }, 2, "a b.txt")]
    public void Parse_ReadsTheBoundAndTheStrokeScript(string[] args, double seconds, string? strokes)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        // With no arguments the bound is 600 seconds, and an explicit 0 is kept as 0. The last
        // pair ties Headless to the script: no case passes --headless, so it must be true exactly
        // when --strokes was given.
        Assert.Equal((seconds, strokes, false, strokes is not null), (options.Seconds, options.StrokeScript, options.Help, options.Headless));
        Assert.Null(options.DataFolder);
        Assert.Null(options.FramesFolder);
    }

    [Fact]
    public void Parse_HeadlessDataAndFrames_AreRead()
    {
        Assert.True(PlayerOptions.TryParse(new[] { "--headless", "--data", "/tmp/d", "--frames", "out" }, out var options, out var error), error);
        Assert.Equal(("/tmp/d", "out", true), (options.DataFolder, options.FramesFolder, options.Headless));
    }

    [Fact]
    public void Parse_Help_AsksForTheUsage_WhichListsEveryOption()
    {
        // Help after another valid option still counts as a successful parse; the caller learns of
        // it from the Help flag, not from an error.
        Assert.True(PlayerOptions.TryParse(new[] { "--seconds", "1", "--help" }, out var options, out _));
        Assert.True(options.Help);
        foreach (var option in new[] { "--headless", "--port N", "--seconds N", "--strokes FILE", "--frames DIR", "--data DIR", "--help" }) Assert.Contains(option, PlayerOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds: \"abc\" is not a number of seconds, 0 or more")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds: \"-1\" is not a number of seconds, 0 or more")]
    [InlineData(new[] { "--seconds", "Infinity" }, "--seconds: \"Infinity\" is not a number of seconds, 0 or more")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a number of seconds")]
    [InlineData(new[] { "--strokes" }, "--strokes needs the path of a stroke script")]
    [InlineData(new[] { "--strokes", "" }, "--strokes needs the path of a stroke script")]
    [InlineData(new[] { "--strokes", "--seconds", "2" }, "--strokes needs the path of a stroke script")]
    [InlineData(new[] { "--data" }, "--data needs the path of a folder")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs the path of a folder")]
    [InlineData(new[] { "--seconds", "2", "--speed", "3" }, "unknown option \"--speed\"")]
    [InlineData(new[] { "-h" }, "unknown option \"-h\"")]
    [InlineData(new[] { "draw.txt" }, "unexpected argument \"draw.txt\"")]
    public void Parse_BadValueOrUnknownOption_IsRefusedByName(string[] args, string expected)
    {
        Assert.False(PlayerOptions.TryParse(args, out _, out var error));
        // An option name is not taken as the value of the option before it, so --strokes --seconds
        // 2 reports a missing path, and an empty path counts as missing too. For --seconds, -1 is
        // read as a value and refused for its range, and Infinity is refused although it parses as
        // a double.
        Assert.Equal(expected, error);
    }
}
