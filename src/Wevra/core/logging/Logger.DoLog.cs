/*
 * Carries an enabled log call from message and arguments to the appenders. DoLog takes the
 * appender mask for the level, claims the thread's scratch, builds the text with Substitute or
 * AttachStrayExceptions, and passes it to Emit, which adds the stack trace and time and writes to
 * each appender in the mask. Either text step may set the call's exception through the ref
 * parameter when an exception arrives among the arguments. The scratch must stay claimed until the
 * appenders have returned, and the finally block then releases it.
 */
using System.Numerics;
using System.Text;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    private void DoLog(LogLevel level, Exception? e, string? message, object?[]? substitutions, bool valueForms = false)
    {
        var appenders = GetAppenders(level);
        if (appenders == 0) return;
        // A null or empty message ends the call, with or without an exception.
        if (string.IsNullOrEmpty(message)) return;
        var scratch = LogScratch.Current;
        // Returns before the try block, so a nested call cannot clear the flag that the outer call
        // still relies on.
        if (scratch.Busy) return;
        scratch.Busy = true;
        try
        {
            var text = message;
            // Without arguments or an opening brace the message is not parsed, so a doubled
            // closing brace stays doubled.
            if (substitutions is { Length: > 0 } && message.Contains('{'))
            {
                text = Substitute(message, substitutions, scratch, ref e);
            }
            else if (valueForms && substitutions is { Length: > 0 })
            {
                // An exception passed as a value to a template without placeholders is not lost:
                // Error("Failed", exception) attaches it like the exception forms do.
                text = AttachStrayExceptions(message, substitutions, ref e);
            }

            Emit(level, e, text, appenders);
        }
        finally
        {
            scratch.Busy = false;
        }
    }

    // The stack trace and the time are taken after formatting; the appenders are those the call found enabled.
    private void Emit(LogLevel level, Exception? e, string text, uint appenders)
    {
        var stackTrace = ShouldGenerateStackTrace(level) ? Environment.StackTrace : null;
        var timeOccurred = DateTime.UtcNow;
        WriteMessageToAppenders(appenders, level, name, text, e, stackTrace, timeOccurred);
    }

    private static string Substitute(string message, object?[] substitutions, LogScratch scratch, ref Exception? e)
    {
        var count = substitutions.Length;
        // Six arguments against an array of four allocate one of six, which is stored below for
        // later calls on this thread.
        var texts = scratch.ArgumentTexts.Length >= count ? scratch.ArgumentTexts : new string[count];
        StringBuilder? extra = null;
        for (var i = 0; i < count; i++)
        {
            var argument = substitutions[i];
            // Deferred text is produced only now, once the level is known to be on.
            if (argument is Func<string?> function)
            {
                argument = function();
            }
            else if (argument is Exception stray && !ContainsPlaceholder(message, i))
            {
                // An exception with no placeholder of its own becomes the call's exception if none
                // was given; further ones are collected as text.
                if (e is null)
                {
                    e = stray;
                }
                else
                {
                    extra ??= new StringBuilder();
                    extra.AppendLine("Detected exception in incorrectly formatted log:");
                    extra.AppendLine(stray.ToString());
                }
            }

            texts[i] = argument is Exception exception ? exception.ToString() : PrintUtil.ConvertToString(argument);
        }

        // The result flag can be ignored, because a failed parse sets text to the template.
        LogTemplate.TryFormat(message, new ArrayTemplateArguments(texts, count), scratch, out var text);
        // Drops the references so the thread's array does not keep argument texts alive.
        Array.Clear(texts, 0, count);
        scratch.ArgumentTexts = texts;
        // Appended after formatting, so braces in an exception's text are not read as
        // placeholders.
        return extra is null ? text : text + Environment.NewLine + extra;
    }

    private static string AttachStrayExceptions(string message, object?[] substitutions, ref Exception? e)
    {
        StringBuilder? extra = null;
        foreach (var argument in substitutions)
        {
            if (argument is not Exception stray) continue;
            if (e is null)
            {
                e = stray;
                continue;
            }

            extra ??= new StringBuilder();
            extra.AppendLine("Detected exception in incorrectly formatted log:");
            extra.AppendLine(stray.ToString());
        }

        return extra is null ? message : message + Environment.NewLine + extra;
    }

    private static bool ContainsPlaceholder(string message, int index)
    {
        // Room for two braces and the ten digits of the largest int.
        Span<char> placeholder = stackalloc char[12];
        placeholder[0] = '{';
        index.TryFormat(placeholder[1..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        placeholder[written + 1] = '}';
        return message.AsSpan().Contains(placeholder[..(written + 2)], StringComparison.Ordinal);
    }

    private static void WriteMessageToAppenders(uint mask, LogLevel level, string logName, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        while (mask != 0)
        {
            var index = BitOperations.TrailingZeroCount(mask);
            // Clears the lowest set bit: 1010 yields index 1 and leaves 1000, which yields index 3
            // and ends the loop.
            mask &= mask - 1;
            var appender = Config.GetAppender(index);
            if (appender is null) continue;
            try
            {
                if (appender is AppenderBase appenderBase) appenderBase.WriteMessage(level, logName, message, e, stackTrace, timeOccurred);
                else appender.WriteMessage(level, logName, message, e);
            }
            catch (Exception)
            {
                // An appender that fails loses only its own copy of the line.
            }
        }
    }
}
