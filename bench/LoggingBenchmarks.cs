using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Extensions.Logging;
using Wevra.Core.WLogger;
using MelLogLevel = Microsoft.Extensions.Logging.LogLevel;
using MelLoggerFactory = Microsoft.Extensions.Logging.LoggerFactory;
using WLogLevel = Wevra.Core.WLogger.LogLevel;

namespace Bench;

/// <summary>
/// A log call with one value argument, ours through <c>Log&lt;T&gt;</c> against the logging extensions:
/// at a disabled level, and at an enabled level reaching one sink that takes the formatted text and drops it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LoggingBenchmarks
{
    private ILogger _peerDisabled = null!;
    private ILogger _peerEnabled = null!;
    private MelLoggerFactory _peerDisabledFactory = null!;
    private ILoggerFactory _peerEnabledFactory = null!;

    [GlobalSetup]
    public void Setup()
    {
        Config.ClearAppenders();
        Config.RegisterAppender("discard", new DiscardingAppender());
        Config.Current = new Config(new[] { new Config.LogConfig(true, WLogLevel.Info, ".*", new[] { "discard" }) });

        _peerDisabledFactory = new MelLoggerFactory();
        _peerDisabled = _peerDisabledFactory.CreateLogger("Bench.LoggingBenchmarks");
        _peerEnabledFactory = MelLoggerFactory.Create(b => b.SetMinimumLevel(MelLogLevel.Trace).AddProvider(new DiscardingProvider()));
        _peerEnabled = _peerEnabledFactory.CreateLogger("Bench.LoggingBenchmarks");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _peerDisabledFactory.Dispose();
        _peerEnabledFactory.Dispose();
    }

    [BenchmarkCategory("Disabled"), Benchmark(Baseline = true)]
    public void Peer_Disabled() => _peerDisabled.LogDebug("Value {0}", 42);

    [BenchmarkCategory("Disabled"), Benchmark]
    public void Ours_Disabled() => Log<LoggingBenchmarks>.Debug("Value {0}", 42);

    [BenchmarkCategory("Enabled"), Benchmark(Baseline = true)]
    public void Peer_Enabled() => _peerEnabled.LogInformation("Value {0}", 42);

    [BenchmarkCategory("Enabled"), Benchmark]
    public void Ours_Enabled() => Log<LoggingBenchmarks>.Info("Value {0}", 42);

    /// <summary>Takes the finished line and drops it.</summary>
    private sealed class DiscardingAppender : AppenderBase
    {
        public int Length;

        public override void WriteMessage(WLogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred) =>
            Length = message.Length;
    }

    /// <summary>A provider that says it is enabled, formats the message and drops the text.</summary>
    private sealed class DiscardingProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new DiscardingLogger();

        public void Dispose()
        {
        }
    }

    private sealed class DiscardingLogger : ILogger
    {
        public int Length;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(MelLogLevel logLevel) => true;

        public void Log<TState>(MelLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Length = formatter(state, exception).Length;
    }
}
