/*
 * Runs Logger against in-memory appenders and checks which levels a rule opens, what a delivered
 * line holds, and how delivery copes with misbehaving appenders. The base constructor runs before
 * each test and installs a rule that sends everything to Capture, so most tests only make a
 * logger, write, and read Capture.Lines. Tests that need other routing register an appender under
 * a key and then replace Config.Current with a rule naming that key. The configuration is
 * process-wide, which is why the base class clears it again after each test.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class LoggerTests : LoggingTest
{
    [Fact]
    public void DefaultConfiguration_SendsInfoAndAboveToConsoleOnly()
    {
        // Drops the capture rule the base constructor installed; with it still in place, Trace and
        // Debug would be enabled and the defaults would go untested.
        ResetLogging();
        using var logger = new Logger("Tests.Default");

        Assert.False(logger.IsEnabled(LogLevel.Trace));
        Assert.False(logger.IsEnabled(LogLevel.Debug));
        Assert.True(logger.IsEnabled(LogLevel.Info));
        Assert.True(logger.IsEnabled(LogLevel.Warn));
        Assert.True(logger.IsEnabled(LogLevel.Error));
        Assert.IsType<ConsoleAppender>(Config.GetAppender(0));
    }

    [Fact]
    public void EmptyName_WritesNothing()
    {
        // The installed rule covers every logger, so the silence here can only come from the name.
        using var logger = new Logger(string.Empty);

        logger.Error("lost");

        Assert.False(logger.IsEnabled(LogLevel.Error));
        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void Line_CarriesLevelNameAndUtcTime()
    {
        using var logger = new Logger(typeof(LoggerTests));
        var before = DateTime.UtcNow;

        logger.Debug("hello");

        var line = Assert.Single(Capture.Lines);
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Equal("Wevra.Tests.Core.Logging.LoggerTests", line.Name);
        // DateTime comparison looks at ticks and ignores Kind, so the range check below would not
        // notice a wrong Kind by itself.
        Assert.Equal(DateTimeKind.Utc, line.TimeOccurred.Kind);
        Assert.InRange(line.TimeOccurred, before, DateTime.UtcNow);
    }

    /// <summary>
    /// Casting an int to an enum never throws, so values just below and just above the five levels
    /// do reach the logger, which has to ignore them without failing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void LevelOutsideTheFive_SelectsNothing(int level)
    {
        using var logger = new Logger("Tests.Outside");

        logger.Log((LogLevel)level, "x", null);

        Assert.False(logger.IsEnabled((LogLevel)level));
        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void RuntimeLevelForms_BehaveAsTheParamsForms()
    {
        using var logger = new Logger("Tests.Runtime");
        var e = new InvalidOperationException();

        logger.Log(LogLevel.Warn, "a {0}", new object?[] { 1 });
        logger.Log(LogLevel.Error, e, "b", null);
        // Here the exception follows the message, while the call above puts it first. Index 2
        // below proves that it arrives as the line's exception and not as a format argument.
        logger.Log(LogLevel.Info, "c", e, null);

        Assert.Equal(new[] { "a 1", "b", "c" }, Capture.Messages);
        Assert.Equal(new[] { LogLevel.Warn, LogLevel.Error, LogLevel.Info }, Capture.Lines.Select(l => l.Level));
        Assert.Same(e, Capture.Lines[2].Exception);
    }

    [Fact]
    public void AppenderThatLogs_LosesTheInnerMessage()
    {
        using var logger = new Logger("Tests.Reentrant");
        // The callback logs while the outer line is still being delivered. If that inner line were
        // delivered too, it would run the callback again, and so on without end.
        Capture.OnWrite = _ => logger.Error("inner");

        logger.Info("outer");

        Assert.Equal("outer", Assert.Single(Capture.Lines).Message);
    }

    [Fact]
    public void AppenderThatThrows_DoesNotKeepTheNextOneFromTheLine()
    {
        var throwing = new CapturingAppender { OnWrite = _ => throw new InvalidOperationException() };
        var after = new CapturingAppender();
        // The throwing appender comes first both in registration and in the rule, so its exception
        // strikes before the second appender has had its turn.
        Config.RegisterAppender("a-throwing", throwing);
        Config.RegisterAppender("b-after", after);
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { "a-throwing", "b-after" }) });
        using var logger = new Logger("Tests.Throwing");

        logger.Info("line");

        // Proves that the throwing appender was really reached; it keeps the line before it runs
        // OnWrite.
        Assert.Single(throwing.Lines);
        Assert.Equal("line", Assert.Single(after.Lines).Message);
    }

    [Fact]
    public void PlainInterfaceAppender_GetsTheFourArgumentCall()
    {
        // Implements IAppender directly instead of deriving from AppenderBase, so it has no
        // overload for the stack trace and time, and the logger must fall back to the shorter
        // call.
        var plain = new PlainAppender();
        Config.RegisterAppender("plain", plain);
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { "plain" }) });
        using var logger = new Logger("Tests.Plain");

        logger.Warn("w");

        Assert.Equal(new[] { "Warn Tests.Plain w" }, plain.Lines);
    }

    [Fact]
    public void StackTrace_IsTakenOnlyForLevelsWhoseAppenderAsksForIt()
    {
        // With Error as its argument the appender gets no trace for the Warn line at index 0, but
        // gets one naming this test method for the Error line at index 1.
        var withStack = new CapturingAppender(LogLevel.Error);
        Config.RegisterAppender("stack", withStack);
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { "stack", CaptureKey }) });
        using var logger = new Logger("Tests.Stack");

        logger.Warn("w");
        logger.Error("e");

        Assert.Null(withStack.Lines[0].StackTrace);
        Assert.Contains(nameof(StackTrace_IsTakenOnlyForLevelsWhoseAppenderAsksForIt), withStack.Lines[1].StackTrace);
        // Every appender of the level receives the same stack trace.
        Assert.Equal(withStack.Lines[1].StackTrace, Capture.Lines[1].StackTrace);
    }

    [Fact]
    public void AfterDispose_ConfigurationChangesNoLongerReachTheLogger()
    {
        var logger = new Logger("Tests.Disposed");
        logger.Dispose();

        // A configuration without rules would silence a live logger. The disposed one keeps the
        // routing it worked out earlier, so its line still reaches Capture.
        Config.Current = new Config(Array.Empty<Config.LogConfig>());
        logger.Info("still written");

        Assert.Equal("still written", Assert.Single(Capture.Lines).Message);
    }

    [Fact]
    public void ConfigurationChange_RecomputesMasksOfLiveLoggers()
    {
        using var logger = new Logger("Tests.Live");
        Assert.True(logger.IsEnabled(LogLevel.Trace));

        // The pattern matches just part of the name "Tests.Live". An enabling rule at Trace opens
        // the levels above it as well, but this disabling rule at Debug leaves Info open.
        Config.Current.AddLogConfig(new Config.LogConfig(false, LogLevel.Debug, "Live", new[] { CaptureKey }));

        Assert.False(logger.IsEnabled(LogLevel.Debug));
        Assert.True(logger.IsEnabled(LogLevel.Info));
    }

    [Fact]
    public void ProcessLoggedMessages_AsksEveryAppenderBase()
    {
        var counting = new CountingProcessAppender();
        // No rule names this appender, so the single call counted below shows that registration
        // alone is enough to be asked.
        Config.RegisterAppender("counting", counting);

        Logger.ProcessLoggedMessages();

        Assert.Equal(1, counting.Calls);
    }

    [Fact]
    public void LinesFromManyThreads_AllArrive()
    {
        using var logger = new Logger("Tests.Threads");
        // Capture normally keeps only lines of the test's own thread, which would drop those
        // written by the pool's workers.
        Capture.OnlyThread = null;

        Parallel.For(0, 8, i =>
        {
            for (var j = 0; j < 50; j++) logger.Info("{0}:{1}", i, j);
        });

        // With the thread filter lifted, lines of other loggers may be kept too, so only this
        // logger's are counted: 8 times 50 gives 400. The distinct count then catches a line that
        // was repeated or got another call's arguments.
        var lines = Capture.Lines.Where(l => l.Name == "Tests.Threads").ToList();
        Assert.Equal(400, lines.Count);
        Assert.Equal(400, lines.Select(l => l.Message).Distinct().Count());
    }

    private sealed class PlainAppender : IAppender
    {
        public List<string> Lines { get; } = new();

        public void WriteMessage(LogLevel level, string name, string message, Exception? e) => Lines.Add($"{level} {name} {message}");
    }

    private sealed class CountingProcessAppender : AppenderBase
    {
        public int Calls { get; private set; }

        public override void ProcessLoggedMessages() => Calls++;

        public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
        {
        }
    }
}
