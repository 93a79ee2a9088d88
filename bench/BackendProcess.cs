using System.Diagnostics;
using LocalBackend;

namespace Bench;

/// <summary>
/// The local backend in a child process on 127.0.0.1 with a free port, keeping no requests, so that what the
/// benchmark process allocates is the client's own work.
/// </summary>
internal sealed class BackendProcess : IDisposable
{
    private const string ReadyLine = "Local backend listening on ";

    private readonly Process _process;
    private int _disposed;

    private BackendProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>The base URL with its trailing "/".</summary>
    public string BaseUrl { get; }

    public static BackendProcess Start()
    {
        var dll = typeof(BackendServer).Assembly.Location;
#pragma warning disable RS0030 // the backend's own runtime settings beside the benchmark, no data folder file
        if (!File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
#pragma warning restore RS0030
        {
            throw new FileNotFoundException("The local backend next to the benchmark cannot be run on its own.", dll);
        }

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // Its errors go to the benchmark's own output; it prints nothing else after its address.
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { dll, "--port", "0", "--no-record" }) start.ArgumentList.Add(argument);
        // A shared machine: one heap, not one per core, in the server.
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The local backend did not start.");
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } text || !text.StartsWith(ReadyLine, StringComparison.Ordinal))
        {
            new BackendProcess(process, "").Dispose();
            throw new InvalidOperationException("The local backend did not say where it listens (its errors are above).");
        }

        var backend = new BackendProcess(process, text[ReadyLine.Length..].Trim());
        // Also when the benchmark ends without its cleanup.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => backend.Dispose();
        return backend;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }
}
