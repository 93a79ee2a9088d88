using Platform.Tests.Files;

namespace Tavrel.Player.Tests;

/// <summary>
/// Every file of a played data folder, cut to nothing, zeroed or overwritten with random bytes, one at a time: the
/// built player (a child process per run, the three damages of a file at once) starts, says on its terminal what it
/// kept aside, plays on, and keeps the level and the balances; a lost account's folder gets a new account.
/// </summary>
public abstract class DamagedFileTests
{
    public static readonly string[] Damages = ["truncated", "zeroed", "random"];

    /// <summary>Runs the three damages of the file at once and reports every one that went wrong.</summary>
    protected static async Task Check(string file, string? said, string road)
    {
        var failures = await Task.WhenAll(Damages.Select(damage => Run(file, damage, said, road, path =>
        {
            Damage(path, damage);
            return OutsideTarget.None;
        })));
        var failed = failures.OfType<string>().ToList();
        Assert.True(failed.Count == 0, string.Join("\n\n", failed));
    }

    /// <summary>One run with the file in one of <see cref="EntryShapes"/>; besides the damages' checks, nothing outside the folder changed.</summary>
    protected static async Task CheckShape(string file, string shape, string? said, string road)
    {
        var failure = await Run(file, shape, said, road, path => EntryShapes.Make(path, shape), once: true);
        Assert.True(failure is null, failure);
    }

    private static async Task<string?> Run(string file, string damage, string? said, string road, Func<string, OutsideTarget> make, bool once = false)
    {
        var (_, level) = await PlayedFolder.Get();
        var folder = await PlayedFolder.Copy();
        try
        {
            var paths = Resolve(folder, file);
            var outside = paths.Select(make).ToList();
            var path = paths[0];
            using var player = Player.Start(folder, ["--headless"]);
            List<string> lines;
            try
            {
                // The first guess comes after the sign-in, the experiments and their starting grant.
                await player.WaitForLine("  guess 1: ");
                Player.Signal(player.Process, "TERM");
                int exit;
                (exit, lines) = await player.Exit();
                if (exit != 0) return Failure(file, damage, $"exit code {exit}", lines);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return Failure(file, damage, e.Message, player.Lines);
            }

            var text = string.Join('\n', lines);
            var saidPath = said?.Replace("{path}", path, StringComparison.Ordinal);
            if (saidPath is not null && !text.Contains(saidPath, StringComparison.Ordinal)) return Failure(file, damage, $"nothing says \"{saidPath}\"", lines);
            if (once && saidPath is not null && lines.Count(l => l.Contains(saidPath, StringComparison.Ordinal)) != 1) return Failure(file, damage, $"more than one line says \"{saidPath}\"", lines);
            if (!lines.Any(l => l.StartsWith(road, StringComparison.Ordinal))) return Failure(file, damage, $"not the road \"{road}\"", lines);
            if (text.Contains("Unhandled exception", StringComparison.Ordinal)) return Failure(file, damage, "an unhandled exception", lines);
            var kept = PlayedFolder.Read(folder);
            if (kept.Level < level || kept.Balances != PlayedFolder.Balances)
            {
                return Failure(file, damage, $"level {kept.Level} and balances {kept.Balances} where {level} and {PlayedFolder.Balances} were", lines);
            }

            if (outside.Select(o => o.Changed()).OfType<string>().FirstOrDefault() is { } changed) return Failure(file, damage, changed, lines);
            return null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Failure(string file, string damage, string what, List<string> lines) =>
        $"{file} {damage}: {what}\n" + string.Join('\n', lines.TakeLast(30));

    /// <summary>Whether a table's name stands for the file: the name itself, or, ending in "*", every file it begins.</summary>
    public static bool Names(string name, string file) =>
        name.EndsWith('*') ? file.StartsWith(name[..^1], StringComparison.Ordinal) : name == file;

    // The files a name stands for, at least one.
    private static string[] Resolve(string folder, string file)
    {
        var paths = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(p => Names(file, Path.GetRelativePath(folder, p))).Order(StringComparer.Ordinal).ToArray();
        Assert.True(paths.Length > 0, "the played folder has no " + file);
        return paths;
    }

    private static void Damage(string path, string damage)
    {
        var length = (int)new FileInfo(path).Length;
        var bytes = damage switch
        {
            "truncated" => [],
            "zeroed" => new byte[length],
            _ => new Random(length).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), length),
        };
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>The game's own files.</summary>
public sealed class DamagedGameFileTests : DamagedFileTests
{
    public const string Returning = "returning player";

    [Theory]
    [InlineData("playerData.json", "kept as {path}.unreadable")]
    [InlineData("playerData.json.bak", null)]
    [InlineData("orvoMetricsData.json", "kept as {path}.unreadable")]
    [InlineData("orvoRatePopupData.json", "kept as {path}.unreadable")]
    [InlineData("orvoAdControlsData.json", "kept as {path}.unreadable")]
    [InlineData("orvoPredictionTextsData.json", "kept as {path}.unreadable")]
    [InlineData("orvoCurrencyData.json", "kept as {path}.unreadable")]
    [InlineData("localNotificationsData.json", "kept as {path}.unreadable")]
    [InlineData("snapshot.png", null)]
    public Task AGameFile_Damaged_IsKeptAsideOrRepaired_AndTheProgressStays(string file, string? said) => Check(file, said, Returning);

    /// <summary>The tables of both classes between them name every file a played folder holds.</summary>
    [Fact]
    public async Task TheTables_CoverEveryFileOfAPlayedFolder()
    {
        var (folder, _) = await PlayedFolder.Get();
        var named = typeof(DamagedFileTests).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(DamagedFileTests)))
            .SelectMany(t => t.GetMethods())
            .SelectMany(m => m.GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>())
            .Select(d => (string)d.GetData(null!).Single()[0])
            .ToList();

        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)))
        {
            Assert.Contains(named, n => Names(n, file));
        }
    }
}

