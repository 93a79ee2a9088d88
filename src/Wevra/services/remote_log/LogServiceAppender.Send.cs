/*
 * Builds a remote log entry from one log line and passes it to the log service as a one-entry
 * batch. WriteMessage calls Send after sampling, once per line or once per inner exception of an
 * aggregate. The entry's map is filled first and then handed to the modifiers, so what they leave
 * in it is what gets sent.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Log;

// One line into one entry: the filters, the fields in order, the modifiers, then the send.
public partial class LogServiceAppender
{
    /// <summary>
    /// Relies on WriteMessage having returned early when logService is null. An exception takes
    /// precedence over the stackTrace argument.
    /// </summary>
    private void Send(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTimeOffset timeOccurred)
    {
        // Lines about the log service itself would feed back into it.
        if (logService!.IsDisposed || message.Contains("log/v1", StringComparison.Ordinal) ||
            message.Contains("Dropping log messages", StringComparison.Ordinal) || name.Contains(LogServiceAppenderNameSpace, StringComparison.Ordinal))
        {
            return;
        }

        var levelWord = LevelWord(level);
        var entry = new Dictionary<string, string?>
        {
            ["logName"] = name,
            ["logLevel"] = levelWord,
            ["message"] = message,
            ["occurredAtTime"] = timeOccurred.ToString("yyyy-MM-dd HH:mm:sszzz", CultureInfo.InvariantCulture),
        };
        if (e is not null)
        {
            // Type names run from outermost to innermost, while message and trace come from the
            // innermost: an InvalidOperationException around an IOException gives
            // "InvalidOperationException-IOException" with the IOException's message.
            var types = new StringBuilder(e.GetType().Name);
            var innermost = e;
            for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            {
                types.Append('-').Append(inner.GetType().Name);
                innermost = inner;
            }

            entry["exceptionType"] = types.ToString();
            entry["exceptionMessage"] = innermost.Message;
            entry["stackTrace"] = innermost.StackTrace is { } trace ? Cut(trace) : "null";
        }
        else if (stackTrace is not null)
        {
            entry["stackTrace"] = Cut(stackTrace);
        }

        // The level word is passed separately below, so a modifier that changes "logLevel" does
        // not change the entry's own level.
        foreach (var modifier in modifiers) modifier.Modify(entry);
        logService.Log(new[] { new LogEntry(levelWord, entry) }, DeviceInfoBatchModifiers).IgnoreErrors();
    }

    /// <summary>
    /// A level missing from the map is written as its number, so a value of 42 gives "42".
    /// </summary>
    private static string LevelWord(LogLevel level) =>
        logLevelToString.TryGetValue(level, out var word) ? word : ((int)level).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Text of exactly 5000 characters stays whole; 5001 loses its last one.
    /// </summary>
    private static string Cut(string text) => text.Length <= StackTraceMaxLength ? text : text[..StackTraceMaxLength];
}
