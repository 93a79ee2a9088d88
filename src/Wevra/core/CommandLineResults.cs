namespace Wevra.Core.Util;

/// <summary>What an external program gave: its exit code and output, or the exception that stopped the run.</summary>
public class CommandLineResults
{
    public CommandLineResults(int exitCode, string stdout, string stderr, string combinedOutput)
    {
        ExitCode = exitCode;
        StdOut = stdout;
        StdErr = stderr;
        CombinedOutput = combinedOutput;
    }

    public CommandLineResults(Exception exception)
    {
        Exception = exception;
    }

    public int ExitCode { get; set; }

    public string? StdOut { get; set; }

    public string? StdErr { get; set; }

    public Exception? Exception { get; set; }

    public string? CombinedOutput { get; set; }
}
