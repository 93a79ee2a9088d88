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

    /// <summary>Raised for every entry as it is kept, with its source, on the thread that wrote it, after <see cref="MessageLogged"/>.</summary>
    public event Action<EngineLogEntry>? EntryLogged;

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
    public void Write(string text, string? source = null) =>
        Add(text, _stackTraceForPlainEntries ? CallerStackTrace(2) : string.Empty, EngineLogType.Log, source);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Warning(string text, string? source = null) => Add(text, CallerStackTrace(2), EngineLogType.Warning, source);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string text, string? source = null) => Add(text, CallerStackTrace(2), EngineLogType.Error, source);

    /// <summary>An exception entry: the text is "Type: message", the stack trace the exception's own (else the writing call's).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Exception(Exception exception, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var stackTrace = exception.StackTrace ?? CallerStackTrace(2);
        Add($"{exception.GetType().FullName}: {exception.Message}", stackTrace, EngineLogType.Exception, source);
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

    private void Add(string? text, string stackTrace, EngineLogType type, string? source)
    {
        var entry = new EngineLogEntry(text ?? string.Empty, stackTrace, type, source);
        lock (_entries)
        {
            if (_entries.Count == EntryLimit)
            {
                _entries.Dequeue();
            }

            _entries.Enqueue(entry);
        }

        foreach (var handler in MessageLogged?.GetInvocationList() ?? [])
        {
            Notify(() => ((Action<string, string, EngineLogType>)handler)(entry.Text, stackTrace, type));
        }

        foreach (var handler in EntryLogged?.GetInvocationList() ?? [])
        {
            Notify(() => ((Action<EngineLogEntry>)handler)(entry));
        }
    }

    private static void Notify(Action call)
    {
        try
        {
            call();
        }
        catch (Exception)
        {
            // A failing listener must not break the writer or the other listeners.
        }
    }
}
