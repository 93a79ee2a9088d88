namespace Wevra.Wdk.Services.Common;

/// <summary>Why a backend call failed on the way there or back.</summary>
public enum TransportError
{
    None = 1,
    Unknown = -1,
    InternalError = -2,
    CouldNotSerializeRequest = -3,
    CouldNotDeserializeResponse = -4,
    Timeout = -5,
    PreconditionFailed = -6,
}
