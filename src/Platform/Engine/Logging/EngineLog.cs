using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>
/// The engine log. Safe from any thread; <see cref="MessageLogged"/> is raised on the writing thread.
/// Entries are kept for tests to read, the oldest dropped past <see cref="EntryLimit"/>.
/// </summary>
public sealed class EngineLog
{
    /// <summary>How many entries are kept for <see cref="Entries"/>.</summary>
    public const int EntryLimit = 10_000;

    private readonly Queue<EngineLogEntry> _entries = new();
    private volatile bool _stackTraceForPlainEntries = true;

    /// <summary>Raised for every entry with its text, stack trace and type, on the thread that wrote it.</summary>
    public event Action<string, string, EngineLogType>? MessageLogged;

    /// <summary>A snapshot of the kept entries, oldest first.</summary>
    public IReadOnlyList<EngineLogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Whether plain entries carry the writing call's stack trace (warnings and errors always do).</summary>
    public bool StackTraceForPlainEntries
    {
        get => _stackTraceForPlainEntries;
        set => _stackTraceForPlainEntries = value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Write(string text) =>
        Add(text, _stackTraceForPlainEntries ? CallerStackTrace(2) : string.Empty, EngineLogType.Log);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Warning(string text) => Add(text, CallerStackTrace(2), EngineLogType.Warning);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string text) => Add(text, CallerStackTrace(2), EngineLogType.Error);

    /// <summary>An exception entry: the text is "Type: message", the stack trace the exception's own (else the writing call's).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var stackTrace = exception.StackTrace ?? CallerStackTrace(2);
        Add($"{exception.GetType().FullName}: {exception.Message}", stackTrace, EngineLogType.Exception);
    }

    /// <summary>Forgets the kept entries.</summary>
    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    // skipFrames counts from this method: 1 is the log method, 2 its caller.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerStackTrace(int skipFrames) => new StackTrace(skipFrames, false).ToString();

    private void Add(string? text, string stackTrace, EngineLogType type)
    {
        text ??= string.Empty;
        lock (_entries)
        {
            if (_entries.Count == EntryLimit)
            {
                _entries.Dequeue();
            }

            _entries.Enqueue(new EngineLogEntry(text, stackTrace, type));
        }

        var handlers = MessageLogged;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, EngineLogType>)handler)(text, stackTrace, type);
            }
            catch (Exception)
            {
                // A failing listener must not break the writer or the other listeners.
            }
        }
    }
}
