namespace Wevra.Core.WLogger;

/// <summary>Severity of a log line; higher is more severe. There is deliberately no "off" member.</summary>
public enum LogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
}
