/*
 * Gives class T static Warn calls, thin forwards to the logger that the log field keeps for T. A
 * message can come alone, with one to three typed values, or with an array through WarnParams, and
 * an exception can stand on either side of it. Warn passes the default rule, which starts at Info;
 * a matching disabling rule stops it when set to Warn or Error.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public static partial class Log<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn(string? message) => log.Warn(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn(Exception? e, string? message) => log.Warn(e, message);

    /// <summary>
    /// A bare null as second argument binds here, because no type can be inferred from it for
    /// Warn&lt;A&gt;; it then means that there is no exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn(string? message, Exception? e) => log.Warn(message, e);

    /// <summary>
    /// Takes a ready array, not a variable argument list; the distinct name stops that array from
    /// being taken as the single value of Warn&lt;A&gt;.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WarnParams(string? message, object?[]? substitutions) => log.WarnParams(message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WarnParams(Exception? e, string? message, object?[]? substitutions) => log.WarnParams(e, message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WarnParams(string? message, Exception? e, object?[]? substitutions) => log.WarnParams(message, e, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A>(string? message, A a) => log.Warn(message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A>(Exception? e, string? message, A a) => log.Warn(e, message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A>(string? message, Exception? e, A a) => log.Warn(message, e, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B>(string? message, A a, B b) => log.Warn(message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B>(Exception? e, string? message, A a, B b) => log.Warn(e, message, a, b);

    /// <summary>
    /// An Exception-typed second argument selects this overload over Warn&lt;A, B, C&gt;, whose
    /// first value would otherwise receive it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B>(string? message, Exception? e, A a, B b) => log.Warn(message, e, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B, C>(string? message, A a, B b, C c) => log.Warn(message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B, C>(Exception? e, string? message, A a, B b, C c) => log.Warn(e, message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warn<A, B, C>(string? message, Exception? e, A a, B b, C c) => log.Warn(message, e, a, b, c);
}
