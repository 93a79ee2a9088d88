namespace Wevra.Wdk.Services.Log;

/// <summary>A named performance metric: its name goes into the upload path, its map is the body.</summary>
public interface IPerformanceMetric
{
    string Metric { get; }

    Dictionary<string, object?> ToJson();
}
