using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The ids of the transactions the game has finished, oldest first, kept in the store so that a store that reports
/// one again (a purchase list, a resume) does not deliver it a second time, also after a restart. Bounded: past
/// <see cref="Capacity"/> the oldest ids go. Without a store the ids live for the object's life. Main thread only.
/// </summary>
public class FinishedTransactions
{
    public const int DefaultCapacity = 1000;
    public const string DefaultStorageKey = "finished_transactions";

    private const string storageExtensionName = "json";

    private readonly IOServiceBase? ioService;
    private readonly string storageKey;
    private readonly RewrittenStore<FinishedTransactions>? store;
    private readonly Queue<string> order = new();
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);

    public FinishedTransactions(IOServiceBase? ioService, string storageKey, int capacity = DefaultCapacity)
    {
        this.ioService = ioService;
        this.storageKey = storageKey;
        Capacity = Math.Max(1, capacity);
        if (ioService is not null) store = new RewrittenStore<FinishedTransactions>(ioService, storageKey, storageExtensionName);
        Load();
    }

    public int Capacity { get; }

    public int Count => ids.Count;

    public bool Contains(string? transactionId) => !string.IsNullOrEmpty(transactionId) && ids.Contains(transactionId);

    /// <summary>Adds the id and saves; false for an empty or known id, or when the save failed (the id is kept in memory).</summary>
    public bool Add(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId) || !ids.Add(transactionId)) return false;
        order.Enqueue(transactionId);
        Trim();
        return Save();
    }

    private void Trim()
    {
        while (order.Count > Capacity) ids.Remove(order.Dequeue());
    }

    private void Load()
    {
        if (store?.Load() is not { } text) return;
        foreach (var id in Read(text))
        {
            if (ids.Add(id)) order.Enqueue(id);
        }

        Trim();
    }

    private IEnumerable<string> Read(string text)
    {
        if (Json.Deserialize(text) is not IList<object?> list)
        {
            // Losing the list only risks a repeated delivery, which the game tolerates within a session; its copy aside keeps it for inspection.
            Log<FinishedTransactions>.Warn("The finished transactions could not be read and are ignored: {0}", text);
            store!.KeepAside(text);
            return [];
        }

        return list.OfType<string>().Where(id => id.Length > 0);
    }

    // The stored ids that could not be read at the start, read now: older than this session's, so they go first.
    private void MergeStored(string text)
    {
        var known = order.ToArray();
        order.Clear();
        foreach (var id in Read(text))
        {
            if (ids.Add(id)) order.Enqueue(id);
        }

        foreach (var id in known) order.Enqueue(id);
        Trim();
    }

    private bool Save()
    {
        if (ioService is null) return true;
        if (store!.MaySave(MergeStored) && ioService.SaveString(storageKey, Json.Serialize(order.ToArray()), storageExtensionName)) return true;
        Log<FinishedTransactions>.Warn("Saving the finished transactions failed");
        return false;
    }
}
