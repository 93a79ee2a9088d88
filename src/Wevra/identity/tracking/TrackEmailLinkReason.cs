namespace Wevra.Authentication;

/// <summary>Why a verification link was mailed.</summary>
public enum TrackEmailLinkReason
{
    OptionalVerification = 0,
    ManualVerification = 1,
}
