/*
 * Gives class T static Error calls that pass their arguments unchanged, in the same order, to the
 * logger in the log field. The exception may stand before or after the message, and values come
 * typed or, through ErrorParams, as an array. Error is the highest level, so a matching enabling
 * rule at any defined level lets it through, and a disabling rule stops it just when that rule's
 * own level is Error.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public static partial class Log<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error(string? message) => log.Error(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error(Exception? e, string? message) => log.Error(e, message);

    /// <summary>
    /// A second argument of static type Exception fits Error&lt;A&gt; equally well, and C# then
    /// prefers this non-generic method, so it is logged as the exception and not as a template
    /// value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error(string? message, Exception? e) => log.Error(message, e);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ErrorParams(string? message, object?[]? substitutions) => log.ErrorParams(message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ErrorParams(Exception? e, string? message, object?[]? substitutions) => log.ErrorParams(e, message, substitutions);

    /// <summary>
    /// The array stays last, after the exception; an exception placed inside the array would be
    /// passed on as an ordinary value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ErrorParams(string? message, Exception? e, object?[]? substitutions) => log.ErrorParams(message, e, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A>(string? message, A a) => log.Error(message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A>(Exception? e, string? message, A a) => log.Error(e, message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A>(string? message, Exception? e, A a) => log.Error(message, e, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B>(string? message, A a, B b) => log.Error(message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B>(Exception? e, string? message, A a, B b) => log.Error(e, message, a, b);

    /// <summary>
    /// With an Exception-typed second argument this overload wins over Error&lt;A, B, C&gt;, so a
    /// and b are the first two template values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B>(string? message, Exception? e, A a, B b) => log.Error(message, e, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B, C>(string? message, A a, B b, C c) => log.Error(message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B, C>(Exception? e, string? message, A a, B b, C c) => log.Error(e, message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error<A, B, C>(string? message, Exception? e, A a, B b, C c) => log.Error(message, e, a, b, c);
}
