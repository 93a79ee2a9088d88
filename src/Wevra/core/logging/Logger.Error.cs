/*
 * Accepts error messages from callers and returns at once while errorAppenders is zero. Past that
 * test, exceptions and argument arrays travel through LogList, and one to three typed values
 * travel through LogValues, which avoids boxing when the values are plain and the message has a
 * placeholder. Each method holds just the test and one forwarding call, so inlining it costs the
 * call site little and the heavier work stays in the shared methods.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error(string? message)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, null, message, null);
    }

    /// <summary>
    /// The exception travels beside the message and takes no placeholder number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error(Exception? e, string? message)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, e, message, null);
    }

    /// <summary>
    /// Chosen when the argument's static type is Exception. A subclass type binds to the one-value
    /// form, where DoLog attaches it if the message has no opening brace.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error(string? message, Exception? e)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, e, message, null);
    }

    /// <summary>
    /// Use this for arguments already held in an array; Error would treat an object[] as a single
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ErrorParams(string? message, object?[]? substitutions)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, null, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ErrorParams(Exception? e, string? message, object?[]? substitutions)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, e, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ErrorParams(string? message, Exception? e, object?[]? substitutions)
    {
        if (errorAppenders == 0) return;
        LogList(LogLevel.Error, e, message, substitutions);
    }

    /// <summary>
    /// With one value only index 0 is valid; "{1}" makes the template fail, and it is then logged
    /// as written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A>(string? message, A a)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, null, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A>(Exception? e, string? message, A a)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A>(string? message, Exception? e, A a)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B>(string? message, A a, B b)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, null, message, a, b);
    }

    /// <summary>
    /// Here a fills {0} and b fills {1}; e is not counted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B>(Exception? e, string? message, A a, B b)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B>(string? message, Exception? e, A a, B b)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B, C>(string? message, A a, B b, C c)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, null, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B, C>(Exception? e, string? message, A a, B b, C c)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a, b, c);
    }

    /// <summary>
    /// Differs from the exception-first form only in parameter order; both forward the same
    /// arguments.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Error<A, B, C>(string? message, Exception? e, A a, B b, C c)
    {
        if (errorAppenders == 0) return;
        LogValues(LogLevel.Error, e, message, a, b, c);
    }
}
