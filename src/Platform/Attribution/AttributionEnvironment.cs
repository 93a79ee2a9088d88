namespace Platform.Attribution;

/// <summary>Where the attribution SDK reports to; the numbers are fixed.</summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
