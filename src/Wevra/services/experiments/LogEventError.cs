/*
 * Lists why one reported event was refused, matched by member name in GetError. The numbers are
 * this enum's own: ExperimentDoesNotExist is -3 here but -6 in AssignmentError.
 */
namespace Wevra.Wdk.Services.Orvo;

/// <summary>The error of one logged experiment event.</summary>
public enum LogEventError
{
    Unknown = -1,
    InternalError = -2,
    ExperimentDoesNotExist = -3,
    PlatformNotFound = -4,
    ConfigurationNotFound = -5,
    NoEventType = -6,
    InvalidAssignEvent = -7,
    InvalidEventPayload = -8,
    InvalidEventPayloadExperiment = -9,
    InvalidEventPayloadEnvironment = -10,
    InvalidEventPayloadMac = -11,
    MissingEventPayload = -12,
    InvalidTrackingId = -13,
    InvalidPayloadEvents = -14,
    InvalidPayloadLogMulti = -15,
}
