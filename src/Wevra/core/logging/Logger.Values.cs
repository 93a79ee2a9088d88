using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

public partial class Logger
{
    public void Log(LogLevel level, string? message, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, null, message, substitutions);
    }

    public void Log(LogLevel level, Exception? e, string? message, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, e, message, substitutions);
    }

    public void Log(LogLevel level, string? message, Exception? e, object?[]? substitutions)
    {
        if (IsLevel(level)) DoLog(level, e, message, substitutions);
    }

    private static bool IsLevel(LogLevel level) => (uint)level <= (uint)LogLevel.Error;

    // Values stay in their own types until the level is known to be on; only then are they boxed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A>(LogLevel level, Exception? e, string? message, A a) =>
        DoLog(level, e, message, new object?[] { a }, valueForms: true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A, B>(LogLevel level, Exception? e, string? message, A a, B b) =>
        DoLog(level, e, message, new object?[] { a, b }, valueForms: true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogValues<A, B, C>(LogLevel level, Exception? e, string? message, A a, B b, C c) =>
        DoLog(level, e, message, new object?[] { a, b, c }, valueForms: true);
}
