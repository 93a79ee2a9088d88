using System.Globalization;
using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player, in child processes, on data folders it cannot use: a read-only disk and a full one (real
/// tmpfs mounts; the tests run as root), a file, a path under a file, a folder another process holds, and a home folder that cannot hold the default one.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-data-folder-").FullName;
    private readonly List<string> _mounts = new();

    [Theory]
    [InlineData("read-only", "is read-only", "make it writable")]
    [InlineData("full", "is full", "free some space")]
    [InlineData("file", "is a file, not a folder", "give --data the path of a folder")]
    [InlineData("under a file", "is a file, not a folder", "not under a file")]
    public async Task AFolderThatCannotBeUsed_IsRefusedInOneLine_WithExitCode2_AndLeftAsItWas(string kind, string what, string todo)
    {
        var data = Prepare(kind);
        var before = FolderSnapshot.Of(_root);

        using var player = Player.Start(data, ["--headless"], seconds: 5);
        var (exit, lines) = await player.Exit();

        Assert.True(exit == 2, string.Join('\n', lines));
        var line = Assert.Single(lines);
        Assert.StartsWith("stderr: Tavrel player: ", line);
        Assert.Contains(data, line);
        Assert.Contains(what, line);
        Assert.Contains(todo, line);
        Assert.Equal(before, FolderSnapshot.Of(_root));
    }

    // With no --data the folder is under the home folder: a home that is a file, on a read-only disk or not an
    // absolute path (which would put the player's data under whatever folder the run was started from).
    [Theory]
    [InlineData("file", "is a file, not a folder", "give --data a path that is not under a file")]
    [InlineData("read-only", "its disk is read-only", "give this run another folder with --data DIR")]
    [InlineData("relative", "HOME is \"home-of-no-folder\", not an absolute path", "give --data DIR")]
    public async Task AHomeThatCannotHoldTheDefaultFolder_IsRefusedInOneLine_AndNothingIsMade(string kind, string what, string todo)
    {
        var home = kind switch
        {
            "file" => Prepare("file"),
            "read-only" => Prepare("read-only"),
            _ => "home-of-no-folder",
        };
        var before = FolderSnapshot.Of(_root);

        using var player = Player.Start(null, ["--headless"], seconds: 5, environment: new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" });
        var (exit, lines) = await player.Exit();

        Assert.True(exit == 2, string.Join('\n', lines));
        var line = Assert.Single(lines);
        Assert.StartsWith("stderr: Tavrel player: ", line);
        Assert.Contains(what, line);
        Assert.Contains(todo, line);
        Assert.Equal(before, FolderSnapshot.Of(_root));
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "home-of-no-folder")));
    }

    // A shell still in a folder that was removed starts the player with no current folder to resolve a path against.
    [Theory]
    [InlineData("--data")]
    [InlineData("--frames")]
    [InlineData("--strokes")]
    public void ARelativePath_FromACurrentFolderThatIsGone_IsRefusedInOneLine_AndNothingIsMade(string option)
    {
        var before = FolderSnapshot.Of(_root);
        var gone = Directory.CreateDirectory(Path.Combine(_root, "gone")).FullName;
        var data = option == "--data" ? [] : new[] { "--data", Path.Combine(_root, "data") };

        var ran = SystemCommand.Run("sh", ["-c", "cd \"$1\" && rmdir \"$1\" && shift && \"$@\"; echo \"exit $?\"", "sh", gone,
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "Tavrel.Player.dll"),
            "--headless", "--seconds", "5", option, "relative", .. data]);

        Assert.True(ran.Output.Trim() == "exit 2", ran.Printed);
        var line = ran.Errors.TrimEnd('\n');
        Assert.DoesNotContain('\n', line);
        Assert.StartsWith("Tavrel player: ", line);
        Assert.Contains($"{option} relative", line);
        Assert.Contains("the current folder no longer exists", line);
        Assert.Equal(before, FolderSnapshot.Of(_root));
    }

    [Fact]
    public async Task AFolderWhoseLockAnotherProcessHolds_IsRefused_NamingThatProcess()
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "held")).FullName;
        Assert.True(DataFolderLock.TryTake(data, out var held, out _));
        using (held)
        {
            using var player = Player.Start(data, ["--headless"], seconds: 5);
            var (exit, lines) = await player.Exit();

            Assert.True(exit == 2, string.Join('\n', lines));
            Assert.Contains($"is in use by another run of the player (process {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)})", Assert.Single(lines));
        }
    }

    [Fact]
    public async Task RunsStartedAtTheSameMoment_OnOneFolder_NeverBothRun()
    {
        var data = Path.Combine(_root, "shared");
        var players = Enumerable.Range(0, 3).Select(_ => Player.Start(data, ["--headless"], seconds: 30)).ToList();
        try
        {
            var first = await Task.WhenAll(players.Select(p => p.FirstLine()));

            // The holder is named once its id is in the lock file: a run refused between the winner's lock and its
            // write of the id says only that the folder is in use.
            Assert.True(2 == first.Count(l => l.Contains("is in use by another run of the player", StringComparison.Ordinal)), string.Join('\n', first));
            var running = players[Array.FindIndex(first, l => !l.StartsWith("stderr: ", StringComparison.Ordinal))];
            var named = $"(process {running.Process.Id.ToString(CultureInfo.InvariantCulture)})";
            Assert.All(first.Where(l => l.Contains("(process ", StringComparison.Ordinal)), l => Assert.Contains(named, l));
            foreach (var refused in players.Where(p => p != running)) Assert.Equal(2, (await refused.Exit()).Exit);
            await running.WaitForLine("loading");
            Player.Signal(running.Process, "TERM");
            Assert.Equal(0, (await running.Exit()).Exit);
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var mount in Enumerable.Reverse(_mounts)) SystemCommand.Run("umount", "-l", mount);
        Directory.Delete(_root, recursive: true);
    }

    // A data folder of the kind asked for, holding a played run's player file.
    private string Prepare(string kind)
    {
        var folder = Path.Combine(_root, "data");
        switch (kind)
        {
            case "read-only":
                Mount(folder, "size=8m");
                File.WriteAllText(Path.Combine(folder, "playerData.json"), """{"current_level":4}""");
                SystemCommand.Run("mount", "-o", "remount,ro", folder);
                return folder;
            case "full":
                Mount(folder, "size=256k");
                File.WriteAllText(Path.Combine(folder, "playerData.json"), """{"current_level":4}""");
                SystemCommand.Run("sh", "-c", $"cat /dev/zero > '{Path.Combine(folder, "filler")}' 2>/dev/null; true");
                return folder;
            case "file":
                File.WriteAllText(folder, "not a folder");
                return folder;
            default:
                File.WriteAllText(folder, "not a folder");
                return Path.Combine(folder, "player", "data");
        }
    }

    private void Mount(string folder, string options)
    {
        Directory.CreateDirectory(folder);
        SystemCommand.Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder);
        _mounts.Add(folder);
    }

}