/// <summary>The kit's and the device's files and the local backend's databases.</summary>
public sealed class DamagedDeviceFileTests : DamagedFileTests
{
    private const string New = "new player";

    [Theory]
    [InlineData("identity.db", "it is kept as {path}.damaged", New)]
    [InlineData("player-data.db", "it is kept as {path}.damaged", DamagedGameFileTests.Returning)]
    [InlineData("conversations.db", "it is kept as {path}.damaged", DamagedGameFileTests.Returning)]
    [InlineData("payments.db", "it is kept as {path}.damaged", DamagedGameFileTests.Returning)]
    [InlineData("player-preferences.json", "it is kept as \"{path}.corrupt\"", New)]
    [InlineData("keystore/wevra_preferences.key", "could not be decrypted; it is kept under", New)]
    // The kit's track queues, every batch file at once: a damaged line is skipped.
    [InlineData("trackCalls*", null, DamagedGameFileTests.Returning)]
    public Task ADeviceFile_Damaged_IsKeptAside_AndTheProgressStays(string file, string? said, string road) => Check(file, said, road);
}

/// <summary>
/// One file per shape it can be found in besides damage (a link elsewhere, to a device or dangling, a directory, a
/// fifo, a 2 GB sparse file), through the built player: the entry itself kept aside with one line, the progress
/// kept, and nothing outside the folder changed. The other files' shapes are covered in their own projects' tests.
/// </summary>
public sealed class DamagedFileShapeTests : DamagedFileTests
{
    private const string New = "new player";

    [Theory]
    [InlineData("playerData.json", EntryShapes.Outside, "{path} is a symbolic link, not a file the game wrote; it is kept as {path}.unreadable", DamagedGameFileTests.Returning)]
    [InlineData("playerData.json", EntryShapes.Dangling, "{path} is a symbolic link, not a file the game wrote; it is kept as {path}.unreadable", DamagedGameFileTests.Returning)]
    [InlineData("orvoMetricsData.json", EntryShapes.Folder, "{path} is a directory, not a file the game wrote; it is kept as {path}.unreadable", DamagedGameFileTests.Returning)]
    [InlineData("localNotificationsData.json", EntryShapes.Sparse, "{path} holds 2147483648 bytes", DamagedGameFileTests.Returning)]
    [InlineData("player-preferences.json", EntryShapes.Zero, "it is kept as \"{path}.corrupt\"", New)]
    [InlineData("keystore/wevra_preferences.key", EntryShapes.Urandom, "could not be decrypted; it is kept under", New)]
    [InlineData("identity.db", EntryShapes.Dangling, "The local backend's database {path} could not be read (identity.db is a symbolic link)", New)]
    [InlineData("conversations.db", EntryShapes.Fifo, "The local backend's database {path} could not be read (conversations.db is not a regular file", DamagedGameFileTests.Returning)]
    // The kit's track queues, every batch file at once.
    [InlineData("trackCalls*", EntryShapes.Zero, "{path} is a symbolic link, not a batch of jobs; it is kept as", DamagedGameFileTests.Returning)]
    public Task AFileInAnotherShape_IsKeptAsideItself_AndTheProgressStays(string file, string shape, string said, string road) => CheckShape(file, shape, said, road);
}
