using WLogLevel = Wevra.Core.WLogger.LogLevel;

namespace Wevra.Core.WLogger;

/// <summary>
/// The per-class logging facade: one logger per class <typeparamref name="T"/>, named by its full name.
/// Every call forwards to that logger, which tests the level before it touches an argument.
/// </summary>
public static partial class Log<T>
{
    private static readonly Logger log = LoggerFactory.Instance.ForType(typeof(T));

    public static Logger Instance => log;

    public static void LogLevel(WLogLevel level, string? message, object?[]? substitutions) =>
        log.Log(level, message, substitutions);

    public static void LogLevel(WLogLevel level, Exception? e, string? message, object?[]? substitutions) =>
        log.Log(level, e, message, substitutions);

    /// <summary>Kept for callers that use it; it writes nothing.</summary>
    public static void LogOnce(WLogLevel level, string? message)
    {
    }
}
