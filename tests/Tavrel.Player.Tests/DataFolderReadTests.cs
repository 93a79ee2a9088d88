using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player on a played folder whose needed files the disk cannot read (a shim built from native/read-fail
/// makes every read of one file fail with EIO or EACCES): the start stops with one line naming the file and the
/// error, exit code 2, and nothing in the folder changed; the game never takes such a file for damaged. A file an
/// earlier run kept aside is named at the start. The shim is built with the machine's gcc (tests/README.md).
/// </summary>
public sealed class DataFolderReadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-data-reads-").FullName;

    [Theory]
    [InlineData("playerData.json", 5, "Input/output error")]
    [InlineData("playerData.json.bak", 5, "Input/output error")]
    [InlineData("player-preferences.json", 5, "Input/output error")]
    [InlineData("keystore/*.key", 5, "Input/output error")]
    [InlineData("keystore/*.key", 13, "Permission denied")]
    [InlineData("playerData.json", 13, "Permission denied")]
    // The backend's databases open one after another: a later one refused must not leave the first one's log behind.
    [InlineData("player-data.db", 5, "Input/output error")]
    [InlineData("identity.db", 5, "Input/output error")]
    public async Task ANeededFileTheDiskCannotRead_StopsTheStart_InOneLine_WithExitCode2_AndChangesNothing(string name, int errno, string error)
    {
        var data = await PlayedFolder.Copy();
        try
        {
            var path = name.Contains('*', StringComparison.Ordinal)
                ? Assert.Single(Directory.GetFiles(Path.Combine(data, Path.GetDirectoryName(name)!), Path.GetFileName(name)))
                : Path.Combine(data, name);
            Assert.True(File.Exists(path), path);
            var before = FolderSnapshot.Of(data);

            using var run = Player.Start(data, ["--headless"], seconds: 30, environment: new Dictionary<string, string>
            {
                ["LD_PRELOAD"] = NativeShim.Build("read-fail", _root),
                ["READ_FAIL_SUFFIX"] = "/" + Path.GetRelativePath(data, path),
                ["READ_FAIL_ERRNO"] = errno.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
            var (exit, lines) = await run.Exit();

            Assert.True(exit == 2, $"exit {exit}\n" + string.Join('\n', lines));
            var line = Assert.Single(lines);
            Assert.StartsWith($"stderr: Tavrel player: the file {path} cannot be read ({error}); nothing was changed", line, StringComparison.Ordinal);
            Assert.Equal(before, FolderSnapshot.Of(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task AFileKeptAsideByAnEarlierRun_IsNamedAtTheStart()
    {
        var data = await PlayedFolder.Copy();
        try
        {
            var aside = Path.Combine(data, "playerData.json.unreadable");
            File.WriteAllText(aside, "{\"current_level\": [");

            using var run = Player.Start(data, ["--headless"], seconds: 30);
            await run.WaitForLine("level ");
            Player.Signal(run.Process, "TERM");
            var (exit, lines) = await run.Exit();

            Assert.True(exit == 0, string.Join('\n', lines));
            Assert.Equal($"Kept aside as damaged by an earlier run, and read by no start: {aside}; look at it, then move it out of the folder", lines[0]);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

}
