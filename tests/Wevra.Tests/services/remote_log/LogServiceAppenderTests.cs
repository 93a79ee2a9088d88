/*
 * Checks how LogServiceAppender turns a log line into entries for the log service. The tests write
 * through WriteMessage, or once through the logger itself, and read back what a
 * CapturingLogService recorded: the entries, and the batches with their modifiers. The constructor
 * puts scripted device facts in place before it builds the shared appender, and Dispose takes them
 * away. Tests that need their own sampler, modifiers or service build a separate appender.
 */
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class LogServiceAppenderTests : LoggingTest
{
    /// <summary>
    /// The time is 13:04:05 UTC, not midday: an hour past twelve tells a 24-hour format from a
    /// 12-hour one, and the one-digit parts show the zero padding.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 6, 13, 4, 5, DateTimeKind.Utc);

    private readonly CapturingLogService _service = new();
    private readonly LogServiceAppender _appender;

    public LogServiceAppenderTests()
    {
        DeviceInfo.InitializeWithCustomImplementation(new ScriptedDeviceInfo());
        LogNameToPackageInfoCache.Flush();
        _appender = new LogServiceAppender(null, _service, null);
    }

    public override void Dispose()
    {
        // The device facts are static state and would otherwise reach the tests that run next.
        DeviceInfo.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Works once per test: the service keeps what it captured, so a second call finds two entries
    /// and fails in Assert.Single, as does a line that gives none.
    /// </summary>
    private Dictionary<string, string?> Write(LogLevel level, Exception? e, string? stackTrace = null, string name = "Game.Thing", string message = "hello")
    {
        _appender.WriteMessage(level, name, message, e, stackTrace, Noon);
        return Assert.Single(_service.Entries).Entry!;
    }

    /// <summary>
    /// The runtime fills in StackTrace only on a throw; an exception that was merely constructed
    /// has null there.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    [Fact]
    public void InfoLine_GivesOneEntry_WithItsFieldsInOrder_AndTheDeviceFactsAsModifiers()
    {
        var entry = Write(LogLevel.Info, null);

        Assert.Equal(new Dictionary<string, string?>
        {
            ["logName"] = "Game.Thing", ["logLevel"] = "info", ["message"] = "hello", ["occurredAtTime"] = "2026-05-06 13:04:05+00:00",
        }, entry);
        // Dictionary equality ignores order, so the keys are compared as a sequence too.
        Assert.Equal(["logName", "logLevel", "message", "occurredAtTime"], entry.Keys);
        var (entries, modifiers) = Assert.Single(_service.Batches);
        Assert.Equal("info", entries[0].Level);
        Assert.Equal(new Dictionary<string, string>
        {
            ["DeviceOS"] = "OS 1", ["DeviceId"] = "0f9e8d7c-6b5a-4f3e-9d2c-1b0a9f8e7d6c", ["DeviceCarrier"] = "Carrier", ["DeviceLocale"] = "de-DE",
            ["DeviceTimeZone"] = "Europe/Berlin", ["DeviceFormFactor"] = "Phone", ["DeviceManufacturer"] = "Maker", ["DeviceModel"] = "Model",
            ["DeviceClientId"] = "AndroidPhone", ["DevicePlatform"] = "Android", ["EngineVersion"] = global::Platform.Engine.EngineVersion.Text,
        }, modifiers);
    }

    [Fact]
    public void ExceptionChain_ListsEveryShortTypeName_AndTakesTheInnermostMessageAndStack()
    {
        var innermost = Thrown(new FormatException("deep"));
        // Only the innermost exception was thrown, so the outer two have no stack of their own.
        // The logger's stack is passed as well, to show that the exception's wins over it.
        var e = new InvalidOperationException("outer", new ArgumentException("middle", innermost));

        var entry = Write(LogLevel.Error, e, "the logger's stack");

        Assert.Equal("InvalidOperationException-ArgumentException-FormatException", entry["exceptionType"]);
        Assert.Equal("deep", entry["exceptionMessage"]);
        Assert.Equal(innermost.StackTrace, entry["stackTrace"]);
    }

    [Fact]
    public void ExceptionWithoutStackTrace_SaysNull()
    {
        // The entry holds the word "null" as text, neither a null value nor a missing key.
        Assert.Equal("null", Write(LogLevel.Warn, new InvalidOperationException("never thrown"))["stackTrace"]);
    }

    [Fact]
    public void StackTraceOf6000Characters_IsCutTo5000_WhetherTheLoggersOrTheExceptions()
    {
        var long6000 = new string('s', 6000);

        // Without an exception the logger's stack is used; the next call passes no logger's stack,
        // so there the text can only come from the exception.
        _appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", null, long6000, Noon);
        _appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", new TracedException(long6000), null, Noon);

        Assert.Equal(2, _service.Entries.Count);
        Assert.All(_service.Entries, e => Assert.Equal(new string('s', 5000), e.Entry!["stackTrace"]));
    }

    [Fact]
    public void Aggregate_GivesOneEntryPerInnerException_AndAnEmptyOneGivesNone()
    {
        // The nested aggregate is flattened: "a" from the outer one and "b" from the inner one
        // give two entries, and neither aggregate appears as a type.
        _appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", new AggregateException(new ArgumentException("a"), new AggregateException(new FormatException("b"))), "st", Noon);
        _appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", new AggregateException(), "st", Noon);

        Assert.Equal([("ArgumentException", "a"), ("FormatException", "b")],
            _service.Entries.Select(e => (e.Entry!["exceptionType"], e.Entry["exceptionMessage"])));
        // Each inner exception goes out as a batch of its own, and the empty aggregate adds no
        // empty batch.
        Assert.Equal(2, _service.Batches.Count);
    }

    /// <summary>
    /// The first two rows are caught by their message under an ordinary logger name, the third by
    /// its logger name whatever the message. If such lines were sent, a failed send would log a
    /// line that has to be sent in turn.
    /// </summary>
    [Theory]
    [InlineData("Game.Thing", "POST log/v1/app/1/levels failed")]
    [InlineData("Game.Thing", "Exception occurred.  Dropping log messages.")]
    [InlineData("Wevra.Wdk.Services.Log.BatchedLogService", "anything")]
    public void LinesAboutTheLogServiceItself_AreNeverSent(string name, string message)
    {
        _appender.WriteMessage(LogLevel.Error, name, message, null, null, Noon);

        Assert.Empty(_service.Batches);
    }

    [Fact]
    public void DisposedService_GetsNothing()
    {
        _service.Dispose();

        // The write must also return quietly, since an exception here would fail the test.
        _appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", null, null, Noon);

        Assert.Empty(_service.Batches);
    }

    [Fact]
    public void ThroughTheLogger_AnErrorLineCarriesTheLoggersStack_AnInfoLineNone()
    {
        Config.RegisterAppender("splunk", _appender);
        // The appender is found by the name registered above, so the two strings must match; the
        // pattern takes in every logger name.
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { "splunk" }) });
        var log = Log<LogServiceAppenderTests>.Instance;

        log.Error("bad");
        log.Info("fine");

        // Other loggers reach the appender through the same pattern, so only this class's lines
        // are counted.
        var entries = _service.Entries.Where(e => e.Entry!["logName"] == typeof(LogServiceAppenderTests).FullName).Select(e => e.Entry!).ToList();
        Assert.Equal(2, entries.Count);
        // Finding this test's name shows that the stack was taken at the logging call.
        Assert.Contains(nameof(ThroughTheLogger_AnErrorLineCarriesTheLoggersStack_AnInfoLineNone), entries[0]["stackTrace"], StringComparison.Ordinal);
        Assert.False(entries[1].ContainsKey("stackTrace"));
    }

    [Theory]
    [InlineData("Wevra.Wdk.Services.Track.BatchedTrackService", "Wevra.Wdk.Services.Track")]
    [InlineData("Wevra.Wdk.Services.Orvo.Deep.Nested.Thing", "Wevra.Wdk.Services.Orvo")]
    [InlineData("Tavrel.Core.GameManager", null)]
    [InlineData("NoDotsAtAll", null)]
    public void PackageTagging_UsesTheLongestNamespaceWithARecord(string logName, string? package)
    {
        var entry = Write(LogLevel.Info, null, name: logName);

        // The name is shortened until a record fits: "Wevra.Wdk.Services.Orvo.Deep.Nested.Thing"
        // ends at "Wevra.Wdk.Services.Orvo". Without a record the lookup gives null.
        Assert.Equal(package, entry.GetValueOrDefault(EntryModifierPackageInfo.PackageNameKey));
        // The expected version is read from the registry, so a new package version does not break
        // the test.
        Assert.Equal(package is null ? null : Wevra.Core.Util.PackageInfoRegistry.Find(package + ".PackageInfo")!.Value.PackageVersion,
            entry.GetValueOrDefault(EntryModifierPackageInfo.PackageVersionKey));
    }

    [Fact]
    public void GivenModifiers_RunInOrder_BeforeThePackageTag()
    {
        var service = new CapturingLogService();
        var order = new List<string>();
        var appender = new LogServiceAppender(null, service, [new Modifier("first", order), new Modifier("second", order)]);
        // A modifier added later runs after those given to the constructor.
        appender.AddEntryModifier(new Modifier("added", order));

        appender.WriteMessage(LogLevel.Info, "Wevra.Wdk.Services.Track.X", "m", null, null, Noon);

        Assert.Equal(["first", "second", "added"], order);
        var entry = Assert.Single(service.Entries).Entry!;
        Assert.Equal("Wevra.Wdk.Services.Track", entry["PackageName"]);
        // Each modifier overwrites this field, so it names the one that ran last on the entry.
        Assert.Equal("added", entry["last"]);
    }

    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(-1.0, 0)]
    public void Sampler_GatesEveryLine(double rate, int expected)
    {
        var service = new CapturingLogService();
        var appender = new LogServiceAppender(new LogSampler(rate, false), service, null);

        for (var i = 0; i < 20; i++) appender.WriteMessage(LogLevel.Info, "Game.Thing", "m", null, null, Noon);

        // Both rates leave nothing to chance, so exact counts hold: 20 * 1 = 20 entries at 1.0 and
        // 20 * 0 = 0 at -1.0.
        Assert.Equal(20 * expected, service.Entries.Count);
    }

    [Fact]
    public void WithoutAService_TheCheckIsLogged_AndLinesAreDropped()
    {
        var appender = new LogServiceAppender(null, null, null);

        appender.WriteMessage(LogLevel.Error, "Game.Thing", "m", null, null, Noon);

        // A missing service does not throw; it leaves a precondition line ending in the
        // parameter's name.
        Assert.Contains(PreconditionLines, l => l.EndsWith("logService", StringComparison.Ordinal));
        Assert.Empty(appender.DeviceInfoBatchModifiers);
    }

    /// <summary>
    /// Gives a stack trace of a chosen length, which a real throw could not.
    /// </summary>
    private sealed class TracedException(string trace) : Exception("traced")
    {
        public override string StackTrace => trace;
    }

    /// <summary>
    /// The shared list shows the order of the calls across modifiers, while the entry keeps only
    /// the latest name.
    /// </summary>
    private sealed class Modifier(string name, List<string> order) : LogServiceAppender.IEntryModifier
    {
        public void Modify(Dictionary<string, string?> entry)
        {
            order.Add(name);
            entry["last"] = name;
        }
    }
}
