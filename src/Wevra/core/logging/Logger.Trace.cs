/*
 * Forwards trace messages, and does nothing beyond one comparison while traceAppenders is zero.
 * When the level is on, typed values go to LogValues in their own types, and the remaining forms
 * go to LogList with an optional exception and argument array. Keeping the test in these small
 * inlined methods lets trace calls stay in busy code, as a disabled one neither boxes its typed
 * values nor reaches the formatter.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace(string? message)
    {
        // The arguments have been evaluated by this point, so an interpolated string costs its
        // full price even when the level is off.
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, null, message, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace(Exception? e, string? message)
    {
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, e, message, null);
    }

    /// <summary>
    /// A variable typed as an Exception subclass selects the one-value form, not this one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace(string? message, Exception? e)
    {
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, e, message, null);
    }

    /// <summary>
    /// Takes the arguments as one array, which the caller allocates whether or not the level is on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TraceParams(string? message, object?[]? substitutions)
    {
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, null, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TraceParams(Exception? e, string? message, object?[]? substitutions)
    {
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, e, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TraceParams(string? message, Exception? e, object?[]? substitutions)
    {
        if (traceAppenders == 0) return;
        LogList(LogLevel.Trace, e, message, substitutions);
    }

    /// <summary>
    /// A is inferred from the argument's static type, and that type decides in LogValues whether
    /// the value counts as plain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A>(string? message, A a)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, null, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A>(Exception? e, string? message, A a)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A>(string? message, Exception? e, A a)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a);
    }

    /// <summary>
    /// A repeated index is allowed: "{0}{1}{0}" with "x" and "y" gives "xyx".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B>(string? message, A a, B b)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, null, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B>(Exception? e, string? message, A a, B b)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B>(string? message, Exception? e, A a, B b)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B, C>(string? message, A a, B b, C c)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, null, message, a, b, c);
    }

    /// <summary>
    /// The exception is passed on separately, so a, b and c keep the indexes 0, 1 and 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B, C>(Exception? e, string? message, A a, B b, C c)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trace<A, B, C>(string? message, Exception? e, A a, B b, C c)
    {
        if (traceAppenders == 0) return;
        LogValues(LogLevel.Trace, e, message, a, b, c);
    }
}
