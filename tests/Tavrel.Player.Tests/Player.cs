using System.Diagnostics;
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>A player child process whose output lines are collected as they come.</summary>
internal sealed class Player : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly List<string> _lines = new();
    private readonly SemaphoreSlim _lineCame = new(0);

    private Player(Process process)
    {
        Process = process;
    }

    public Process Process { get; }

    /// <summary>
    /// Starts the built player on the data folder, for at most <paramref name="seconds"/>; from <paramref name="app"/>
    /// when given (a copy of the player's folder), else from the test's own output folder; with the
    /// <paramref name="environment"/> variables added to its own; with no data folder named when
    /// <paramref name="data"/> is null.
    /// </summary>
    public static Player Start(string? data, IEnumerable<string> args, double seconds = 120, string? app = null,
        IReadOnlyDictionary<string, string>? environment = null) => Start(StartInfo(data, args, seconds, app, environment));

    /// <summary>How <see cref="Start(string?, IEnumerable{string}, double, string?, IReadOnlyDictionary{string, string}?)"/> starts the player.</summary>
    public static ProcessStartInfo StartInfo(string? data, IEnumerable<string> args, double seconds = 120, string? app = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        app ??= AppContext.BaseDirectory;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = app };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(app, "Tavrel.Player.dll"));
        foreach (var arg in args.Concat(data is null ? [] : ["--data", data]).Concat(["--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)])) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Starts a command that runs the player (a script, a launcher), its output collected as the player's.</summary>
    public static Player Start(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var player = new Player(Process.Start(start)!);
        // A run that ends wakes whoever waits for its next line.
        player.Process.EnableRaisingEvents = true;
        player.Process.Exited += (_, _) => player.Wake();
        player.Process.OutputDataReceived += (_, e) => player.Add(e.Data);
        player.Process.ErrorDataReceived += (_, e) => player.Add(e.Data is null ? null : "stderr: " + e.Data);
        player.Process.BeginOutputReadLine();
        player.Process.BeginErrorReadLine();
        return player;
    }

    public static void Signal(Process process, string signal) =>
        SystemCommand.Run("kill", "-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public List<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    /// <summary>The first line that begins with <paramref name="start"/>, once the player has written it.</summary>
    public async Task<string> WaitForLine(string start)
    {
        using var limit = new CancellationTokenSource(Patience);
        while (true)
        {
            if (LineStarting(start) is { } line) return line;
            if (Process.HasExited)
            {
                await Drained(limit.Token);
                return LineStarting(start) ?? throw new Xunit.Sdk.XunitException("the player ended early:\n" + string.Join('\n', Lines.TakeLast(20)));
            }

            await _lineCame.WaitAsync(limit.Token);
        }
    }

    private string? LineStarting(string start) => Lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The first line the player wrote, on either stream.</summary>
    public async Task<string> FirstLine()
    {
        using var limit = new CancellationTokenSource(Patience);
        while (Lines.Count == 0)
        {
            if (Process.HasExited)
            {
                await Drained(limit.Token);
                Assert.True(Lines.Count > 0, "the player ended without a word");
                break;
            }

            await _lineCame.WaitAsync(limit.Token);
        }

        return Lines[0];
    }

    // The exit can be seen before the last lines it wrote are read: waiting for the exit also waits for both streams to end.
    private Task Drained(CancellationToken cancel) => Process.WaitForExitAsync(cancel);

    public async Task<(int Exit, List<string> Lines)> Exit()
    {
        using var limit = new CancellationTokenSource(Patience);
        await Process.WaitForExitAsync(limit.Token);
        return (Process.ExitCode, Lines);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
        _lineCame.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
        Wake();
    }

    private void Wake()
    {
        try
        {
            _lineCame.Release();
        }
        catch (ObjectDisposedException)
        {
            // Nobody waits once the player is disposed.
        }
    }
}
