using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The stored text of an owner that rewrites it whole from memory. A save may go over it only once all it held is in
/// memory or kept aside: a text the disk would not give (a read refused, an entry that could not be moved aside) is
/// read again before the next save and handed to the owner to merge, and an unreadable text whose copy aside failed
/// is copied again; until then the save is refused and the stored text stays as it is.
/// </summary>
internal sealed class RewrittenStore<TLogger>
{
    private readonly IOServiceBase ioService;
    private readonly string storageKey;
    private readonly string extensionName;
    private bool unread;
    private string? unreadableText;

    public RewrittenStore(IOServiceBase ioService, string storageKey, string extensionName)
    {
        this.ioService = ioService;
        this.storageKey = storageKey;
        this.extensionName = extensionName;
    }

    /// <summary>The stored text; null when there is none, or when it could not be read (it is then read again before a save).</summary>
    public string? Load()
    {
        unread = false;
        if (!ioService.Exists(storageKey, extensionName)) return null;
        var loaded = ioService.LoadString(storageKey, extensionName);
        if (loaded.IsSuccessful) return loaded.SuccessValue;
        // An empty value holds nothing; an entry still there after a refused read or move holds what is not known here.
        unread = loaded.ErrorInfo?.Exception is IOException or UnauthorizedAccessException && ioService.Exists(storageKey, extensionName);
        return null;
    }

    /// <summary>Copies the text that could not be read whole aside before a save loses it; a copy that fails is made again before each save.</summary>
    public void KeepAside(string text)
    {
        unreadableText = text;
        if (UnreadableStorage.KeepAside<TLogger>(ioService, storageKey, extensionName, text)) unreadableText = null;
    }

    /// <summary>
    /// Whether a save may go over the stored text now: a text not read before is read and given to
    /// <paramref name="merge"/>, and a pending copy aside is made; false, with one line, while either fails.
    /// </summary>
    public bool MaySave(Action<string> merge)
    {
        if (unread)
        {
            var loaded = Load();
            if (unread)
            {
                Log<TLogger>.Error("Not saving over {0}: it could not be read, and it stays as it is until it can", Where);
                return false;
            }

            if (loaded is not null) merge(loaded);
        }

        // Gone since (a person removed it): nothing is left to keep.
        if (unreadableText is not null && !ioService.Exists(storageKey, extensionName)) unreadableText = null;
        if (unreadableText is not null) KeepAside(unreadableText);
        if (unreadableText is null) return true;
        Log<TLogger>.Error("Not saving over {0}: what could not be read in it is not yet kept aside", Where);
        return false;
    }

    private string Where => ioService.GenerateStorageId(storageKey, extensionName);
}
