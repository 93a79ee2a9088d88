using System.Diagnostics;
using Xunit;

namespace Platform.Tests.Files;

/// <summary>A system command a test needs done (mount, chattr), failing the test with what it said when it fails.</summary>
public static class SystemCommand
{
    public static void Run(string command, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{command} {string.Join(' ', args)}: {error}");
    }
}
