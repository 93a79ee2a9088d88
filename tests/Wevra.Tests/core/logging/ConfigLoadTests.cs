/*
 * Feeds rule lines to Config.Load and Config.LoadFromFile and checks the result object: its
 * success flag, error code and parsed rules. The line tests pass string arrays and need no disk,
 * while the file tests make an entry under the temp folder and delete it in a finally block, so a
 * failed assert leaves nothing behind. Loading is all or nothing: one bad line leaves the result
 * without a config. Loading also leaves Config.Current alone, so the tests query the returned
 * config directly.
 */
using Platform.Tests.Files;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class ConfigLoadTests : LoggingTest
{
    [Fact]
    public void Load_ParsesEachLineWithItsOwnSeparator_AndSkipsShortLines()
    {
        // The first character of a line is its separator. After it come the switch, level, pattern
        // and appender keys, then optional player ids. "x", null and the line with only three
        // fields are skipped, not rejected, so five entries give two rules.
        var result = Config.Load(new[]
        {
            "|enable|Debug|Wevra|console,capture",
            "x",
            null,
            ",enable,warn,.*",
            ";disable;ERROR;Json;capture;p1, p2 ;ignored",
        });

        Assert.True(result.IsSuccessful);
        Assert.Equal(WLoggerLoadError.None, result.Error);
        var rules = result.Config!.LogConfigs;
        Assert.Equal(2, rules.Length);
        Assert.True(rules[0].Enable);
        Assert.Equal(LogLevel.Debug, rules[0].Level);
        Assert.Equal("Wevra", rules[0].Pattern.ToString());
        Assert.Equal(new[] { "capture", "console" }, rules[0].Appenders.OrderBy(k => k));
        Assert.Null(rules[0].PlayerIds);
        Assert.False(rules[1].Enable);
        Assert.Equal(LogLevel.Error, rules[1].Level);
        // The ids are split at the comma and trimmed, and the sixth field has no effect on the
        // rule.
        Assert.Equal(new[] { "p1", "p2" }, rules[1].PlayerIds!.OrderBy(p => p));
    }

    [Theory]
    [InlineData("|enable|Info|.*|capture", true)]
    [InlineData("|ENaBLE|Info|.*|capture", true)]
    [InlineData("| enable|Info|.*|capture", false)]
    [InlineData("|off|Info|.*|capture", false)]
    public void FirstField_EnablesOnlyForTheWordEnable(string line, bool enables)
    {
        // Any other word still yields a rule, but a disabling one. Case is ignored and spaces are
        // not, so " enable" disables.
        var rule = Assert.Single(Config.Load(new[] { line }).Config!.LogConfigs);

        Assert.Equal(enables, rule.Enable);
    }

    [Theory]
    [InlineData("warn", LogLevel.Warn)]
    [InlineData(" Trace ", LogLevel.Trace)]
    [InlineData("3", LogLevel.Warn)]
    public void LevelField_TakesANameInAnyCaseOrANumber(string field, LogLevel expected)
    {
        // Unlike the first field, the level is trimmed. A number is the level's position counted
        // from Trace as 0, so 3 is Warn.
        var rule = Assert.Single(Config.Load(new[] { "|enable|" + field + "|.*|capture" }).Config!.LogConfigs);

        Assert.Equal(expected, rule.Level);
    }

    [Theory]
    [InlineData("|enable|Loud|.*|capture")]
    [InlineData("|enable|Info, Warn|.*|capture")]
    [InlineData("|enable|Info|([bad|capture")]
    public void BadLine_RejectsTheWholeText(string badLine)
    {
        // The good line comes first to show that a rule already parsed is thrown away too. "Info,
        // Warn" needs its own case because .NET enum parsing accepts comma-separated names.
        var result = Config.Load(new[] { "|enable|Info|.*|capture", badLine });

        Assert.False(result.IsSuccessful);
        Assert.Equal(WLoggerLoadError.InvalidFormat, result.Error);
        Assert.Null(result.Config);
    }

    [Fact]
    public void EmptyFifthField_IsOneEmptyPlayerId()
    {
        var config = Config.Load(new[] { ",enable,Trace,.*,capture," }).Config!;

        // The trailing separator makes a fifth field that holds one empty id, which is not the
        // same as having no id list. The rule therefore stays off while no player id is set.
        Assert.Equal(new[] { "" }, Assert.Single(config.LogConfigs).PlayerIds!);
        Assert.Equal(0u, config.GetAppenders("A", LogLevel.Info));
        Config.PlayerId = "";
        Assert.NotEqual(0u, config.GetAppenders("A", LogLevel.Info));
    }

    [Fact]
    public void Load_DoesNotMakeTheConfigurationCurrent()
    {
        var before = Config.Current;

        Config.Load(new[] { "|enable|Info|.*|capture" });

        Assert.Same(before, Config.Current);
    }

    [Fact]
    public void LoadFromFile_ReadsLinesWithAnyEnding_AndReportsAMissingFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "wlogger-" + Guid.NewGuid().ToString("N") + ".txt");
        // The three lines end in CR, LF and CRLF. If the byte order mark were kept, it would be
        // read as the first line's separator, leaving too few fields, and the Info rule would
        // vanish.
        File.WriteAllText(path, "\uFEFF|enable|Info|.*|capture\r|enable|Warn|A|capture\n|enable|Error|B|capture\r\n");
        try
        {
            var loaded = Config.LoadFromFile(path);

            Assert.True(loaded.IsSuccessful);
            Assert.Equal(new[] { LogLevel.Info, LogLevel.Warn, LogLevel.Error }, loaded.Config!.LogConfigs.Select(r => r.Level));
        }
        finally
        {
            File.Delete(path);
        }

        // The finally block has just deleted this path. A null path gives the same code instead of
        // an exception.
        Assert.Equal(WLoggerLoadError.NotFound, Config.LoadFromFile(path).Error);
        Assert.Equal(WLoggerLoadError.NotFound, Config.LoadFromFile(null).Error);
    }

    /// <summary>A fifo would hold the load for good and a device read without end: each is refused at once.</summary>
    [Theory]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Sparse)]
    public void LoadFromFile_AnEntryThatIsNoSmallFile_FailsAtOnce(string shape)
    {
        var folder = Directory.CreateTempSubdirectory("wlogger-").FullName;
        try
        {
            var path = Path.Combine(folder, "log.config");
            EntryShapes.Make(path, shape);

            Assert.Equal(WLoggerLoadError.Unknown, Config.LoadFromFile(path).Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AbsentLines_GiveAnEmptyRuleList()
    {
        // The cast picks the constructor that takes text lines, not the one that takes rules.
        Assert.Empty(new Config((IEnumerable<string>?)null).LogConfigs);
    }
}
