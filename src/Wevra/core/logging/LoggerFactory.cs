namespace Wevra.Core.WLogger;

/// <summary>Keeps one logger per name for the whole run; safe to use from any thread.</summary>
public class LoggerFactory
{
    private static readonly Lazy<LoggerFactory> instance = new(() => new LoggerFactory(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, Logger> loggers = new(32);
    private readonly object lockObj = new();

    private LoggerFactory()
    {
    }

    public static LoggerFactory Instance => instance.Value;

    public Logger ForType(Type t)
    {
        var logName = NameOf(t);
        // Built under the factory's lock (the logger then takes the configuration's), so no second
        // logger for a name is ever made and left subscribed to configuration changes.
        lock (lockObj)
        {
            if (!loggers.TryGetValue(logName, out var logger))
            {
                logger = new Logger(logName);
                loggers.Add(logName, logger);
            }

            return logger;
        }
    }

    /// <summary>The full name of a class, namespace and class names joined by dots.</summary>
    internal static string NameOf(Type? type)
    {
        if (type is null) return string.Empty;
        var fullName = type.IsGenericType || type.FullName is null ? type.ToString() : type.FullName;
        return fullName.Replace('+', '.');
    }
}
