namespace Wevra.Metrics.Analytics;

/// <summary>The backend environment the app runs against; its member name is reported with the device identifiers.</summary>
public enum Environment
{
    Development = 0,
    Sandbox = 1,
    Production = 2,
}
