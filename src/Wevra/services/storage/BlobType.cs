namespace Wevra.Wdk.Services.Storage;

/// <summary>The kind of a stored blob; each kind has its own path segment.</summary>
public enum BlobType
{
    Regular = 0,
    Append = 1,
    Private = 2,
    Increment = 3,
    PrivateIncrement = 4,
}
