namespace Wevra.Wdk.Services.Identity;

/// <summary>The kind of a device advertising identifier sent with an account creation or recovery.</summary>
public enum AdvertisementIdentitifer
{
    Idfa = 0,
    Idfv = 1,
    AndroidId = 2,
    GoogleAdvertisingId = 3,
}
