/*
 * Takes debug messages from callers and drops them at once while debugAppenders is zero.
 * Otherwise, calls without typed values go to LogList, and calls with one to three values go to
 * LogValues, which chooses between writing them directly and boxing them into a list. The methods
 * are kept tiny and marked for inlining so that the zero test sits at the call site and a disabled
 * call boxes no typed value.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug(string? message)
    {
        // Only the logging work is skipped here; the caller has already evaluated the arguments.
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, null, message, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug(Exception? e, string? message)
    {
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, e, message, null);
    }

    /// <summary>
    /// Same result as the exception-first form. An exception whose static type is a subclass binds
    /// to the one-value form instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug(string? message, Exception? e)
    {
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, e, message, null);
    }

    /// <summary>
    /// The separate name matters: an object[] passed to Debug would bind as one value, while here
    /// it is handed on as the list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void DebugParams(string? message, object?[]? substitutions)
    {
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, null, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void DebugParams(Exception? e, string? message, object?[]? substitutions)
    {
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, e, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void DebugParams(string? message, Exception? e, object?[]? substitutions)
    {
        if (debugAppenders == 0) return;
        LogList(LogLevel.Debug, e, message, substitutions);
    }

    /// <summary>
    /// The value keeps its own type A up to LogValues, so nothing is boxed before the level test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A>(string? message, A a)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, null, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A>(Exception? e, string? message, A a)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A>(string? message, Exception? e, A a)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a);
    }

    /// <summary>
    /// Placeholders count from zero, so "{1}{0}" with "x" and "y" gives "yx".
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B>(string? message, A a, B b)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, null, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B>(Exception? e, string? message, A a, B b)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B>(string? message, Exception? e, A a, B b)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a, b);
    }

    /// <summary>
    /// Three is the most typed values taken; longer lists need DebugParams.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B, C>(string? message, A a, B b, C c)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, null, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B, C>(Exception? e, string? message, A a, B b, C c)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Debug<A, B, C>(string? message, Exception? e, A a, B b, C c)
    {
        if (debugAppenders == 0) return;
        LogValues(LogLevel.Debug, e, message, a, b, c);
    }
}
