using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>One experiment event to report: a view or a result, with the payload the assignment handed out.</summary>
public class OrvoEvent
{
    public OrvoEvent(string experiment, OrvoEventType type, string payload, Dictionary<string, string>? attributes)
    {
        bool experimentSet = Preconditions.NotNullOrEmpty(experiment, "!string.IsNullOrEmpty(experiment)");
        bool payloadSet = Preconditions.NotNullOrEmpty(payload, "!string.IsNullOrEmpty(payload)");
        if (!(experimentSet && payloadSet)) return;
        Experiment = experiment;
        Type = type;
        Payload = payload;
        Attributes = attributes;
    }

    public string? Experiment { get; }

    public OrvoEventType Type { get; }

    public string? Payload { get; }

    public Dictionary<string, string>? Attributes { get; }
}
