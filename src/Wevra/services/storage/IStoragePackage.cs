/*
 * Gives access to the storage service of a disposable package.
 */
namespace Wevra.Wdk.Services.Storage;

public interface IStoragePackage : IDisposable
{
    StorageServiceBase? Service { get; }
}
