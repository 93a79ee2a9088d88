namespace Wevra.Authentication;

/// <summary>Why an auth code was asked for.</summary>
public enum TrackAuthCodeReason
{
    OptionalVerification = 0,
    LoginExisting = 1,
    SecurityChallenge = 2,
    UpdateEmail = 3,
}
