/*
 * Pins how the command line chooses between the display and the terminal, and how it reads the
 * port.
 */
using Tavrel.Player;

namespace Tavrel.Tests.Player;

public class PlayerDisplayOptionsTests
{
    /// <summary>
    /// A stroke script implies headless without the option being given. Port 0 is valid and is not
    /// replaced by the default, and SecondsGiven tells a given bound from the default one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--headless" }, true, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--strokes", "a.txt" }, true, PlayerOptions.DefaultPort, false)]
    [InlineData(new[] { "--port", "0", "--seconds", "2" }, false, 0, true)]
    [InlineData(new[] { "--port", "65535" }, false, 65535, false)]
    public void Parse_WithoutAnOptionIsTheDisplay_HeadlessOrAStrokeScriptIsTheTerminal(string[] args, bool headless, int port, bool secondsGiven)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal((headless, port, secondsGiven), (options.Headless, options.Port, options.SecondsGiven));
    }

    /// <summary>
    /// 65536 and -1 lie one step outside either end; text that is no number gets the same message.
    /// </summary>
    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("http")]
    public void Parse_RefusesAPortOutsideTheRange(string port)
    {
        Assert.False(PlayerOptions.TryParse(new[] { "--port", port }, out _, out var error));
        Assert.Equal("--port needs a port number from 0 to 65535", error);
    }
}
