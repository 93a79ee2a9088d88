/*
 * Lists why one experiment got no assignment. GetError matches server codes to these members by
 * name, not number, so "CHANNEL_NOT_FOUND" gives ChannelNotFound and renaming a member breaks its
 * match.
 */
namespace Wevra.Wdk.Services.Orvo;

/// <summary>The error of one experiment's assignment.</summary>
public enum AssignmentError
{
    Unknown = -1,
    InternalError = -2,
    ChannelAssignmentFailure = -3,
    ChannelNotFound = -4,
    UnableToCreateChannelController = -5,
    ExperimentDoesNotExist = -6,
    RequiredAttributesUnavailable = -7,
    PlatformNotFound = -8,
    ConfigurationNotFound = -9,
    VariantAssignmentFailure = -10,
    /// <summary>
    /// Also set on the client, when ReadAssignment meets an entry whose variant is empty.
    /// </summary>
    VariantNotFound = -11,
    WekaRecommendationFailure = -12,
    UnableToGenerateEventPayloadMessage = -13,
    UnableToGenerateEventPayloadMac = -14,
}
