using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

/// <summary>A log entry as one stored line: the fields' JSON, then "," and the level word.</summary>
public class LogJobSerializer : IJobSerializer<LogEntry>
{
    public string Serialize(LogEntry job) => job.SerializeData();

    public LogEntry Deserialize(string data, string additional) => new(data, additional);
}
