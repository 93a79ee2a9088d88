namespace Platform.Engine.Web;

/// <summary>How the device reaches the internet, as the engine reports it.</summary>
public enum Reachability
{
    None = 0,
    CarrierData = 1,
    LocalAreaNetwork = 2,
}
