namespace Wevra.Wdk.Services.Orvo;

/// <summary>The kind of an experiment event; sent as the member name in lower case.</summary>
public enum OrvoEventType
{
    View = 0,
    Result = 1,
}
