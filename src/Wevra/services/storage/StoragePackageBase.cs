namespace Wevra.Wdk.Services.Storage;

/// <summary>The blob-storage package.</summary>
public abstract class StoragePackageBase : IStoragePackage
{
    /// <summary>The storage service; null once the package is disposed.</summary>
    public abstract StorageServiceBase? Service { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}
