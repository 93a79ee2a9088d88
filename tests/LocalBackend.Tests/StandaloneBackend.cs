using System.Diagnostics;
using System.Globalization;

namespace LocalBackend.Tests;

/// <summary>The standalone program in a child process; killed on dispose if it is still running.</summary>
internal sealed class StandaloneBackend : IDisposable
{
    private StandaloneBackend(Process process, string baseUrl)
    {
        Process = process;
        BaseUrl = baseUrl;
    }

    public Process Process { get; }

    public string BaseUrl { get; }

    /// <summary>The most memory the process has held resident so far.</summary>
    public long PeakResidentBytes
    {
        get
        {
            var line = File.ReadLines($"/proc/{Process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>Starts it on a free port with the arguments, once it says where it listens.</summary>
    public static async Task<StandaloneBackend> StartAsync(params string[] arguments)
    {
        // Through env, which resets the signals: a test run started in the background inherits SIGINT ignored.
        var start = new ProcessStartInfo("env")
        {
            ArgumentList =
            {
                "--default-signal=INT,QUIT,TERM", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                Path.Combine(AppContext.BaseDirectory, "LocalBackend.dll"), "--port", "0",
            },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var first = await process.StandardOutput.ReadLineAsync(timeout.Token);
            return new StandaloneBackend(process, first!["Local backend listening on ".Length..]);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
