/*
 * Runs real programs through CommandLine and checks what comes back: exit code, both output
 * streams, their combined text and any exception. Run hands failures back in its results, while
 * RunAndThrowOnError turns them into exceptions. The tests start /bin/echo and /bin/sh, so they
 * need a Unix-like system.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class CommandLineTests : LoggingTest
{
    private const string Shell = "/bin/sh";

    [Fact]
    public void LongestArgumentString_StartsTheProgram()
    {
        var argument = new string('a', CommandLine.kMaxCommandLine);

        var results = CommandLine.Run("/bin/echo", argument);

        Assert.Null(results.Exception);
        Assert.Equal(0, results.ExitCode);
        Assert.Equal(argument + "\n", results.StdOut);
    }

    [Fact]
    public void ArgumentStringOneTooLong_IsRefusedWithoutStartingAnything()
    {
        // One character over the limit, where the test above uses exactly the limit.
        var results = CommandLine.Run("/bin/echo", new string('a', CommandLine.kMaxCommandLine + 1));

        var error = Assert.IsType<ArgumentException>(results.Exception);
        Assert.Equal("Command line argument string is too long!", error.Message);
        // The exit code is 0 although nothing ran, so a caller has to look at Exception before
        // trusting it.
        Assert.Equal(0, results.ExitCode);
        Assert.Null(results.StdOut);
        Assert.Equal("Precondition Failed! Statement is not true. Command line argument string is too long!",
            Assert.Single(PreconditionLines));
    }

    [Fact]
    public void CombinedOutput_TrimsLineEndsOfEachPart_AndEndsEachWithOne()
    {
        // The doubled backslashes leave \n for the shell's printf to expand. Line ends are trimmed
        // at the front as well: '\nout\n' becomes "out" plus one line end, and an empty error
        // stream adds nothing.
        var onlyOut = CommandLine.Run(Shell, "-c \"printf 'out\\n\\n'\"");
        var both = CommandLine.Run(Shell, "-c \"printf '\\nout\\n'; printf 'err\\r\\n' >&2\"");

        Assert.Equal("out\n\n", onlyOut.StdOut);
        Assert.Equal("", onlyOut.StdErr);
        Assert.Equal("out" + Environment.NewLine, onlyOut.CombinedOutput);
        Assert.Equal("out" + Environment.NewLine + "err" + Environment.NewLine, both.CombinedOutput);
    }

    [Fact]
    public void LargeOutputOnBothStreams_DoesNotStall()
    {
        // 200,000 bytes is more than a pipe usually holds, so the child blocks unless both streams
        // are drained together. Reading either one to its end first would hang here.
        var results = CommandLine.Run(Shell, "-c \"head -c 200000 /dev/zero | tr '\\0' o; head -c 200000 /dev/zero | tr '\\0' e >&2\"");

        Assert.Equal(200_000, results.StdOut!.Length);
        Assert.Equal(200_000, results.StdErr!.Length);
    }

    [Fact]
    public void RunAndThrowOnError_NonZeroExit_ThrowsWithTheCombinedOutput()
    {
        var error = Assert.Throws<Exception>(() => CommandLine.RunAndThrowOnError(Shell, "-c \"echo failed; exit 2\""));

        Assert.Equal("failed" + Environment.NewLine, error.Message);
    }

    [Fact]
    public void MissingProgram_IsReportedInTheResults_AndRethrownByRunAndThrowOnError()
    {
        var results = CommandLine.Run("/nonexistent/program", "");

        Assert.NotNull(results.Exception);
        Assert.ThrowsAny<Exception>(() => CommandLine.RunAndThrowOnError("/nonexistent/program", ""));
    }
}
