/*
 * Gives class T static Trace calls that forward to the logger in the log field, where the level is
 * tested. Arguments are still evaluated by the caller before the forward, so an expensive
 * expression costs its time even when the line is dropped. Trace is the lowest level: an enabling
 * rule must itself be set to Trace to let it through, while a matching disabling rule of any
 * defined level stops it.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public static partial class Log<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace(string? message) => log.Trace(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace(Exception? e, string? message) => log.Trace(e, message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace(string? message, Exception? e) => log.Trace(message, e);

    /// <summary>
    /// The caller allocates the array and boxes any value types before the level is tested; for up
    /// to three values the typed overloads avoid that.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TraceParams(string? message, object?[]? substitutions) => log.TraceParams(message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TraceParams(Exception? e, string? message, object?[]? substitutions) => log.TraceParams(e, message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TraceParams(string? message, Exception? e, object?[]? substitutions) => log.TraceParams(message, e, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A>(string? message, A a) => log.Trace(message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A>(Exception? e, string? message, A a) => log.Trace(e, message, a);

    /// <summary>
    /// Chosen over Trace&lt;A, B&gt; when the second argument is typed Exception, since the more
    /// specific parameter wins; a is then the first template value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A>(string? message, Exception? e, A a) => log.Trace(message, e, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B>(string? message, A a, B b) => log.Trace(message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B>(Exception? e, string? message, A a, B b) => log.Trace(e, message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B>(string? message, Exception? e, A a, B b) => log.Trace(message, e, a, b);

    /// <summary>
    /// This is the widest typed form; a fourth value requires TraceParams.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B, C>(string? message, A a, B b, C c) => log.Trace(message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B, C>(Exception? e, string? message, A a, B b, C c) => log.Trace(e, message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Trace<A, B, C>(string? message, Exception? e, A a, B b, C c) => log.Trace(message, e, a, b, c);
}
