using System.Security.Cryptography;
using System.Text;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Keeps a stored value that could not be read beside it, before a save or a delete loses what it held.</summary>
internal static class UnreadableStorage
{
    /// <summary>
    /// Copies the stored value as it is under a key named by the digest of its text, so starts that find the same
    /// value again keep one copy. False when the copy failed: the stored value is then its only copy.
    /// </summary>
    public static bool KeepAside<TLogger>(IOServiceBase ioService, string storageKey, string extensionName, string text)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8);
        var asideKey = storageKey + ".unreadable-" + digest;
        if (!ioService.Copy(storageKey, extensionName, asideKey, extensionName)) return false;
        Log<TLogger>.Warn("The unreadable purchase requests were kept aside as {0}", ioService.GenerateStorageId(asideKey, extensionName));
        return true;
    }
}
