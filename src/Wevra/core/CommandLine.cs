/*
 * Starts a program, waits for it to exit and returns its exit code with the text of both output
 * streams. RunSpecific does the work and packs an exception into the result instead of throwing
 * it. Run calls it without a window, and RunAndThrowOnError turns a failed result back into an
 * exception. The calling thread is blocked until the program ends, with no time limit.
 */
using System.Diagnostics;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>Runs an external program directly (no shell) and collects its output.</summary>
public class CommandLine
{
    public const int kMaxCommandLine = 1536;

    private const string TooLongMessage = "Command line argument string is too long!";

    public static CommandLineResults Run(string command, string arguments) => RunSpecific(command, arguments, false);

    /// <summary>Never throws; a failure comes back in <see cref="CommandLineResults.Exception"/>.</summary>
    public static CommandLineResults RunSpecific(string command, string arguments, bool showCmdWindow)
    {
        arguments ??= string.Empty;
        // The limit covers the arguments alone, not the command, and exactly 1536 characters still
        // pass.
        if (!Preconditions.True(arguments.Length <= kMaxCommandLine, TooLongMessage))
        {
            return new CommandLineResults(new ArgumentException(TooLongMessage));
        }
        try
        {
            var startInfo = new ProcessStartInfo(command, arguments)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = !showCmdWindow,
            };
            using var process = Process.Start(startInfo)
                ?? throw new InvalidOperationException("The program could not be started: " + command);
            // Both streams are drained at once so that neither pipe fills up and stalls the program.
            var stdoutRead = process.StandardOutput.ReadToEndAsync();
            var stderrRead = process.StandardError.ReadToEndAsync();
            Task.WaitAll(stdoutRead, stderrRead);
            // The streams can close before the process has ended, and reading ExitCode before then
            // would throw.
            process.WaitForExit();
            var stdout = stdoutRead.Result;
            var stderr = stderrRead.Result;
            return new CommandLineResults(process.ExitCode, stdout, stderr, CombinedPart(stdout) + CombinedPart(stderr));
        }
        catch (Exception e)
        {
            // Task.WaitAll wraps a failed read in an AggregateException; unwrapping it gives the
            // caller the actual cause.
            return new CommandLineResults(e is AggregateException { InnerException: { } inner } ? inner : e);
        }
    }

    public static CommandLineResults RunAndThrowOnError(string command, string arguments)
    {
        var results = RunSpecific(command, arguments, false);
        if (results.ExitCode != 0)
        {
            // The message is what the program itself printed, standard output first and then the
            // error stream.
            throw new Exception(results.CombinedOutput);
        }
        if (results.Exception is not null)
        {
            throw results.Exception;
        }
        return results;
    }

    /// <summary>
    /// Line breaks at both ends are cut and one is added, so the two parts never run together. An
    /// empty stream adds nothing, not even a blank line.
    /// </summary>
    private static string CombinedPart(string text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Trim('\r', '\n') + Environment.NewLine;
}
