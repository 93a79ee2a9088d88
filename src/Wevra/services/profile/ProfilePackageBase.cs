namespace Wevra.Wdk.Services.Profile;

/// <summary>The player-profile package: the profile service and its cache.</summary>
public abstract class ProfilePackageBase
{
}
