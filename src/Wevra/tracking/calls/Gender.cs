namespace Wevra.Wdk.Services.Track;

/// <summary>The player's gender as the demographic call reports it.</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
    Unknown = 2,
}
