using System.Diagnostics;
using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player as `./go play` starts it, in child processes on temporary data folders: how a run ends on
/// SIGTERM or SIGHUP and how a second run on a folder in use is refused. Touches no state of this process.
/// </summary>
public sealed class PlayerProcessTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-player-process-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("level 2 ", "--headless")]
    [InlineData("home, the current level", "--port", "0")]
    public async Task SIGTERM_EndsTheRunThroughThePauseAndQuitPath_AndExitsZero(string runningLine, params string[] mode)
    {
        using var player = Player.Start(_data, mode);
        await player.WaitForLine(runningLine);

        Signal(player.Process, "TERM");
        var (exit, lines) = await player.Exit();

        Assert.True(exit == 0, string.Join('\n', lines.TakeLast(20)));
        Assert.Contains("Stopped by SIGTERM: the game paused, its data saved, the kit closed.", lines);
        Assert.True(File.Exists(Path.Combine(_data, "player-preferences.json")), "the preferences were not written on pause");
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "playerData.json")));
        if (mode[0] == "--headless")
        {
            Assert.Equal(2, saved.RootElement.GetProperty("current_level").GetInt32());
        }
    }

    // Each a moment of the start, before the game runs: the data folder taken, the backend listening, the engine made.
    [Theory]
    [InlineData("Tavrel player on the terminal")]
    [InlineData("Local backend on ")]
    [InlineData("Screen ")]
    public async Task SIGTERMWhileTheRunStarts_EndsItWithTheClosingLine_AndExitsZero(string startLine)
    {
        using var player = Player.Start(_data, ["--headless"]);
        await player.WaitForLine(startLine);

        Signal(player.Process, "TERM");
        var (exit, lines) = await player.Exit();

        Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
        Assert.Equal("Stopped by SIGTERM: the game paused, its data saved, the kit closed.", lines[^1]);
        Assert.False(File.Exists(Path.Combine(_data, DataFolderLock.FileName)));
    }

    // Twenty stops, each at a random moment of the start or the play (seeded, the seed said on failure), half on
    // SIGTERM and half on SIGHUP (the terminal closed): whatever the kit had in hand as it closed, each run ends
    // through the stop with its data saved, and prints no error line and no unhandled exception.
    [Fact]
    public async Task StopsAtRandomMoments_EachEndsThroughTheStopWithItsDataSaved_AndPrintsNoError()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var stops = Enumerable.Range(0, 20)
            .Select(i => (Run: i, Signal: i % 2 == 0 ? "TERM" : "HUP", Delay: TimeSpan.FromSeconds(Math.Round(random.NextDouble() * 8, 2))))
            .ToList();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Directory.CreateDirectory(_data);

        // Four players at once keep the machine's load bearable and the whole test within a minute or two.
        await Parallel.ForEachAsync(stops, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (stop, _) =>
        {
            var start = Player.StartInfo(Path.Combine(_data, stop.Run.ToString(System.Globalization.CultureInfo.InvariantCulture)), ["--headless"]);
            // A test run under nohup would pass its ignored SIGHUP on, and the player rightly plays on through it.
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--default-signal=HUP");
            start.FileName = "env";
            using var player = Player.Start(start);
            // Said once the stop is asked for on a signal; a signal before it ends the process as the system does.
            await player.WaitForLine("Tavrel player on the terminal");
            await Task.Delay(stop.Delay);
            Signal(player.Process, stop.Signal);
            int exit;
            List<string> lines;
            try
            {
                (exit, lines) = await player.Exit();
            }
            catch (OperationCanceledException)
            {
                failures.Enqueue($"SIG{stop.Signal} after {stop.Delay.TotalSeconds} s: no exit within {Player.Patience.TotalSeconds} s of the signal\n"
                    + string.Join('\n', player.Lines.TakeLast(12)));
                return;
            }

            var wrong = lines.Where(l => l.Contains("ERROR", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal)).ToList();
            var closing = $"Stopped by SIG{stop.Signal}: the game paused, its data saved, the kit closed.";
            if (exit != 0 || wrong.Count > 0 || lines.LastOrDefault() != closing)
            {
                failures.Enqueue($"SIG{stop.Signal} after {stop.Delay.TotalSeconds} s: exit {exit}\n" + string.Join('\n', wrong.Concat(lines.TakeLast(8)).Distinct()));
            }
        });

        Assert.True(failures.IsEmpty, $"seed {seed}, {failures.Count} of {stops.Count} stops wrong:\n\n" + string.Join("\n\n", failures));
    }

    // `./go play` as a script or a service manager runs it, stopped by a signal to the command's own process: the
    // player's stop, its closing line and exit code, and nothing of the command left running. The restore and the
    // build are the test run's own, so the command's `dotnet` passes over those two.
    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("HUP", "SIGHUP")]
    [InlineData("INT", "Ctrl+C")]
    public async Task GoPlay_ASignalToItsProcess_StopsThePlayerThroughTheStop_AndLeavesNothingRunning(string signal, string named)
    {
        // SIGINT as a shell's foreground job has it, and SIGHUP as a terminal does, whatever this test run ignores.
        using var player = Player.Start(GoPlay(Repository.Root, ["env", "--default-signal=INT,HUP", Go, "play", "--headless", "--data", _data, "--seconds", "120"]));
        var session = player.Process.Id;
        try
        {
            await player.WaitForLine("level 1 ");
            Signal(player.Process, signal);
            var (exit, lines) = await player.Exit();

            Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
            Assert.Equal($"Stopped by {named}: the game paused, its data saved, the kit closed.", lines[^1]);
            Assert.Empty(SessionProcesses(session));
        }
        finally
        {
            foreach (var left in SessionProcesses(session)) Signal(left, "KILL");
        }
    }

    // `./go play` runs the player from the repository, yet a relative path it is given names a folder of the folder it
    // was typed in, as any command's does: never one of the repository.
    [Fact]
    public async Task GoPlay_FromAnotherFolder_KeepsARelativeDataAndFramesFolderThere()
    {
        var caller = Directory.CreateDirectory(_data + "-caller").FullName;
        var (data, frames) = (Path.GetFileName(_data), Path.GetFileName(_data) + "-frames");
        using var player = Player.Start(GoPlay(caller, [Go, "play", "--headless", "--data", data, "--frames", frames, "--seconds", "120"]));
        try
        {
            await player.WaitForLine("  guess 1: ");
            Signal(player.Process, "TERM");
            var (exit, lines) = await player.Exit();

            Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
            Assert.Contains(lines, l => l.EndsWith("; data in " + Path.Combine(caller, data), StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(caller, data, "playerData.json")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(caller, frames)));
            Assert.False(Directory.Exists(Path.Combine(Repository.Root, data)));
            Assert.False(Directory.Exists(Path.Combine(Repository.Root, frames)));
        }
        finally
        {
            // What the command put in the repository, if it did.
            foreach (var put in new[] { data, frames }.Select(f => Path.Combine(Repository.Root, f)).Where(Directory.Exists)) Directory.Delete(put, recursive: true);
        }
    }

    // A shell still in a folder that was removed has no folder to read a relative path against: the command says so
    // before it builds, as the player does, and makes no folder anywhere.
    [Fact]
    public async Task GoPlay_FromAFolderSinceRemoved_RefusesARelativeDataFolder_SayingWhy()
    {
        var removed = _data + "-removed";
        var name = Path.GetFileName(_data);
        using var player = Player.Start(GoPlay(Path.GetTempPath(),
            ["sh", "-c", "mkdir \"$0\" && cd \"$0\" && rmdir \"$0\" && exec \"$@\"", removed, Go, "play", "--headless", "--data", name, "--seconds", "1"]));
        try
        {
            var (exit, lines) = await player.Exit();

            Assert.True(exit == 2, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
            // The shell's own word on the folder comes first.
            Assert.Contains(lines, l => l.StartsWith($"stderr: Tavrel player: --data {name} is a relative path, and the current folder no longer exists", StringComparison.Ordinal));
            Assert.DoesNotContain("Starting the game", lines);
            Assert.False(Directory.Exists(Path.Combine(Repository.Root, name)));
        }
        finally
        {
            if (Directory.Exists(Path.Combine(Repository.Root, name))) Directory.Delete(Path.Combine(Repository.Root, name), recursive: true);
        }
    }

    [Fact]
    public async Task AFirstStartKilledOnTheLoadingScreen_OnceTheAccountIsStored_TheNextStartGivesTheStartingBalancesAndTheId()
    {
        using (var first = Player.Start(_data, ["--headless"]))
        {
            await first.WaitForLine("new player: creating an account");
            // Killed once the new account is in the preferences file (replaced whole, so read whole), before the
            // loading screen's time is up; the next start then takes the returning player's road.
            var preferences = Path.Combine(_data, "player-preferences.json");
            using var limit = new CancellationTokenSource(Player.Patience);
            while (!(File.Exists(preferences) && File.ReadAllText(preferences).Contains("wevra_accounts_v2", StringComparison.Ordinal)))
            {
                await Task.Delay(10, limit.Token);
            }

            Signal(first.Process, "KILL");
            await first.Exit();
            Assert.DoesNotContain(first.Lines, l => l.StartsWith("home", StringComparison.Ordinal));
        }

        using var next = Player.Start(_data, ["--headless"]);
        await next.WaitForLine("returning player");
        // The first guess comes after the sign-in, the experiments and their starting grant.
        await next.WaitForLine("  guess 1: ");
        Signal(next.Process, "TERM");
        var (exit, lines) = await next.Exit();

        Assert.True(exit == 0, string.Join('\n', lines.TakeLast(20)));
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "playerData.json")));
        var c = saved.RootElement.GetProperty("c");
        Assert.True(saved.RootElement.GetProperty("id").GetInt64() > 0, saved.RootElement.ToString());
        Assert.Equal((3, 3, 3), (c.GetProperty("sb").GetInt32(), c.GetProperty("hb").GetInt32(), c.GetProperty("ab").GetInt32()));
    }

    [Fact]
    public async Task ASecondRunOnTheSameDataFolder_IsRefusedAtOnce_NamingTheFolderAndTheRunningProcess()
    {
        using var first = Player.Start(_data, ["--headless"]);
        await first.WaitForLine("loading");

        using var second = Player.Start(_data, ["--headless"]);
        var (exit, lines) = await second.Exit();

        Assert.Equal(2, exit);
        var refusal = Assert.Single(lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal));
        Assert.Contains(Path.GetFullPath(_data), refusal);
        Assert.Contains($"process {first.Process.Id}", refusal);
        Assert.Contains("--data", refusal);
        Signal(first.Process, "TERM");
        Assert.Equal(0, (await first.Exit()).Exit);
        Assert.False(File.Exists(Path.Combine(_data, DataFolderLock.FileName)));
    }

    public void Dispose()
    {
        foreach (var folder in new[] { _data, _data + "-tools", _data + "-caller" })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Go => Path.Combine(Repository.Root, "go");

    // A command from a folder, in a session of its own so what it started is found after it. The restore and the
    // build are the test run's own, so the command's `dotnet` passes over those two.
    private ProcessStartInfo GoPlay(string folder, string[] command)
    {
        var tools = Directory.CreateDirectory(_data + "-tools").FullName;
        var dotnet = Path.Combine(tools, "dotnet");
        File.WriteAllText(dotnet, "#!/bin/sh\ncase \"$1\" in restore|build) exit 0 ;; esac\nexec \"$REAL_DOTNET\" \"$@\"\n");
        Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", dotnet);
        var start = new ProcessStartInfo("setsid") { WorkingDirectory = folder };
        foreach (var arg in command) start.ArgumentList.Add(arg);
        start.Environment["PATH"] = tools + ":" + start.Environment["PATH"];
        start.Environment["REAL_DOTNET"] = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath!;
        return start;
    }

    private static void Signal(Process process, string signal) => Player.Signal(process, signal);

    // The processes still running in the session the test made.
    private static List<Process> SessionProcesses(int session) =>
        Process.GetProcesses().Where(p => SessionOf(p.Id) == session).ToList();

    private static int? SessionOf(int process)
    {
        try
        {
            // The field after the command's name, which ends with the last parenthesis: state, parent, group, session.
            var stat = File.ReadAllText($"/proc/{process}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[3], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
