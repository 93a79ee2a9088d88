using System.Diagnostics;
using Xunit;

namespace Platform.Tests.Files;

/// <summary>
/// A system command a test needs done (mount, chattr, ln, mkfifo, kill, ...): run to its end within a time-out, and
/// a non-zero exit or a command that does not end fails the test with what the command printed.
/// </summary>
public static class SystemCommand
{
    /// <summary>Far beyond what these commands take, even on a machine at a load average of 150.</summary>
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(60);

    public static Ran Run(string command, params string[] args) => Run(TimeOut, command, args);

    public static Ran Run(TimeSpan timeOut, string command, params string[] args)
    {
        using var process = Process.Start(StartInfo(command, args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Ended once its output has ended too: a child it left behind may still hold it.
        var ended = process.WaitForExit(timeOut) && Task.WaitAll([output, errors], timeOut);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Task.WaitAll([output, errors], TimeOut);
        }

        var ran = new Ran(Line(command, args), process.Id, process.ExitCode, SoFar(output), SoFar(errors));
        Assert.True(ended, $"{ran.Command} did not end within {timeOut.TotalSeconds} s: {ran.Printed}");
        Assert.True(ran.ExitCode == 0, $"{ran.Command} exited with {ran.ExitCode}: {ran.Printed}");
        return ran;
    }

    /// <summary>A command that runs until the test stops it, such as a loop that keeps a disk full.</summary>
    public static Running Start(string command, params string[] args)
    {
        var process = Process.Start(StartInfo(command, args))!;
        return new Running(Line(command, args), process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    private static string SoFar(Task<string> read) => read.IsCompletedSuccessfully ? read.Result : "(its output did not end)";

    private static ProcessStartInfo StartInfo(string command, string[] args) =>
        new(command, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

    private static string Line(string command, string[] args) => string.Join(' ', args.Prepend(command));

    /// <summary>How a command ended: its id (gone by then), its exit code and what it wrote.</summary>
    public sealed record Ran(string Command, int ProcessId, int ExitCode, string Output, string Errors)
    {
        public string Printed => (Output + Errors).Trim();
    }

    /// <summary>A started command; <see cref="Stop"/> ends it and fails the test when it had ended on its own first.</summary>
    public sealed class Running(string command, Process process, Task<string> output, Task<string> errors) : IDisposable
    {
        public void Stop()
        {
            var endedFirst = process.HasExited;
            if (!endedFirst) process.Kill(entireProcessTree: true);
            var ended = process.WaitForExit(TimeOut) && Task.WaitAll([output, errors], TimeOut);
            var printed = (SoFar(output) + SoFar(errors)).Trim();
            Assert.True(ended, $"{command} did not end within {TimeOut.TotalSeconds} s of being stopped");
            Assert.False(endedFirst, $"{command} ended before it was stopped, with {process.ExitCode}: {printed}");
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
