/*
 * Checks the text ConsoleAppender produces, both written to a given writer by WriteMessage and
 * returned as a string by FormatLine. A line holds the time with its UTC offset, the logger name
 * in brackets, the level word and the message, followed by an exception block if there is one. The
 * appender is used directly, without the key registry or the current configuration, so no logging
 * state has to be reset. A fixed UTC time keeps the expected strings constant.
 */
using System.Text.RegularExpressions;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class ConsoleAppenderTests
{
    private static readonly DateTime Noon = new(2024, 3, 5, 12, 7, 9, DateTimeKind.Utc);

    [Fact]
    public void Line_PrintsUtcTimeWithZeroOffset_NameLevelWordAndMessage()
    {
        var output = new StringWriter();

        // The offset is +00:00 because the time is of UTC kind. The stack text is passed in but
        // must not show up in the output.
        new ConsoleAppender(output).WriteMessage(LogLevel.Warn, "Some.Logger", "careful", null, "ignored stack", Noon);

        Assert.Equal("2024-03-05 12:07:09+00:00 [Some.Logger] WARN: careful" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void WriterThatCannotBeWritten_LosesTheLineWithoutThrowing()
    {
        // A terminal redirected to a full disk, or closed.
        var full = new StreamWriter(new FullStream()) { AutoFlush = true };
        var closed = new StringWriter();
        closed.Dispose();

        // There is no assert, because an exception leaving WriteMessage fails the test by itself.
        // AutoFlush makes the stream fail during the call and not at some later flush.
        new ConsoleAppender(full).WriteMessage(LogLevel.Error, "n", "lost", null, null, Noon);
        new ConsoleAppender(closed).WriteMessage(LogLevel.Error, "n", "lost", null, null, Noon);
    }

    [Fact]
    public void LocalTime_PrintsTheOffsetOfThatInstant()
    {
        var local = Noon.ToLocalTime();
        var expectedOffset = TimeZoneInfo.Local.GetUtcOffset(Noon);

        var line = ConsoleAppender.FormatLine(LogLevel.Info, "n", "m", null, local);

        // A custom TimeSpan format drops the sign, so minus five hours prints as "05:00" and the
        // sign is added by hand. The offset is the one valid at Noon, which daylight saving can
        // make differ from today's.
        var sign = expectedOffset < TimeSpan.Zero ? "-" : "+";
        Assert.StartsWith(local.ToString("yyyy-MM-dd HH:mm:ss") + sign + expectedOffset.ToString(@"hh\:mm"), line);
    }

    [Theory]
    [InlineData(LogLevel.Trace, "TRACE")]
    [InlineData(LogLevel.Debug, "DEBUG")]
    [InlineData(LogLevel.Info, "INFO")]
    [InlineData(LogLevel.Warn, "WARN")]
    [InlineData(LogLevel.Error, "ERROR")]
    public void LevelWords(LogLevel level, string word)
    {
        Assert.Contains("] " + word + ": ", ConsoleAppender.FormatLine(level, "n", "m", null, Noon));
    }

    [Fact]
    public void LineWithException_AddsTypeMessageAndStackTraceLines()
    {
        // The exception is really thrown because its stack trace is filled in only then.
        Exception thrown;
        try
        {
            throw new InvalidOperationException("it broke");
        }
        catch (Exception e)
        {
            thrown = e;
        }

        var line = ConsoleAppender.FormatLine(LogLevel.Error, "n", "failed", thrown, Noon);

        var lines = line.Split('\n');
        Assert.Equal("2024-03-05 12:07:09+00:00 [n] ERROR: failed", lines[0]);
        Assert.Equal("  Exception: System.InvalidOperationException: it broke", lines[1]);
        Assert.Matches(new Regex("^\\s+at .*" + nameof(LineWithException_AddsTypeMessageAndStackTraceLines)), lines[2]);
    }

    [Fact]
    public void ExceptionWithoutStackTrace_EndsAfterItsMessageLine()
    {
        var line = ConsoleAppender.FormatLine(LogLevel.Error, "n", "failed", new InvalidOperationException("never thrown"), Noon);

        // An exception that was never thrown has a null stack trace, so the text stops after the
        // message line, which ends in a bare \n on each platform.
        Assert.EndsWith("  Exception: System.InvalidOperationException: never thrown\n", line);
    }

    private sealed class FullStream : MemoryStream
    {
        /// <summary>
        /// Both overloads are overridden so that the write fails whether StreamWriter hands over an
        /// array or a span.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
