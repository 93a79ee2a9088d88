/*
 * Receives informational messages and forwards them only when infoAppenders is not zero. Message,
 * exception and array forms end in LogList, while forms with one to three typed values end in
 * LogValues, which writes plain values straight into the template and boxes the rest. The zero
 * test is repeated in each method, rather than left to the shared code, so that a disabled call
 * returns before any further method is entered.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info(string? message)
    {
        // A cheap early exit; the value path reads the appender mask again through GetAppenders
        // before writing.
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, null, message, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info(Exception? e, string? message)
    {
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, e, message, null);
    }

    /// <summary>
    /// Both orders of message and exception reach LogList with identical arguments, and e may be
    /// null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info(string? message, Exception? e)
    {
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, e, message, null);
    }

    /// <summary>
    /// The array, which may be null, is handed on as it is, without a copy made here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void InfoParams(string? message, object?[]? substitutions)
    {
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, null, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void InfoParams(Exception? e, string? message, object?[]? substitutions)
    {
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, e, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void InfoParams(string? message, Exception? e, object?[]? substitutions)
    {
        if (infoAppenders == 0) return;
        LogList(LogLevel.Info, e, message, substitutions);
    }

    /// <summary>
    /// A value of type Func&lt;string?&gt; is run only if the level is on and the message has an
    /// opening brace, which suits costly text.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A>(string? message, A a)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, null, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A>(Exception? e, string? message, A a)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A>(string? message, Exception? e, A a)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a);
    }

    /// <summary>
    /// Boxing is avoided only if both values are plain; one other value sends the pair through the
    /// list path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B>(string? message, A a, B b)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, null, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B>(Exception? e, string? message, A a, B b)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B>(string? message, Exception? e, A a, B b)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a, b);
    }

    /// <summary>
    /// Valid indexes are 0 to 2; "{3}" leaves the whole template unfilled.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B, C>(string? message, A a, B b, C c)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, null, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B, C>(Exception? e, string? message, A a, B b, C c)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Info<A, B, C>(string? message, Exception? e, A a, B b, C c)
    {
        if (infoAppenders == 0) return;
        LogValues(LogLevel.Info, e, message, a, b, c);
    }
}
