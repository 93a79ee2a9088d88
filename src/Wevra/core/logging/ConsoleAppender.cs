using System.Globalization;
using System.Text;

namespace Wevra.Core.WLogger;

/// <summary>Writes each line, with its exception, to standard output in one write.</summary>
public class ConsoleAppender : AppenderBase
{
    internal static readonly Dictionary<LogLevel, string> levelIndicators = new()
    {
        [LogLevel.Trace] = "TRACE",
        [LogLevel.Debug] = "DEBUG",
        [LogLevel.Info] = "INFO",
        [LogLevel.Warn] = "WARN",
        [LogLevel.Error] = "ERROR",
    };

    private readonly TextWriter? writer;

    public ConsoleAppender()
    {
    }

    /// <summary>Writes to the given writer in place of standard output.</summary>
    internal ConsoleAppender(TextWriter writer)
    {
        this.writer = writer;
    }

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        var line = FormatLine(level, name, message, e, timeOccurred);
        try
        {
            (writer ?? Console.Out).Write(line + Environment.NewLine);
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // A closed or full terminal loses the line; logging never fails its caller.
        }
    }

    internal static string FormatLine(LogLevel level, string name, string message, Exception? e, DateTime timeOccurred)
    {
        // The offset printed is the one of that instant: +00:00 for the UTC time the logger stamps.
        var stamp = ToStamp(timeOccurred);
        var sb = new StringBuilder(64 + message.Length);
        sb.Append(stamp.ToString("yyyy-MM-dd HH:mm:sszzz", CultureInfo.InvariantCulture))
            .Append(" [").Append(name).Append("] ")
            .Append(LevelWord(level)).Append(": ").Append(message);
        if (e is not null)
        {
            sb.Append("\n  Exception: ").Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n')
                .Append(e.StackTrace);
        }

        return sb.ToString();
    }

    /// <summary>The instant with its own offset; a value too close to the calendar's ends to shift keeps offset zero.</summary>
    internal static DateTimeOffset ToStamp(DateTime time)
    {
        try
        {
            return new DateTimeOffset(time);
        }
        catch (ArgumentOutOfRangeException)
        {
            return new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), TimeSpan.Zero);
        }
    }

    internal static string LevelWord(LogLevel level) =>
        levelIndicators.TryGetValue(level, out var word) ? word : ((int)level).ToString(CultureInfo.InvariantCulture);
}
