/*
 * Points the process-wide log configuration at one static queue. Instances share that queue, so
 * captures must not overlap: constructing a second one empties what the first has gathered.
 */
using System.Collections.Concurrent;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Support;

/// <summary>Sends every log line to memory while alive, then puts the previous configuration back.</summary>
public sealed class LogCapture : IDisposable
{
    private const string Key = "gamecapture";
    private static readonly Sink Lines = new();
    private readonly Config previous;

    public LogCapture()
    {
        Lines.Clear();
        Config.RegisterAppender(Key, Lines);
        previous = Config.Current;
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { Key }) });
    }

    /// <summary>
    /// A snapshot: lines logged later appear only when the property is read again.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Name, string Message)> All => Lines.ToArray();

    public IEnumerable<string> Messages(LogLevel level) => All.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose()
    {
        // Restored before clearing, so that new lines stop being routed here first.
        Config.Current = previous;
        Lines.Clear();
    }

    private sealed class Sink : ConcurrentQueue<(LogLevel, string, string)>, IAppender
    {
        public void WriteMessage(LogLevel level, string name, string message, Exception? e) => Enqueue((level, name, message));
    }
}
