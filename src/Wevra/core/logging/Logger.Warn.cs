/*
 * Passes warnings on to the shared logging code unless warnAppenders is zero, in which case each
 * method returns straight away. Forms with typed values call LogValues, and those with only a
 * message, an exception or an argument array call LogList. Since every method makes its own test,
 * a new overload added here needs the same first line to keep disabled calls cheap, and must pass
 * LogLevel.Warn so that the matching appenders are chosen.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn(string? message)
    {
        // Tests a field rather than calling GetAppenders, which keeps the inlined code short.
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, null, message, null);
    }

    /// <summary>
    /// Either argument may be null as far as this method is concerned; both are forwarded
    /// unchecked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn(Exception? e, string? message)
    {
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, e, message, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn(string? message, Exception? e)
    {
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, e, message, null);
    }

    /// <summary>
    /// Named apart from Warn because an object[] given to Warn&lt;A&gt; would count as one value
    /// for {0}.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WarnParams(string? message, object?[]? substitutions)
    {
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, null, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WarnParams(Exception? e, string? message, object?[]? substitutions)
    {
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, e, message, substitutions);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WarnParams(string? message, Exception? e, object?[]? substitutions)
    {
        if (warnAppenders == 0) return;
        LogList(LogLevel.Warn, e, message, substitutions);
    }

    /// <summary>
    /// A string value is written as text and not parsed again, so braces inside it come out
    /// unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A>(string? message, A a)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, null, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A>(Exception? e, string? message, A a)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A>(string? message, Exception? e, A a)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B>(string? message, A a, B b)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, null, message, a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B>(Exception? e, string? message, A a, B b)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a, b);
    }

    /// <summary>
    /// Matches a second argument typed exactly as Exception; a is then {0} and b is {1}.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B>(string? message, Exception? e, A a, B b)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a, b);
    }

    /// <summary>
    /// Values that no placeholder names are left out of the line, except exceptions, which DoLog
    /// attaches or appends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B, C>(string? message, A a, B b, C c)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, null, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B, C>(Exception? e, string? message, A a, B b, C c)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a, b, c);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Warn<A, B, C>(string? message, Exception? e, A a, B b, C c)
    {
        if (warnAppenders == 0) return;
        LogValues(LogLevel.Warn, e, message, a, b, c);
    }
}
