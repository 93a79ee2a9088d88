using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Extensions.Logging;
using Wevra.Core.WLogger;
using MelLogLevel = Microsoft.Extensions.Logging.LogLevel;
using MelLoggerFactory = Microsoft.Extensions.Logging.LoggerFactory;
using WLogLevel = Wevra.Core.WLogger.LogLevel;

namespace Bench;

/// <summary>
/// A log call with one value argument, ours through <c>Log&lt;T&gt;</c> against the logging framework in two forms:
/// its convenience extension and its fast form (a predefined message; for the disabled level also a level guard).
/// At a disabled level, and at an enabled level reaching one sink that stamps the time, takes the formatted text
/// and drops it, as our appender is handed the time and the text.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LoggingBenchmarks
{
    private const string Template = "Value {0}";

    private static readonly Action<ILogger, int, Exception?> DebugValue =
        LoggerMessage.Define<int>(MelLogLevel.Debug, new EventId(1, "Value"), Template);

    private static readonly Action<ILogger, int, Exception?> InfoValue =
        LoggerMessage.Define<int>(MelLogLevel.Information, new EventId(2, "Value"), Template);

    private readonly DiscardingAppender _appender = new();
    private readonly DiscardingProvider _provider = new();
    private ILogger _peerDisabled = null!;
    private ILogger _peerEnabled = null!;
    private MelLoggerFactory _peerDisabledFactory = null!;
    private ILoggerFactory _peerEnabledFactory = null!;

    [GlobalSetup]
    public void Setup()
    {
        Config.ClearAppenders();
        Config.RegisterAppender("discard", _appender);
        Config.Current = new Config(new[] { new Config.LogConfig(true, WLogLevel.Info, ".*", new[] { "discard" }) });

        _peerDisabledFactory = new MelLoggerFactory();
        _peerDisabled = _peerDisabledFactory.CreateLogger("Bench.LoggingBenchmarks");
        _peerEnabledFactory = MelLoggerFactory.Create(b => b.SetMinimumLevel(MelLogLevel.Trace).AddProvider(_provider));
        _peerEnabled = _peerEnabledFactory.CreateLogger("Bench.LoggingBenchmarks");

        // The same line from every enabled form, and nothing from the disabled ones.
        Ours_Enabled();
        var ours = _appender.Text;
        Peer_Enabled();
        var extension = _provider.Logger.Text;
        _provider.Logger.Text = null;
        Peer_Enabled_Define();
        if (ours != "Value 42" || extension != ours || _provider.Logger.Text != ours)
        {
            throw new InvalidOperationException($"different lines: ours {ours}, extension {extension}, predefined {_provider.Logger.Text}");
        }

        _appender.Text = null;
        Ours_Disabled();
        Peer_Disabled();
        Peer_Disabled_Define();
        Peer_Disabled_Guard();
        if (_appender.Text is not null) throw new InvalidOperationException("the disabled call wrote a line");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimeEnabledSideBySide();
        _peerDisabledFactory.Dispose();
        _peerEnabledFactory.Dispose();
    }

    [BenchmarkCategory("Disabled"), Benchmark(Baseline = true)]
    public void Peer_Disabled() => _peerDisabled.LogDebug(Template, 42);

    [BenchmarkCategory("Disabled"), Benchmark]
    public void Peer_Disabled_Define() => DebugValue(_peerDisabled, 42, null);

    [BenchmarkCategory("Disabled"), Benchmark]
    public void Peer_Disabled_Guard()
    {
        if (_peerDisabled.IsEnabled(MelLogLevel.Debug)) _peerDisabled.LogDebug(Template, 42);
    }

    [BenchmarkCategory("Disabled"), Benchmark]
    public void Ours_Disabled() => Log<LoggingBenchmarks>.Debug(Template, 42);

    [BenchmarkCategory("Enabled"), Benchmark(Baseline = true)]
    public void Peer_Enabled() => _peerEnabled.LogInformation(Template, 42);

    [BenchmarkCategory("Enabled"), Benchmark]
    public void Peer_Enabled_Define() => InfoValue(_peerEnabled, 42, null);

    [BenchmarkCategory("Enabled"), Benchmark]
    public void Ours_Enabled() => Log<LoggingBenchmarks>.Info(Template, 42);

    /// <summary>
    /// The three enabled forms in turn, a batch of calls each, so a burst of load on the shared machine falls on all
    /// of them alike (the harness runs each case in its own process, at its own moment); printed by every case's process.
    /// </summary>
    private void TimeEnabledSideBySide()
    {
        const int Rounds = 200;
        const int Calls = 20_000;
        Action[] cases = [Ours_Enabled, Peer_Enabled_Define, Peer_Enabled];
        var times = cases.Select(_ => new double[Rounds]).ToArray();
        var watch = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            for (var k = 0; k < cases.Length; k++)
            {
                // Each form leads in turn.
                var c = (r + k) % cases.Length;
                var call = cases[c];
                watch.Restart();
                for (var i = 0; i < Calls; i++) call();
                times[c][r] = watch.Elapsed.TotalNanoseconds / Calls;
            }
        }

        var medians = times.Select(t => t.Order().ElementAt(Rounds / 2)).ToArray();
        Figures.Print($"Enabled, side by side, medians of {Rounds} rounds of {Calls} calls: ours {medians[0]:F1} ns, " +
            $"predefined {medians[1]:F1} ns, extension {medians[2]:F1} ns; ratios {medians[0] / medians[1]:F2} and {medians[0] / medians[2]:F2}");
    }

    /// <summary>Takes the finished line and its time and keeps only the last.</summary>
    private sealed class DiscardingAppender : AppenderBase
    {
        public string? Text;
        public DateTime Time;

        public override void WriteMessage(WLogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
        {
            Text = message;
            Time = timeOccurred;
        }
    }

    /// <summary>A provider that says it is enabled, stamps the time, formats the message and keeps only the last.</summary>
    private sealed class DiscardingProvider : ILoggerProvider
    {
        public DiscardingLogger Logger { get; } = new();

        public ILogger CreateLogger(string categoryName) => Logger;

        public void Dispose()
        {
        }
    }

    private sealed class DiscardingLogger : ILogger
    {
        public string? Text;
        public DateTime Time;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(MelLogLevel logLevel) => true;

        public void Log<TState>(MelLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            Time = DateTime.UtcNow;
            Text = formatter(state, exception);
        }
    }
}
