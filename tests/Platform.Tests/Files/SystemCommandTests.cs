/*
 * Tests SystemCommand.Run with real sh commands: the output it hands back on success, and the
 * TrueException that its Assert.True raises on a non-zero exit or a time-out.
 */
using Xunit;
using Xunit.Sdk;

namespace Platform.Tests.Files;

public sealed class SystemCommandTests
{
    [Fact]
    public void Run_GivesBackWhatTheCommandWrote() => Assert.Equal("said\n", SystemCommand.Run("sh", "-c", "echo said").Output);

    [Fact]
    public void Run_ANonZeroExit_FailsTheTestWithWhatTheCommandSaid()
    {
        var failed = Assert.Throws<TrueException>(() => SystemCommand.Run("sh", "-c", "echo out; echo err >&2; exit 3"));

        Assert.StartsWith("sh -c echo out; echo err >&2; exit 3 exited with 3: out\nerr", failed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_ACommandThatDoesNotEnd_FailsTheTestAndIsEnded()
    {
        // The 100 ms are printed as 0.1 s, and "started" is reported because Run collects the
        // output after killing the process.
        var failed = Assert.Throws<TrueException>(() => SystemCommand.Run(TimeSpan.FromMilliseconds(100), "sh", "-c", "echo started; exec sleep 600"));

        Assert.StartsWith("sh -c echo started; exec sleep 600 did not end within 0.1 s: started", failed.Message, StringComparison.Ordinal);
    }
}
