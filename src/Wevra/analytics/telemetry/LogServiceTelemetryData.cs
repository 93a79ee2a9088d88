namespace Wevra.Metrics.Analytics;

/// <summary>The two ids measuring one send to the log service.</summary>
internal readonly record struct LogServiceTelemetryData(CodeFlowId CodeFlowId, RecordedEventId RecordedEventId);
