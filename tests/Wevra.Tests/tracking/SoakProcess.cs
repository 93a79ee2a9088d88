using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Wevra.Tests.Tracking;

/// <summary>The track service host in a child process: its output lines, commands on its input, and a hard kill.</summary>
internal sealed class SoakProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<string> _errorLines = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    public SoakProcess(string baseUrl, string dataFolder, int normal, int high)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostPath());
        start.ArgumentList.Add(baseUrl);
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add(normal.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(high.ToString(CultureInfo.InvariantCulture));
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _lines.Enqueue(e.Data);
            _lineArrived.Release();
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _errorLines.Enqueue(e.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>The host's standard error: the kit's log lines, each with its time.</summary>
    public IReadOnlyCollection<string> ErrorLines => _errorLines;

    /// <summary>Waits, line by line, until a line equal to <paramref name="line"/> was printed.</summary>
    public Task<bool> WaitForLine(string line, TimeSpan timeout) => WaitForLines(lines => lines.Contains(line), timeout);

    /// <summary>Waits, line by line, until the printed lines meet <paramref name="condition"/>.</summary>
    public async Task<bool> WaitForLines(Func<IReadOnlyCollection<string>, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition(_lines))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited) return condition(_lines);
            await _lineArrived.WaitAsync(left);
        }

        return true;
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the process to end of itself.</summary>
    public async Task<bool> WaitForExit(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Ends the process at once, as a crash would: nothing is flushed or disposed.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(true);
        _process.WaitForExit(60000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lineArrived.Dispose();
    }

    /// <summary>The host's build output, found from the repository root above the test assembly.</summary>
    private static string HostPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) dir = dir.Parent;
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return Path.Combine(dir!.FullName, "tools", "TrackSoak", "bin", configuration, "net10.0", "TrackSoak.dll");
    }
}
