using System.Text.RegularExpressions;

namespace Tavrel.Player.Tests;

/// <summary>
/// ARCHITECTURE.md against the tree: every name a played data folder holds, and every name made, renamed or removed
/// in it while it was played, stands in its table of the data folder's files, and every file of the page server is
/// named. Read from the repository, so a name added to the code and not
/// to the map fails here.
/// </summary>
public sealed partial class MapTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-map-" + Guid.NewGuid().ToString("N"));

    // The whole game on the terminal, to its end screen, then the page's start on the same folder.
    [Fact]
    public async Task EveryNameAPlayedFolderHolds_StandsInTheDataFolderTable_WithItsSideNames()
    {
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "LevelFiles")).Length;
        Directory.CreateDirectory(_data);
        // Names that come and go (a probe, a temporary copy, a journal) are seen here, not in the folder at the end.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void See(string path)
        {
            lock (seen) seen.Add(Path.GetRelativePath(_data, path).Replace(Path.DirectorySeparatorChar, '/'));
        }

        using var watcher = new FileSystemWatcher(_data) { IncludeSubdirectories = true, InternalBufferSize = 64 * 1024 };
        watcher.Created += (_, e) => See(e.FullPath);
        watcher.Deleted += (_, e) => See(e.FullPath);
        watcher.Renamed += (_, e) =>
        {
            See(e.OldFullPath);
            See(e.FullPath);
        };
        watcher.EnableRaisingEvents = true;
        using (var headless = Player.Start(_data, ["--headless"], seconds: 1200))
        {
            // A line a level, each within the player's patience, however slowly the machine runs.
            for (var level = 2; level <= levels; level++) await headless.WaitForLine($"level {level} ");
            await headless.WaitForLine("completed: every level is done");
            var (exit, lines) = await headless.Exit();
            Assert.True(exit == 0, string.Join('\n', lines.TakeLast(20)));
        }

        using (var page = Player.Start(_data, ["--port", "0"]))
        {
            await page.WaitForLine("home");
            Player.Signal(page.Process, "TERM");
            var (exit, lines) = await page.Exit();
            Assert.True(exit == 0, string.Join('\n', lines.TakeLast(20)));
        }

        var table = DataFolderTable();
        var entries = Directory.EnumerateFileSystemEntries(_data, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(_data, e).Replace(Path.DirectorySeparatorChar, '/') + (Directory.Exists(e) ? "/" : string.Empty))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Contains("playerData.json", entries);
        var unnamed = entries.Where(e => !Named(e, table)).ToArray();
        Assert.True(unnamed.Length == 0, "not in ARCHITECTURE.md's table of the data folder's files: " + string.Join(", ", unnamed)
            + "\nthe folder holds: " + string.Join(", ", entries));
        watcher.EnableRaisingEvents = false;
        string[] passing;
        lock (seen) passing = seen.Order(StringComparer.Ordinal).ToArray();
        Assert.Contains(passing, p => p.EndsWith(".tmp", StringComparison.Ordinal));
        // What is gone by now may have been a file or a folder.
        var unnamedPassing = passing.Where(p => !Named(p, table) && !Named(p + "/", table)).ToArray();
        Assert.True(unnamedPassing.Length == 0, "made, renamed or removed during the runs, and not in ARCHITECTURE.md's table of the data folder's files: "
            + string.Join(", ", unnamedPassing));
    }

    [Fact]
    public void EveryFileOfThePageServer_IsNamedInTheMap()
    {
        var section = Section("## The page server");
        var files = Directory.GetFiles(Path.Combine(Repository.Root, "src", "Tavrel.Player", "Display"), "*.cs").Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(files);
        Assert.All(files, file => Assert.True(section.Contains($"`{file}`", StringComparison.Ordinal), $"{file} is not named in ARCHITECTURE.md's page server"));
    }

    // Folders compared without case and underscores: the game's tests spell its folders in title case.
    [Theory]
    [InlineData("Platform.Tests", "src/Platform")]
    [InlineData("Wevra.Tests", "src/Wevra")]
    [InlineData("Tavrel.Tests", "src/Tavrel")]
    [InlineData("Tavrel.Player.Tests", "src/Tavrel.Player")]
    [InlineData("TensorFlowLite.Tests", "src/TensorFlowLite")]
    [InlineData("LocalBackend.Tests", "tools/LocalBackend")]
    public void EveryTestFolder_MirrorsASourceFolder_OrTheTestsReadmeSaysWhy(string tests, string source)
    {
        static string Key(string folder) => folder.Replace("_", string.Empty, StringComparison.Ordinal).ToUpperInvariant();
        string[] Folders(string root) => Directory.EnumerateDirectories(Path.Combine(Repository.Root, root), "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(Path.Combine(Repository.Root, root), d).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(d => !Regex.IsMatch(d, "^(bin|obj|StrykerOutput)(/|$)") && !d.Contains("/obj", StringComparison.Ordinal))
            .ToArray();
        var sources = Folders(source).Select(Key).ToHashSet();
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "tests", "README.md"));
        var unmirrored = Folders(Path.Combine("tests", tests))
            .Where(d => !sources.Contains(Key(d)) && !readme.Contains($"`tests/{tests}/{d}/`", StringComparison.Ordinal)
                && !readme.Contains($" `{d}/`", StringComparison.Ordinal))
            .ToArray();
        Assert.True(unmirrored.Length == 0, $"in tests/{tests}, mirroring no folder of {source} and not named in tests/README.md: {string.Join(", ", unmirrored)}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }


    private static string Section(string heading)
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, "ARCHITECTURE.md"));
        var start = text.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"ARCHITECTURE.md has no \"{heading}\"");
        var end = text.IndexOf("\n## ", start + heading.Length + 1, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>
    /// Each row of the table as two patterns, of its folders' names (ending in "/") and of its files': any of those
    /// names, then any run of the row's side names (those that begin with "." or "-"), each maybe numbered as a name
    /// kept aside beside an earlier one.
    /// </summary>
    private static Row[] DataFolderTable() =>
        Section("## The data folder's files").Split('\n')
            .Where(line => line.StartsWith("| ", StringComparison.Ordinal))
            .Select(line => Tokens().Matches(line.Split('|')[1]).Select(m => m.Groups[1].Value).ToArray())
            .Where(tokens => tokens.Length > 0)
            .Select(tokens =>
            {
                var sides = tokens.Where(IsSide).Select(Pattern).ToArray();
                var sidePart = sides.Length == 0 ? string.Empty : $"(?:(?:{string.Join('|', sides)})(?:[_.][0-9]+)?)*";
                Regex? Of(IEnumerable<string> names) => names.Select(Pattern).ToArray() is { Length: > 0 } some
                    ? new Regex($"^(?:{string.Join('|', some)}){sidePart}$", RegexOptions.CultureInvariant)
                    : null;
                var names = tokens.Where(t => !IsSide(t)).ToArray();
                return new Row(Of(names.Where(t => t.EndsWith('/'))), Of(names.Where(t => !t.EndsWith('/'))));
            })
            .ToArray();

    // Every name along the path stands in the table: its folders as folders, the last as what it is.
    private static bool Named(string entry, Row[] table)
    {
        var parts = entry.TrimEnd('/').Split('/');
        return parts.Select((part, i) => (part, folder: i < parts.Length - 1 || entry.EndsWith('/')))
            .All(p => table.Any(row => (p.folder ? row.Folders : row.Files)?.IsMatch(p.part) == true));
    }

    private static bool IsSide(string token) => token[0] is '.' or '-' && !token.Contains('/');

    private static string Pattern(string token) =>
        string.Concat(Placeholder().Split(token.TrimEnd('/')).Select((piece, i) => i % 2 == 1 ? "[^/]+?" : Regex.Escape(piece)));

    private sealed record Row(Regex? Folders, Regex? Files);

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Tokens();

    [GeneratedRegex("(<[^>]+>)")]
    private static partial Regex Placeholder();
}
