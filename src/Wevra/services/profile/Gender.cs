namespace Wevra.Wdk.Services.Profile;

/// <summary>A profile's gender; on the wire "male" or "female".</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
}
