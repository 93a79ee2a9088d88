namespace Wevra.Wdk.Services.Storage;

/// <summary>The blob-storage package.</summary>
public abstract class StoragePackageBase
{
}
