/*
 * Logs through a Logger tied to an EngineConsoleAppender and reads back what reached the engine
 * log of an EngineWorld. A line from the main thread is written at once; one from another thread
 * is queued until the next frame, or until the main thread calls Logger.ProcessLoggedMessages.
 * Capture receives the same lines, which gives the tests the logging time and shows that the
 * logger still works when the engine log stays empty. The constructor creates the world before the
 * appender, whose dispatcher object lives in that world.
 */
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

/// <summary>The engine log appender, on a world whose main thread is the test's thread.</summary>
public sealed class EngineConsoleAppenderTests : LoggingTest
{
    private const string EngineKey = "engine";
    private readonly EngineWorld _world;
    private readonly Logger _logger;

    public EngineConsoleAppenderTests()
    {
        // EngineWorld.Current is static, so a world left by an earlier test is disposed before a
        // new one is made.
        EngineWorld.Current?.Dispose();
        _world = EngineWorld.Create();
        Config.RegisterAppender(EngineKey, new EngineConsoleAppender());
        // Only this logger: tests of other collections log at the same time.
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, "^Tests\\.Engine$", new[] { EngineKey, CaptureKey }) });
        // Null lets Capture take lines from other threads as well, which the background tests
        // depend on.
        Capture.OnlyThread = null;
        _logger = new Logger("Tests.Engine");
    }

    private IReadOnlyList<EngineLogEntry> Entries => _world.Log.Entries;

    [Fact]
    public void MainThreadWarn_IsWrittenAtOnceAsAWarning_WithLocalTime()
    {
        _logger.Warn("careful");

        var entry = Assert.Single(Entries);
        Assert.Equal(EngineLogType.Warning, entry.Type);
        // The expected time comes from the captured line, down to seven fraction digits, so both
        // appenders must have been given the same timestamp. A DateTimeOffset built from a local
        // time carries the local offset that zzz prints.
        var local = new DateTimeOffset(Assert.Single(Capture.Lines).TimeOccurred.ToLocalTime());
        Assert.Equal(local.ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz") + " [Tests.Engine] WARN: careful", entry.Text);
    }

    [Theory]
    [InlineData(LogLevel.Trace, EngineLogType.Log)]
    [InlineData(LogLevel.Debug, EngineLogType.Log)]
    [InlineData(LogLevel.Info, EngineLogType.Log)]
    [InlineData(LogLevel.Error, EngineLogType.Error)]
    public void Level_ChoosesTheEntryType(LogLevel level, EngineLogType type)
    {
        _logger.Log(level, "x", null);

        Assert.Equal(type, Assert.Single(Entries).Type);
    }

    [Fact]
    public void BackgroundErrorWithException_WaitsForTheNextFrame_ThenWritesErrorAndExceptionEntries_EachNamingItsLogger()
    {
        var error = new InvalidOperationException("bad");

        RunOnOtherThread(() => _logger.Error(error, "failed"));

        Assert.Empty(Entries);
        _world.RunFrame(1f / 60f);
        // One message with an exception becomes two entries: the text, ending in a pointer to the
        // exception, and then the exception itself.
        Assert.Collection(
            Entries,
            e =>
            {
                Assert.Equal(EngineLogType.Error, e.Type);
                Assert.EndsWith("[Tests.Engine] ERROR: failed - with exception:", e.Text);
            },
            e =>
            {
                Assert.Equal(EngineLogType.Exception, e.Type);
                Assert.Equal("System.InvalidOperationException: bad", e.Text);
            });
        Assert.All(Entries, e => Assert.Equal("Tests.Engine", e.Source));
    }

    [Fact]
    public void BackgroundLinesKeepTheirOrder_AfterAMainThreadLineLoggedBeforeTheFrame()
    {
        RunOnOtherThread(() =>
        {
            _logger.Info("first");
            _logger.Info("second");
        });
        _logger.Info("main");

        _world.RunFrame(1f / 60f);

        Assert.Equal(new[] { "main", "first", "second" }, Entries.Select(e => e.Text.Split(": ", 2)[1]));
        // The queued lines keep the time at which they were logged.
        Assert.StartsWith(
            new DateTimeOffset(Capture.Lines[0].TimeOccurred.ToLocalTime()).ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz"),
            Entries[1].Text);
    }

    [Fact]
    public void ProcessLoggedMessages_WritesQueuedLinesOnlyOnTheMainThread()
    {
        RunOnOtherThread(() =>
        {
            _logger.Info("queued");
            // Called off the main thread, this must leave the queue untouched: the line has to be
            // there still for the second call.
            Logger.ProcessLoggedMessages();
        });
        Assert.Empty(Entries);

        Logger.ProcessLoggedMessages();

        Assert.EndsWith("INFO: queued", Assert.Single(Entries).Text);
    }

    [Fact]
    public void DispatcherObject_IsHiddenAndKeptAcrossScenes()
    {
        var dispatcher = EngineObject.Find("Engine WLogger Dispatcher");

        Assert.NotNull(dispatcher);
        Assert.Equal((HideFlags)61, dispatcher!.HideFlags);
        Assert.True(dispatcher.IsKeptAcrossScenes);
        Assert.NotNull(dispatcher.GetComponent<WLoggerDispatcherScript>());

        // The appender writes through the dispatcher object, so it would fall silent here if the
        // object went away with the old scene.
        _world.ChangeScene("next");
        _logger.Info("after scene change");

        Assert.Single(Entries);
    }

    [Fact]
    public void DestroyedDispatcher_SilencesTheAppender()
    {
        // The appender does not make a new dispatcher. The captured line proves that the logger
        // itself still delivered the message.
        EngineObject.DestroyNow(EngineObject.Find("Engine WLogger Dispatcher")!);

        _logger.Info("dropped");

        Assert.Empty(Entries);
        Assert.Single(Capture.Lines);
    }

    [Fact]
    public void AppenderOfATornDownWorld_StaysSilentInTheNextWorld()
    {
        // The appender stays registered but belongs to the world it was made in, so neither the
        // call nor a frame of the next world writes the line. Dispose runs on this world a second
        // time when the test ends.
        _world.Dispose();
        using var next = EngineWorld.Create();

        _logger.Info("dropped");
        next.RunFrame(1f / 60f);

        Assert.Empty(next.Log.Entries);
    }

    [Fact]
    public void FirstUseOnTheMainThread_RegistersTheEngineAppenderAsConsole()
    {
        ResetLogging();

        // Reading Current for the first time after a reset triggers the default setup, which fills
        // slot 0.
        _ = Config.Current;

        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(0));
    }

    [Fact]
    public void FirstUseOffTheMainThread_FallsBackToStandardOutput()
    {
        ResetLogging();
        Config.ClearAppenders();
        IAppender? console = null;

        // Writing null is what triggers the setup here, so it has to happen on the other thread.
        // The appender is read there too, before the main thread can touch Config.
        RunOnOtherThread(() =>
        {
            Config.Current = null;
            console = Config.GetAppender(0);
        });

        Assert.IsType<ConsoleAppender>(console);
    }

    [Fact]
    public void RegisteringAConsoleAppenderInsideTheEngine_SwapsItAndWarns()
    {
        Assert.True(Config.RegisterAppender("stdout", new ConsoleAppender()));

        Assert.IsType<EngineConsoleAppender>(Config.GetAppender(2));
        var warning = Assert.Single(Entries);
        Assert.Equal(EngineLogType.Warning, warning.Type);
        Assert.Contains("[Wevra.Core.WLogger.Config] WARN: NO LONGER SUPPORTED: RegisterAppender() called with ConsoleAppender inside of Engine.", warning.Text);
    }

    [Fact]
    public void SafeModeRuleFailure_IsWrittenToTheEngineLog()
    {
        // Building the rule is enough to log, as it is never added to a configuration. The entry
        // begins with the error text itself, without the time and logger name of an ordinary line.
        _ = new Config.LogConfig(true, LogLevel.Info, "(", new[] { "console" }, null, safeMode: true);

        var entry = Assert.Single(Entries);
        Assert.Equal(EngineLogType.Error, entry.Type);
        Assert.StartsWith("Error while creating LogConfig instance: ", entry.Text);
        Assert.EndsWith(" Default empty log config was created.", entry.Text);
    }

    /// <summary>
    /// Tears down in the reverse order of setup: the logger, then the world, then the base class
    /// state.
    /// </summary>
    public override void Dispose()
    {
        _logger.Dispose();
        _world.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs the action on a new thread and waits for it. An exception that escapes a bare thread
    /// would end the test process, so it is caught there and asserted here. The limited Join turns
    /// a deadlock into a failure instead of a hang.
    /// </summary>
    private static void RunOnOtherThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)));
        Assert.Null(thrown);
    }
}
