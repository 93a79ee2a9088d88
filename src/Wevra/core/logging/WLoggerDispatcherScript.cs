using System.Globalization;
using Platform.Engine;

namespace Wevra.Core.WLogger;

/// <summary>
/// The per-frame half of the engine log appender: main-thread lines are written at once, lines of other
/// threads are queued and written, in order, during the next frame.
/// </summary>
public class WLoggerDispatcherScript : EngineComponent
{
    internal static readonly Dictionary<LogLevel, string> levelIndicators = ConsoleAppender.levelIndicators;

    [ThreadStatic]
    private static bool isEngineThread;

    private readonly object lockObj;
    private Queue<LogMessage> writeQueue;
    private Queue<LogMessage> readQueue;
    private EngineWorld? world;

    public WLoggerDispatcherScript()
    {
        lockObj = new object();
        writeQueue = new Queue<LogMessage>();
        readQueue = new Queue<LogMessage>();
    }

    /// <summary>True on the threads that made an engine log appender: the engine's main thread.</summary>
    public static bool IsEngineThread
    {
        get => isEngineThread;
        set => isEngineThread = value;
    }

    public void AddLogMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        if (OnOwnMainThread())
        {
            WriteMessage(level, name, message, e, stackTrace, timeOccurred);
            return;
        }

        lock (lockObj)
        {
            writeQueue.Enqueue(new LogMessage(level, name, message, e, stackTrace, timeOccurred));
        }
    }

    public void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        var log = (world ?? EngineWorld.Current)?.Log;
        if (log is null) return;
        var line = FormatLine(level, name, message, e is not null, timeOccurred);
        // Each entry names its logger, so a reader of the engine's log can tell the kit's copies from the engine's own.
        switch (level)
        {
            case LogLevel.Warn:
                log.Warning(line, name);
                break;
            case LogLevel.Error:
                log.Error(line, name);
                break;
            default:
                log.Write(line, name);
                break;
        }

        if (e is not null) log.Exception(e, name);
    }

    public void ProcessLoggedMessages()
    {
        if (OnOwnMainThread()) WriteAllMessages();
    }

    internal static string FormatLine(LogLevel level, string name, string message, bool withException, DateTime timeOccurred)
    {
        var local = ConsoleAppender.ToStamp(timeOccurred.ToLocalTime());
        var stamp = local.ToString("yyyy-MM-dd HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
        var line = stamp + " [" + name + "] " + ConsoleAppender.LevelWord(level) + ": " + message;
        return withException ? line + " - with exception:" : line;
    }

    protected override void OnCreate() => world = EngineWorld.Current;

    protected override void OnFrame() => WriteAllMessages();

    private void WriteAllMessages()
    {
        Queue<LogMessage> taken;
        lock (lockObj)
        {
            if (writeQueue.Count == 0) return;
            (writeQueue, readQueue) = (readQueue, writeQueue);
            taken = readQueue;
        }

        // Written outside the lock, so logging threads never wait on the engine's log.
        while (taken.Count > 0)
        {
            var record = taken.Dequeue();
            WriteMessage(record.Level, record.Name, record.Message, record.Exception, record.LogStackTraceAsString, record.TimeOccurred);
        }
    }

    // Tests make many worlds on many threads; a thread marked for an earlier world must not write into this one directly.
    private bool OnOwnMainThread() => isEngineThread && world is { IsDisposed: false } w && w.IsMainThread;
}
