using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>Forwards the messages of the engine's log into a kit logger.</summary>
public class LogCallbackForwarder : IDisposable
{
    public const string Format = "{0}\n{1}";

    // The kit's own log lines reach the engine's log; forwarding them back would loop.
    private static readonly string[] KitLoggingMarks = { "ConsoleAppender", "WLogger", "LogCallbackForwarder" };

    private readonly Logger logger;
    private readonly bool preventRecursion;

    public LogCallbackForwarder(Logger logger, bool preventRecursion)
    {
        this.logger = logger;
        this.preventRecursion = preventRecursion;
    }

    public LogCallbackForwarder(string logName, bool preventRecursion)
        : this(new Logger(logName), preventRecursion)
    {
    }

    public LogCallbackForwarder()
        : this(typeof(LogCallbackForwarder).FullName!, true)
    {
    }

    /// <summary>Subscribed to the engine's log-message callback: the message, its stack trace and its type.</summary>
    public void Handler(string condition, string stackTrace, EngineLogType type)
    {
        if (preventRecursion && stackTrace is not null)
        {
            foreach (var mark in KitLoggingMarks)
            {
                if (stackTrace.Contains(mark, StringComparison.Ordinal))
                {
                    return;
                }
            }
        }

        switch (type)
        {
            case EngineLogType.Warning:
                logger.Warn(Format, condition, stackTrace);
                break;
            case EngineLogType.Log:
                logger.Info(Format, condition, stackTrace);
                break;
            case EngineLogType.Error:
            case EngineLogType.Assert:
            case EngineLogType.Exception:
                logger.Error(Format, condition, stackTrace);
                break;
        }
    }

    public virtual void Dispose() => logger.Dispose();
}
