/*
 * Checks how a LogEntry turns into a stored line, the JSON of its fields, a comma and the level,
 * and back again. One test reads a prepared file through FileJobStorage, others call
 * LogJobSerializer directly, and the rest cover equality and empty or malformed stored parts. The
 * precondition messages come from the LoggingTest base.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class LogEntryTests : LoggingTest
{
    [Fact]
    public void StoredLineWithCommas_ReadsBackThroughTheFileQueue_NonTextValuesBecomingNull()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wevra-logentry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "logCalls"));
        // The first line has commas inside its JSON, so only the last one can separate the level.
        // The second line's data is an array, not an object, and must yield no entry, which is why
        // a single loaded entry is expected below.
        File.WriteAllLines(Path.Combine(folder, "logCalls", "LogCalls0.txt"), ["{\"a\":\"x,y\",\"n\":5,\"o\":{\"p\":1},\"b\":true},warn", "[1,2],warn"]);
        var main = new ManualThreadDispatcher(true);
        var loaded = new List<LogEntry>();
        var storage = new FileJobStorage<LogEntry>(main, "logCalls", folder, "LogCalls", new BatcherSettings(10, 1, 10, 5f, 0), new LogJobSerializer());
        // Subscribed before Init, so that no loaded entry can be missed.
        storage.OnJobLoaded += (_, e) => loaded.Add(e.Job);
        try
        {
            storage.Init();
            // The file work has to finish before the dispatcher's queue is run by hand; the loaded
            // list is read only after both.
            storage.WaitForFileWork();
            main.ProcessQueue();

            var entry = Assert.Single(loaded);
            Assert.Equal("warn", entry.Level);
            Assert.Equal(new Dictionary<string, string?> { ["a"] = "x,y", ["n"] = null, ["o"] = null, ["b"] = null }, entry.Entry);
            // Dictionary equality ignores order, so the order of the keys is checked on its own.
            Assert.Equal(["a", "n", "o", "b"], entry.Entry!.Keys);
        }
        finally
        {
            // Disposed before the folder is deleted, so the storage is no longer at work on its
            // files.
            storage.Dispose();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void SerializeData_IsTheFieldsJson_ThenTheLevel_AndRoundTrips()
    {
        var entry = new LogEntry("error", new Dictionary<string, string?> { ["message"] = "a, b", ["gone"] = null });
        var serializer = new LogJobSerializer();

        var line = serializer.Serialize(entry);
        // The message value "a, b" holds a comma itself; cutting at the first one would split the
        // JSON.
        var comma = line.LastIndexOf(',');

        Assert.Equal("{\"message\":\"a, b\",\"gone\":null},error", line);
        Assert.Equal(entry, serializer.Deserialize(line[..comma], line[(comma + 1)..]));
    }

    [Fact]
    public void Equality_FollowsTheStoredText_SoFieldOrderMatters()
    {
        LogEntry Make(params (string Key, string Value)[] pairs) => new("info", pairs.ToDictionary(p => p.Key, p => (string?)p.Value));

        Assert.Equal(Make(("a", "1"), ("b", "2")), Make(("a", "1"), ("b", "2")));
        Assert.Equal(Make(("a", "1"), ("b", "2")).GetHashCode(), Make(("a", "1"), ("b", "2")).GetHashCode());
        // The same pairs in another order give a different JSON text, and so an unequal entry.
        Assert.NotEqual(Make(("a", "1"), ("b", "2")), Make(("b", "2"), ("a", "1")));
        Assert.NotEqual(new LogEntry("warn", new Dictionary<string, string?> { ["a"] = "1" }), Make(("a", "1")));
    }

    [Theory]
    [InlineData("", "warn", "string.IsNullOrEmpty(source)")]
    [InlineData("{\"a\":\"1\"}", "", "string.IsNullOrEmpty(level)")]
    public void EmptyStoredParts_GiveAnEntryWithoutFields(string source, string level, string check)
    {
        var entry = new LogEntry(source, level);

        Assert.Null(entry.Level);
        Assert.Null(entry.Entry);
        // The logged precondition message ends with the text of the check that failed, which tells
        // an empty source from an empty level.
        Assert.Contains(PreconditionLines, l => l.EndsWith(check, StringComparison.Ordinal));
    }

    [Fact]
    public void StoredPartThatIsNoObject_Throws()
    {
        Assert.Throws<FormatException>(() => new LogJobSerializer().Deserialize("\"text\"", "warn"));
    }
}
