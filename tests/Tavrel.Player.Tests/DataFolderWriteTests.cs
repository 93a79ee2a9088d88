using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player writing into a played folder while the folder is attacked: links put at every free name it
/// writes, as fast as they are taken away, and a disk whose flush to disk fails. Nothing outside the folder is
/// written, nothing crashes, the progress stays, and a save that did not reach the disk is said as unsaved.
/// </summary>
public sealed class DataFolderWriteTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-data-writes-").FullName;

    [Fact]
    public async Task LinksPutAtEveryNameThePlayerWrites_DuringPlay_AreNeverWrittenThrough_AndTheProgressStays()
    {
        var (_, level) = await PlayedFolder.Get();
        var data = await PlayedFolder.Copy();
        var outside = OutsideTarget.MakeFile("not the game's\n");
        var missing = OutsideTarget.MakeMissing();
        var names = WrittenNames(data);
        var linked = 0;

        using var run = Player.Start(data, ["--headless"], seconds: 30);
        // Once the game plays: the start's own checks of the folder's entries are tested elsewhere.
        await run.WaitForLine("level ");
        using var stop = new CancellationTokenSource();
        var storm = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var (name, i) in names.Select((n, i) => (n, i)))
                {
                    try
                    {
                        if (!Directory.Exists(Path.GetDirectoryName(name)) || Path.Exists(name) || new FileInfo(name).LinkTarget is not null) continue;
                        File.CreateSymbolicLink(name, i % 2 == 0 ? outside.Path : missing.Path);
                        linked++;
                    }
                    catch (IOException)
                    {
                        // Taken meanwhile by the player.
                    }
                }

                Thread.Sleep(2);
            }
        });

        int exit;
        List<string> lines;
        try
        {
            (exit, lines) = await run.Exit();
        }
        finally
        {
            await stop.CancelAsync();
            await storm;
        }

        var text = string.Join('\n', lines.TakeLast(30));
        Assert.True(linked > 0, "no link was ever put in place\n" + text);
        Assert.Null(outside.Changed());
        Assert.Null(missing.Changed());
        Assert.DoesNotContain("Unhandled exception", string.Join('\n', lines), StringComparison.Ordinal);
        // The time limit, with everything saved; or a save that a link put back at each try kept from the disk, said
        // as such in the last line (the next save tries again).
        Assert.True(exit == 1 && lines[^1] == "The game paused, its data saved, the kit closed."
            || exit == PlayerStop.UnsavedExitCode && lines[^1].Contains("progress could not be saved: ", StringComparison.Ordinal), $"exit code {exit}\n{text}");
        // The balances change with the levels played (a gift): the level tells whether progress was kept.
        var kept = PlayedFolder.Read(data);
        Assert.True(kept.Level > level, $"level {kept.Level} where {level} was\n{text}");
        Directory.Delete(data, recursive: true);
    }

    /// <summary>Every fsync of the player file's temporary copy fails, as a disk that loses writes, is full or over quota.</summary>
    [Fact]
    public async Task AFlushToDiskThatFails_IsAFailedSave_SaidInOneLine_AndTheRunEndsWithExitCode3NamingIt()
    {
        var (_, level) = await PlayedFolder.Get();
        var shim = NativeShim.Build("fsync-fail", _root);
        var runs = new[] { ("EIO", 5), ("ENOSPC", 28), ("EDQUOT", 122) }.Select(async failure =>
        {
            var data = await PlayedFolder.Copy();
            var file = Path.Combine(data, "playerData.json");
            try
            {
                using var run = Player.Start(data, ["--headless"], environment: new Dictionary<string, string>
                {
                    ["LD_PRELOAD"] = shim,
                    ["FSYNC_FAIL_SUFFIX"] = "/playerData.json.tmp",
                    ["FSYNC_FAIL_ERRNO"] = failure.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
                await run.WaitForLine($"level {level + 1} ");
                Player.Signal(run.Process, "TERM");
                var (exit, lines) = await run.Exit();

                var text = string.Join('\n', lines.TakeLast(20));
                var fault = exit != PlayerFileExit ? $"exit code {exit}"
                    : lines.Any(l => l.Contains("Unhandled exception", StringComparison.Ordinal)) ? "an unhandled exception"
                    : !lines.Any(l => l.Contains($"Could not save {file}: {file}.tmp: could not be flushed to disk: ", StringComparison.Ordinal)) ? "no line says the save failed"
                    : !lines[^1].StartsWith("Stopped by SIGTERM: the game paused and the kit closed, but progress could not be saved: ", StringComparison.Ordinal)
                        || !lines[^1].Contains(file + " (", StringComparison.Ordinal) ? "the last line does not name the player file"
                    : PlayedFolder.Read(data) is var kept && (kept.Level != level || kept.Balances != PlayedFolder.Balances) ? $"the file on disk changed to level {kept.Level}"
                    : null;
                return fault is null ? null : $"{failure.Item1}: {fault}\n{text}";
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        });

        var failed = (await Task.WhenAll(runs)).OfType<string>().ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const int PlayerFileExit = PlayerStop.UnsavedExitCode;

    // The free names a run writes: the game's and the kit's temporary copies, the job queues' batch and side files,
    // the databases' side files.
    private static List<string> WrittenNames(string data)
    {
        var names = Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".key", StringComparison.Ordinal))
            .Select(f => f + ".tmp")
            .ToList();
        names.AddRange(Directory.GetFiles(data, "*.db").SelectMany(db => new[] { db + "-journal", db + "-shm", db + "-wal" }));
        foreach (var queue in new[] { "trackCallsNormal", "trackCallsHigh" })
        {
            var folder = Path.Combine(data, queue, "trackCalls");
            names.AddRange(Enumerable.Range(0, 3).Select(i => Path.Combine(folder, $"TrackCalls{i}.txt")));
            names.Add(Path.Combine(folder, "TrackCalls-given-up.txt"));
        }

        return names;
    }

}
