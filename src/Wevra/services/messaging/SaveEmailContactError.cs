namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why saving the e-mail contact failed.</summary>
public enum SaveEmailContactError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
