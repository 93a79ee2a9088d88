namespace Wevra.Authentication;

/// <summary>The game's answer when a frictionless login found existing credentials.</summary>
public enum FrictionlessRecoveryChoice
{
    RecoverOrCreateAttached = 0,
    Cancel = 1,
}
