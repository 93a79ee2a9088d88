/*
 * Gives class T static Info calls that hand over to its own logger, held in the log field, so
 * Log<X> and Log<Y> write under different names. Plain, typed and array forms exist with and
 * without an exception, and the overload chosen at compile time decides which argument is treated
 * as the exception. Info is the lowest level that the default rule in Current sends to the
 * console.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public static partial class Log<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info(string? message) => log.Info(message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info(Exception? e, string? message) => log.Info(e, message);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info(string? message, Exception? e) => log.Info(message, e);

    /// <summary>
    /// Passing an object array to Info instead would infer A as object[] and hand over one value;
    /// this name makes its elements the separate values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InfoParams(string? message, object?[]? substitutions) => log.InfoParams(message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InfoParams(Exception? e, string? message, object?[]? substitutions) => log.InfoParams(e, message, substitutions);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void InfoParams(string? message, Exception? e, object?[]? substitutions) => log.InfoParams(message, e, substitutions);

    /// <summary>
    /// The type parameter carries a number or other struct to the logger as it is, whereas an
    /// object array would box it at the call site.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A>(string? message, A a) => log.Info(message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A>(Exception? e, string? message, A a) => log.Info(e, message, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A>(string? message, Exception? e, A a) => log.Info(message, e, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B>(string? message, A a, B b) => log.Info(message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B>(Exception? e, string? message, A a, B b) => log.Info(e, message, a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B>(string? message, Exception? e, A a, B b) => log.Info(message, e, a, b);

    /// <summary>
    /// Calls with more than three values need InfoParams, as no typed overload takes them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B, C>(string? message, A a, B b, C c) => log.Info(message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B, C>(Exception? e, string? message, A a, B b, C c) => log.Info(e, message, a, b, c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info<A, B, C>(string? message, Exception? e, A a, B b, C c) => log.Info(message, e, a, b, c);
}
