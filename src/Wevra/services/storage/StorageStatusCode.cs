namespace Wevra.Wdk.Services.Storage;

public static class StorageStatusCode
{
    /// <summary>The entry status of a conditional read whose blob is unchanged.</summary>
    public const string NotModified = "1.1";
}
