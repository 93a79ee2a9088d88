using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A store of named texts: files, or preferences where files are not available.</summary>
public abstract class IOServiceBase : IDisposable
{
    public abstract void Dispose();

    public abstract bool SaveString(string? id, string? obj, string? extensionName);

    public abstract bool Exists(string? id, string? extensionName);

    public abstract void Delete(string? id, string? extensionName);

    public abstract Result<string, ErrorInfo> LoadString(string? id, string? extensionName);

    public abstract string GenerateStorageId(string? id, string? extensionName);

    /// <summary>Copies the stored value unchanged to another id, replacing what that id held; false when it could not.</summary>
    public virtual bool Copy(string? id, string? extensionName, string? targetId, string? targetExtensionName)
    {
        var loaded = LoadString(id, extensionName);
        return loaded.IsSuccessful && SaveString(targetId, loaded.SuccessValue, targetExtensionName);
    }
}
