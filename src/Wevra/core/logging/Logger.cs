/*
 * Holds, for one logger name, a bit mask of receiving appenders per level and a flag per level
 * telling whether one of those appenders wants a stack trace. ConfigureAppenders fills both from
 * Config.Current; the constructor runs it once and then subscribes it, through
 * HandleOnConfigChanged, to the static Config.OnConfigChanged event. IsEnabled, GetAppenders and
 * ShouldGenerateStackTrace answer from those fields. The event refers to the logger, which
 * therefore stays reachable until Dispose unsubscribes it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

/// <summary>
/// A named logger. It keeps one appender mask per level, recomputed only when the configuration changes,
/// so a level that is off costs one field test.
/// </summary>
public partial class Logger : IDisposable
{
    /// <summary>
    /// All 32 bits set, meaning not computed yet. In a computed mask, bit n stands for the appender
    /// that Config.GetAppender(n) returns, and 0 means the level has none.
    /// </summary>
    public const uint UndefinedAppenders = 4294967295;

    private readonly string name;
    /// <summary>
    /// The trace mask alone starts as undefined. GetAppenders tests it on behalf of all five
    /// levels, which relies on ConfigureAppenders assigning it last.
    /// </summary>
    private uint traceAppenders = UndefinedAppenders;
    private uint debugAppenders;
    private uint infoAppenders;
    private uint warnAppenders;
    private uint errorAppenders;
    private bool traceAppendersUseStackTrace;
    private bool debugAppendersUseStackTrace;
    private bool infoAppendersUseStackTrace;
    private bool warnAppendersUseStackTrace;
    private bool errorAppendersUseStackTrace;

    public Logger(string logName)
    {
        name = logName ?? string.Empty;
        ConfigureAppenders();
        Config.OnConfigChanged += HandleOnConfigChanged;
    }

    public Logger(Type type)
        : this(LoggerFactory.NameOf(type))
    {
    }

    public string Name => name;

    /// <summary>
    /// Unsubscribing leaves the masks as they were, so later configuration changes no longer reach
    /// this logger. A second call does no harm, since removing an absent handler does nothing.
    /// </summary>
    public virtual void Dispose()
    {
        Config.OnConfigChanged -= HandleOnConfigChanged;
        GC.SuppressFinalize(this);
    }

    public void HandleOnConfigChanged() => ConfigureAppenders();

    public bool IsEnabled(LogLevel logLevel) => logLevel switch
    {
        LogLevel.Trace => traceAppenders != 0,
        LogLevel.Debug => debugAppenders != 0,
        LogLevel.Info => infoAppenders != 0,
        LogLevel.Warn => warnAppenders != 0,
        LogLevel.Error => errorAppenders != 0,
        _ => false,
    };

    /// <summary>Asks every registered appender to write what it holds back.</summary>
    public static void ProcessLoggedMessages()
    {
        var appenders = new List<IAppender>();
        Config.CompileAppenders(appenders);
        foreach (var appender in appenders)
        {
            if (appender is AppenderBase appenderBase) appenderBase.ProcessLoggedMessages();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint GetAppenders(LogLevel level)
    {
        if (traceAppenders == UndefinedAppenders) ConfigureAppenders();
        return level switch
        {
            LogLevel.Trace => traceAppenders,
            LogLevel.Debug => debugAppenders,
            LogLevel.Info => infoAppenders,
            LogLevel.Warn => warnAppenders,
            LogLevel.Error => errorAppenders,
            _ => 0,
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ShouldGenerateStackTrace(LogLevel level) => level switch
    {
        LogLevel.Trace => traceAppendersUseStackTrace,
        LogLevel.Debug => debugAppendersUseStackTrace,
        LogLevel.Info => infoAppendersUseStackTrace,
        LogLevel.Warn => warnAppendersUseStackTrace,
        LogLevel.Error => errorAppendersUseStackTrace,
        _ => false,
    };

    private void ConfigureAppenders()
    {
        var trace = Config.Current.GetAppenders(name, LogLevel.Trace);
        var debug = Config.Current.GetAppenders(name, LogLevel.Debug);
        var info = Config.Current.GetAppenders(name, LogLevel.Info);
        var warn = Config.Current.GetAppenders(name, LogLevel.Warn);
        var error = Config.Current.GetAppenders(name, LogLevel.Error);

        bool traceStack = false, debugStack = false, infoStack = false, warnStack = false, errorStack = false;
        // The union visits an appender once even when several levels share it. With trace 0101 and
        // error 0100 in binary, the union is 0101: the first pass takes index 0 and leaves 0100,
        // the second takes index 2 and leaves 0.
        var union = trace | debug | info | warn | error;
        while (union != 0)
        {
            var index = BitOperations.TrailingZeroCount(union);
            // Clears the lowest set bit before the continue below can skip the rest; otherwise the
            // loop would not end.
            union &= union - 1;
            if (Config.GetAppender(index) is not AppenderBase { UsesStackTrace: true } appender) continue;
            var bit = 1u << index;
            // A flag that is already true stays true, and further appenders are not asked for that
            // level.
            traceStack = traceStack || ((trace & bit) != 0 && appender.UsesStackTraceForLevel(LogLevel.Trace));
            debugStack = debugStack || ((debug & bit) != 0 && appender.UsesStackTraceForLevel(LogLevel.Debug));
            infoStack = infoStack || ((info & bit) != 0 && appender.UsesStackTraceForLevel(LogLevel.Info));
            warnStack = warnStack || ((warn & bit) != 0 && appender.UsesStackTraceForLevel(LogLevel.Warn));
            errorStack = errorStack || ((error & bit) != 0 && appender.UsesStackTraceForLevel(LogLevel.Error));
        }

        // Results move from locals to fields after the whole scan, so an exception during it
        // leaves the previous settings in place.
        traceAppendersUseStackTrace = traceStack;
        debugAppendersUseStackTrace = debugStack;
        infoAppendersUseStackTrace = infoStack;
        warnAppendersUseStackTrace = warnStack;
        errorAppendersUseStackTrace = errorStack;
        debugAppenders = debug;
        infoAppenders = info;
        warnAppenders = warn;
        errorAppenders = error;
        traceAppenders = trace;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LogList(LogLevel level, Exception? e, string? message, object?[]? substitutions) =>
        DoLog(level, e, message, substitutions);
}
