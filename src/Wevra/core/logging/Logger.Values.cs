/*
 * Holds the entry points that take the level as an argument and the shared path for one to three
 * typed values. LogValues sends values to LogPlain when their types are all plain and the message
 * has an opening brace; otherwise it boxes them into an array for DoLog. LogPlain fills the
 * template from a struct of the values and ends in Emit, as DoLog does.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    public void Log(LogLevel level, string? message, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, null, message, substitutions);
    }

    public void Log(LogLevel level, Exception? e, string? message, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, e, message, substitutions);
    }

    public void Log(LogLevel level, string? message, Exception? e, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, e, message, substitutions);
    }

    /// <summary>
    /// One unsigned comparison covers both ends, as a negative number turns into a large one.
    /// Levels outside the range are ignored without an exception.
    /// </summary>
    private static bool IsLevel(LogLevel level) => (uint)level <= (uint)LogLevel.Error;

    // Values stay in their own types until the level is known to be on. Plain values and strings are then
    // written straight into the template; anything else goes through the list path (boxed).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A>(LogLevel level, Exception? e, string? message, A a)
    {
        if (ValueText.IsPlain<A>() && message is not null && message.Contains('{'))
        {
            // NoValue fills the unused type slots, and the count of 1 makes any index above 0 fail
            // the template.
            LogPlain(level, e, message, 1, a, default(NoValue), default(NoValue));
            return;
        }

        // Also takes null messages and those without a placeholder; valueForms lets DoLog attach
        // an exception passed as a value.
        DoLog(level, e, message, new object?[] { a }, valueForms: true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A, B>(LogLevel level, Exception? e, string? message, A a, B b)
    {
        // One value that is not plain sends both through the array.
        if (ValueText.IsPlain<A>() && ValueText.IsPlain<B>() && message is not null && message.Contains('{'))
        {
            LogPlain(level, e, message, 2, a, b, default(NoValue));
            return;
        }

        DoLog(level, e, message, new object?[] { a, b }, valueForms: true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A, B, C>(LogLevel level, Exception? e, string? message, A a, B b, C c)
    {
        if (ValueText.IsPlain<A>() && ValueText.IsPlain<B>() && ValueText.IsPlain<C>() && message is not null && message.Contains('{'))
        {
            LogPlain(level, e, message, 3, a, b, c);
            return;
        }

        DoLog(level, e, message, new object?[] { a, b, c }, valueForms: true);
    }

    // The same steps as DoLog for values that are neither functions, exceptions nor collections.
    private void LogPlain<A, B, C>(LogLevel level, Exception? e, string message, int count, A a, B b, C c)
    {
        var appenders = GetAppenders(level);
        if (appenders == 0) return;
        var scratch = LogScratch.Current;
        // Must precede the try block, or the finally would release a scratch held by an outer
        // call.
        if (scratch.Busy) return;
        scratch.Busy = true;
        try
        {
            // The arguments go in as a generic struct, so they are not boxed; on a failed parse
            // text is the unfilled template.
            LogTemplate.TryFormat(message, new ValueTemplateArguments<A, B, C>(count, a, b, c), scratch, out var text);
            Emit(level, e, text, appenders);
        }
        finally
        {
            scratch.Busy = false;
        }
    }
}
