namespace Wevra.Wdk.Services.Log;

/// <summary>The log appender that turns log lines into remote log entries.</summary>
public class LogServiceAppender
{
}
