/*
 * Runs the built player on copies of an already played folder, each spoiled in one way, and
 * compares the files, the printed lines and the exit code with what the run could really save.
 * PlayedFolder supplies the folder and its level; PlayedCopy or Copy puts it under the test's own
 * root, the obstacle is added, and only then does the player start. Mounts and immutable files are
 * noted as they are made, because Dispose has to undo them before it can delete the root.
 */
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player on a played folder whose player file no save could replace, whose save names are links to a
/// file outside, or whose disk fills during the run: no crash, what stands in the way said in one line, the level
/// and the balances kept, nothing outside the folder changed, and an exit code that says whether the progress held.
/// Mounting and chattr need root (tests/README.md).
/// </summary>
public sealed class PlayerFileShapeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-player-file-").FullName;
    private readonly List<string> _mounts = new();
    private readonly List<string> _immutable = new();

    [Theory]
    [InlineData("folder", "playerData.json", "is a folder")]
    [InlineData("immutable", "playerData.json", "cannot be changed")]
    [InlineData("folder at the temporary name", "playerData.json.tmp", "is a folder")]
    public async Task APlayerFileNoSaveCouldReplace_IsRefusedAtStart_InOneLine_WithExitCode2_AndNothingWritten(string kind, string name, string what)
    {
        var data = await PlayedCopy();
        var player = Path.Combine(data, "playerData.json");
        switch (kind)
        {
            case "folder":
                File.Delete(player);
                Directory.CreateDirectory(player);
                break;
            case "immutable":
                SystemCommand.Run("chattr", "+i", player);
                _immutable.Add(player);
                break;
            default:
                // The obstacle sits at the temporary name while the player file itself stays
                // intact, so the refusal must name the .tmp path.
                Directory.CreateDirectory(player + ".tmp");
                break;
        }

        // Taken after the obstacle is in place, so the comparison shows only what the player
        // changed.
        var before = FolderSnapshot.Of(_root);

        using var run = Player.Start(data, ["--headless"], seconds: 5);
        var (exit, lines) = await run.Exit();

        Assert.True(exit == 2, string.Join('\n', lines));
        var line = Assert.Single(lines);
        Assert.StartsWith("stderr: Tavrel player: ", line);
        Assert.Contains(Path.Combine(data, name) + " " + what, line);
        Assert.Equal(before, FolderSnapshot.Of(_root));
    }

    [Fact]
    public async Task LinksAtTheNamesASaveWrites_AreReplaced_TheirTargetUntouched_AndTheProgressSaved()
    {
        var (_, level) = await PlayedFolder.Get();
        // Select is lazy: the four runs start when Task.WhenAll enumerates them, and then go on
        // side by side, each in its own folder.
        var runs = new[] { "playerData.json.tmp", "playerData.json.bak", "snapshot.png", "player-preferences.json.tmp" }
            .Select(async name =>
            {
                var data = await PlayedCopy(name);
                var outside = Path.Combine(_root, "outside-" + name);
                File.WriteAllText(outside, "not the game's");
                File.Delete(Path.Combine(data, name));
                File.CreateSymbolicLink(Path.Combine(data, name), outside);
                // Covers the outside file alone, since the played folder is expected to change.
                var before = FolderSnapshot.Of([outside]);

                using var run = Player.Start(data, ["--headless"]);
                // A level completed: the snapshot, the player file and its backup were written.
                await run.WaitForLine($"level {level + 1} ");
                Player.Signal(run.Process, "TERM");
                var (exit, lines) = await run.Exit();

                var kept = PlayedFolder.Read(data);
                // The first condition that holds names the fault, and null means the run passed. A
                // level equal to the starting one counts as a fault, because a completed level had
                // to reach the file through the replaced link.
                var fault = exit != 0 ? $"exit code {exit}"
                    : lines.Any(l => l.Contains("Unhandled exception", StringComparison.Ordinal)) ? "an unhandled exception"
                    : !before.SequenceEqual(FolderSnapshot.Of([outside])) ? "the link's target changed"
                    : new FileInfo(Path.Combine(data, "playerData.json")).LinkTarget is not null ? "the player file became a link"
                    : kept.Level <= level || kept.Balances != PlayedFolder.Balances ? $"level {kept.Level} and balances {kept.Balances}"
                    : null;
                return fault is null ? null : $"{name}: {fault}\n" + string.Join('\n', lines.TakeLast(20));
            });

        // OfType drops the nulls of the runs that passed, so one failure message reports every
        // name that went wrong.
        var failed = (await Task.WhenAll(runs)).OfType<string>().ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    [Fact]
    public async Task ADiskThatFillsDuringTheRun_EndsWithALastLineThatSaysWhatCouldNotBeSaved_AndANonZeroExit()
    {
        var (played, level) = await PlayedFolder.Get();
        var data = Path.Combine(_root, "full");
        Directory.CreateDirectory(data);
        // A file system of its own, 24 MB in size, so that filling it leaves the machine's other
        // disks alone.
        SystemCommand.Run("mount", "-t", "tmpfs", "-o", "size=24m", "tmpfs", data);
        _mounts.Add(data);
        Copy(played, data);
        var file = Path.Combine(data, "playerData.json");

        using var run = Player.Start(data, ["--headless"]);
        // One level is completed while there is still room; the filler starts only after that, so
        // the next level's save meets a full disk.
        await run.WaitForLine($"level {level + 1} ");
        // The run frees space as it goes (sent track batches are deleted): the filler takes it back at once.
        using var filler = SystemCommand.Start("sh", "-c", $"while :; do cat /dev/zero >> '{Path.Combine(data, "filler")}' 2>/dev/null; done");
        int exit;
        List<string> lines;
        (long Level, (int, int, int) Balances) kept;
        try
        {
            await run.WaitForLine($"level {level + 2} ");
            Player.Signal(run.Process, "TERM");
            (exit, lines) = await run.Exit();
            kept = PlayedFolder.Read(data);
        }
        finally
        {
            // Stopped on failure too, or the loop would go on writing into the mount after the
            // test.
            filler.Stop();
        }

        var text = string.Join('\n', lines.TakeLast(30));
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
        // The file may lag behind the play but may not fall below the level the folder started
        // with. From level 5, a kept 5, 6 or 7 passes and a 4 fails.
        Assert.True(kept.Level >= level && kept.Balances == PlayedFolder.Balances, $"level {kept.Level} and balances {kept.Balances}\n{text}");
        // Space freed by the run at the last moment can let the last try hold; the last line must say which it was.
        if (kept.Level < level + 2 || lines[^1].Contains(file + " (", StringComparison.Ordinal))
        {
            // Reached when the file lacks the second completed level or the closing line names it
            // as unsaved; the exit code, an earlier line and the last line must then all agree.
            Assert.True(exit == PlayerStop.UnsavedExitCode, text);
            Assert.Contains(lines, l => l.Contains("Could not save " + file + ": ", StringComparison.Ordinal));
            Assert.StartsWith("Stopped by SIGTERM: the game paused and the kit closed, but progress could not be saved: ", lines[^1]);
            Assert.Contains(file + " (", lines[^1]);
        }
        else
        {
            // Here the player file held. The unsaved exit code is still accepted, as long as the
            // closing line does not name the player file.
            Assert.True(exit == 0 || exit == PlayerStop.UnsavedExitCode, text);
            Assert.DoesNotContain(file + " (", lines[^1]);
        }
    }

    public void Dispose()
    {
        // The order matters: an immutable file cannot be deleted even by root, and a mount point
        // cannot be removed while mounted. The lazy unmount detaches the folder even if something
        // still has a file open in it.
        foreach (var path in _immutable) SystemCommand.Run("chattr", "-i", path);
        foreach (var mount in Enumerable.Reverse(_mounts)) SystemCommand.Run("umount", "-l", mount);
        Directory.Delete(_root, recursive: true);
    }

    private async Task<string> PlayedCopy(string name = "data")
    {
        var (played, _) = await PlayedFolder.Get();
        // The dots become dashes, so playerData.json.tmp gets the folder playerData-json-tmp, and
        // runs that go on at once do not share one.
        var data = Directory.CreateDirectory(Path.Combine(_root, name.Replace('.', '-'))).FullName;
        Copy(played, data);
        return data;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

}
