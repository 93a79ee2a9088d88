/*
 * Keeps log lines in memory so that tests can search them by level or logger name. The constructor
 * swaps in a configuration that sends everything to one static sink, and Dispose puts the saved
 * one back. Because the sink is shared, two captures alive together would clear each other's
 * lines.
 */
using System.Collections.Concurrent;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Net;

/// <summary>
/// Routes every log line to memory while alive, then restores the previous configuration and the clock.
/// Use only in the process-state collection.
/// </summary>
public sealed class NetLogCapture : IDisposable
{
    private const string Key = "netcapture";
    private static readonly Appender Sink = new();
    private readonly Config _previous;

    public NetLogCapture()
    {
        Sink.Lines.Clear();
        Config.RegisterAppender(Key, Sink);
        // Must be read before the next line replaces it, or Dispose would restore the capture
        // itself.
        _previous = Config.Current;
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { Key }) });
    }

    /// <summary>
    /// A copy, so lines logged meanwhile do not disturb a test's enumeration.
    /// </summary>
    public IReadOnlyList<Line> Lines => Sink.Lines.ToArray();

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public IEnumerable<string> PreconditionFailures =>
        Lines.Where(l => l.Name == "Wevra.Core.ErrorHandling.PreconditionsFail").Select(l => l.Message);

    public void Dispose()
    {
        Config.Current = _previous;
        TimeUtil.OverrideDateTimeUtc = null;
        Sink.Lines.Clear();
    }

    public sealed record Line(LogLevel Level, string Name, string Message, Exception? Exception);

    private sealed class Appender : IAppender
    {
        public ConcurrentQueue<Line> Lines { get; } = new();

        public void WriteMessage(LogLevel level, string name, string message, Exception? e) =>
            Lines.Enqueue(new Line(level, name, message, e));
    }
}
