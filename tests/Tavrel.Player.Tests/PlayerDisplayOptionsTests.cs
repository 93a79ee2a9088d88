/*
 * Feeds argument arrays straight to PlayerOptions.TryParse, without starting a process, and checks
 * the mode, the port, the refusal text and the command line rebuilt for a restart. Where a parse
 * must succeed, the parser's own error is the assertion's message, so a refused case says why.
 */
using Tavrel.Player;

namespace Tavrel.Player.Tests;

public class PlayerDisplayOptionsTests
{
    [Theory]
    [InlineData(new string[0], false, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--headless" }, true, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--strokes", "a.txt" }, true, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--port", "0", "--seconds", "2" }, false, 0, true)]
    [InlineData(new[] { "--port", "65535" }, false, 65535, false)]
    public void Parse_WithoutAnOptionIsTheDisplay_HeadlessOrAStrokeScriptIsTheTerminal(string[] args, bool headless, int port, bool secondsGiven)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        // A stroke script alone turns Headless on, and port 0 stays 0 rather than becoming the
        // default.
        Assert.Equal((headless, port, secondsGiven), (options.Headless, options.Port, options.SecondsGiven));
    }

    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("http")]
    public void Parse_RefusesAPortOutsideTheRange(string port)
    {
        Assert.False(PlayerOptions.TryParse(new[] { "--port", port }, out _, out var error));
        Assert.Equal("--port needs a port number from 0 to 65535", error);
    }

    // What the stopped page tells a person to run: the options this run was given, read back as the shell gave them.
    [Theory]
    [InlineData(new string[0], "./go play")]
    [InlineData(new[] { "--port", "5040", "--data", "/tmp/player-2" }, "./go play --port 5040 --data /tmp/player-2")]
    [InlineData(new[] { "--data", "/tmp/my data", "--seconds", "30" }, "./go play --data '/tmp/my data' --seconds 30")]
    [InlineData(new[] { "--data", "it's $HOME" }, "./go play --data 'it'\\''s $HOME'")]
    public void StartCommand_IsTheCommandLineThatStartedThisRun(string[] args, string command)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        // A value with a space or a $ comes back in single quotes. A quote inside closes them, is
        // escaped and opens them again: it's becomes 'it'\''s'.
        Assert.Equal(command, options.StartCommand);
    }
}
