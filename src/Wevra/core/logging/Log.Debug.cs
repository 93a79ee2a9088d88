/*
 * Gives class T static Debug calls, each a one-line forward to the method of the same shape on the
 * log field, which is set once per T. Callers pass a plain message, an argument array through
 * DebugParams, or one to three typed values, with an exception before or after the message if
 * there is one. Under the default rule, which starts at Info, GetAppenders yields mask 0 for this
 * level.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public static partial class Log<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug(string? message) => log.Debug(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug(Exception? e, string? message) => log.Debug(e, message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug(string? message, Exception? e) => log.Debug(message, e);

    /// <summary>
    /// The separate name keeps an object array from binding to Debug&lt;A&gt; as one single value;
    /// without a params modifier, the caller builds the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DebugParams(string? message, object?[]? substitutions) => log.DebugParams(message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DebugParams(Exception? e, string? message, object?[]? substitutions) => log.DebugParams(e, message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DebugParams(string? message, Exception? e, object?[]? substitutions) => log.DebugParams(message, e, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A>(string? message, A a) => log.Debug(message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A>(Exception? e, string? message, A a) => log.Debug(e, message, a);

    /// <summary>
    /// A second argument of static type Exception binds here and not to Debug&lt;A, B&gt;, because
    /// a concrete parameter type is more specific than a type parameter.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A>(string? message, Exception? e, A a) => log.Debug(message, e, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B>(string? message, A a, B b) => log.Debug(message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B>(Exception? e, string? message, A a, B b) => log.Debug(e, message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B>(string? message, Exception? e, A a, B b) => log.Debug(message, e, a, b);

    /// <summary>
    /// Three values are the limit of the typed form; longer lists go through DebugParams.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B, C>(string? message, A a, B b, C c) => log.Debug(message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B, C>(Exception? e, string? message, A a, B b, C c) => log.Debug(e, message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug<A, B, C>(string? message, Exception? e, A a, B b, C c) => log.Debug(message, e, a, b, c);
}
