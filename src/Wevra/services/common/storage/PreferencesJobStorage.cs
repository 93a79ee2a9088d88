/*
 * Stores each batch as two preference values: the serialized jobs joined by line feeds, and a
 * count of the stores made into it. Init must come first: it empties the batches an earlier run
 * left and raises OnJobLoaded for each line that can be read. From then on Store appends to the
 * current batch, BeginBatch moves on to the next id, and EndBatch removes a batch by the id
 * BeginBatch returned. All of them share currentBatchId, and after Dispose they refuse to work.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Jobs of a batching service kept in key-value preferences, at most <see cref="MaxCallsPerBatch"/> per batch.
/// Works synchronously on the caller's thread.
/// </summary>
public class PreferencesJobStorage<TJob> : IBatchedJobStorage<TJob>
{
    public event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

    /// <summary>Part of the contract; this storage never raises it.</summary>
    public event EventHandler<InsufficientJobStorageArgs<TJob>>? OnInsufficientJobStorage
    {
        add { }
        remove { }
    }

    protected readonly string PrefsPrefix = string.Empty;
    protected readonly string PrefsMaxBatchIdKey = string.Empty;
    private readonly PreferencesBase? prefs;
    private readonly BatcherSettings? batcherSettings;
    private readonly IJobSerializer<TJob>? serializer;
    private bool initialized;
    /// <summary>
    /// The id Store writes to, from 0 to MaxConcurrentBatches. It is not persisted, so each
    /// instance starts at 0.
    /// </summary>
    private int currentBatchId;
    private bool disposed;

    public PreferencesJobStorage(PreferencesBase? prefs, BatcherSettings? batcherSettings, string? prefsPrefix, IJobSerializer<TJob>? serializer)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(prefs, "prefs");
        checks.NotNull(batcherSettings, "batcherSettings");
        checks.NotNull(prefsPrefix, "prefsPrefix");
        checks.NotNull(serializer, "serializer");
        // After a failed check prefs stays null, so Init stops at its "configured" check and
        // initialized stays false, which makes the other operations refuse too.
        if (!checks.IsSuccessful) return;

        this.prefs = prefs;
        this.batcherSettings = batcherSettings;
        PrefsPrefix = prefsPrefix!;
        this.serializer = serializer;
        PrefsMaxBatchIdKey = PrefsPrefix + "MaxBatchId";
    }

    public int MaxCallsPerBatch { get; set; } = 100;

    /// <summary>
    /// When false, Store, EndBatch and Dispose change values without calling Save, leaving that to
    /// the owner of the preferences.
    /// </summary>
    public bool SavePreferences { get; set; } = true;

    public bool IsDisposed => disposed;

    public virtual void Init()
    {
        var checks = new MultiPreconditions();
        checks.True(!initialized && !disposed, "!initialized && !disposed");
        // Loading deletes the stored text, so without a subscriber the jobs would be lost.
        checks.NotNull(OnJobLoaded, "OnJobLoaded");
        checks.NotNull(prefs, "configured");
        if (!checks.IsSuccessful) return;

        // Set before the loop because handlers may call Store while jobs are still being loaded.
        initialized = true;
        // The highest id written, or the highest BeginBatch can give when none was recorded; the
        // loop includes it.
        var last = prefs!.HasKey(PrefsMaxBatchIdKey) ? prefs.GetInt(PrefsMaxBatchIdKey) : batcherSettings!.MaxConcurrentBatches;
        for (var batchId = 0; batchId <= last; batchId++)
        {
            var key = BatchKey(batchId);
            var text = prefs.HasKey(key) ? prefs.GetString(key) : string.Empty;
            // Removed before the hand-over, so handlers that store the jobs again keep them.
            prefs.DeleteKey(key);
            prefs.DeleteKey(CountKey(batchId));
            if (string.IsNullOrEmpty(text)) continue;
            foreach (var piece in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Load(piece);
        }
    }

    public virtual void Store(TJob job)
    {
        var checks = new MultiPreconditions();
        checks.True(!EqualityComparer<TJob>.Default.Equals(job, default!), "!job.Equals(default(TJob))");
        checks.True(initialized && !disposed, "Store: initialized && !disposed");
        if (!checks.IsSuccessful) return;

        try
        {
            var line = serializer!.Serialize(job);
            var countKey = CountKey(currentBatchId);
            var batchKey = BatchKey(currentBatchId);
            var count = prefs!.GetInt(countKey, 0);
            string text;
            // A count of 0 marks a fresh batch: whatever text is still under its key is
            // overwritten, not extended.
            if (count == 0)
            {
                text = line;
            }
            else
            {
                var old = prefs.GetString(batchKey, string.Empty);
                // At the limit the oldest line makes room for the new one. With a limit of 3,
                // storing d into a, b, c leaves b, c, d while the count goes from 3 to 4, so the
                // count tells stores, not lines.
                if (count >= MaxCallsPerBatch)
                {
                    var firstBreak = old.IndexOf('\n');
                    old = firstBreak < 0 ? string.Empty : old[(firstBreak + 1)..];
                }

                text = old + "\n" + line;
            }

            prefs.SetString(batchKey, text);
            prefs.SetInt(countKey, count + 1);
            // Only ever raised, so that Init reaches the highest batch written. Batch 0 alone
            // records nothing, and Init then falls back to MaxConcurrentBatches.
            if (prefs.GetInt(PrefsMaxBatchIdKey, 0) < currentBatchId) prefs.SetInt(PrefsMaxBatchIdKey, currentBatchId);
            if (SavePreferences) prefs.Save();
        }
        catch (Exception e)
        {
            Log<PreferencesJobStorageLog>.Error(e, "Error saving job to preferences: {0}", job);
        }
    }

    public virtual int BeginBatch()
    {
        if (!Preconditions.True(initialized && !disposed, "BeginBatch: initialized && !disposed")) return 0;
        var old = currentBatchId;
        // Ids wrap around after MaxConcurrentBatches: with 3, the order is 0, 1, 2, 3, 0.
        var next = old + 1 > batcherSettings!.MaxConcurrentBatches ? 0 : old + 1;
        currentBatchId = next;
        // Dropping the count is enough to restart a reused id, since the next Store then replaces
        // the old text.
        prefs!.DeleteKey(CountKey(next));
        return old;
    }

    public virtual void EndBatch(int batchId)
    {
        if (!Preconditions.True(initialized && !disposed, "EndBatch: initialized && !disposed")) return;
        try
        {
            prefs!.DeleteKey(BatchKey(batchId));
            prefs.DeleteKey(CountKey(batchId));
            if (SavePreferences) prefs.Save();
        }
        catch (Exception e)
        {
            Log<PreferencesJobStorageLog>.Error(e, "Error deleting batch ID {0}.", batchId);
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (disposing && SavePreferences) prefs?.Save();
    }

    private void Load(string piece)
    {
        try
        {
            // Splits at the last comma because the data may hold commas itself: "a,b,7" gives
            // "a,b" and "7".
            var comma = piece.LastIndexOf(',');
            if (comma < 0) throw new FormatException("The line holds no comma.");
            var job = serializer!.Deserialize(piece[..comma], piece[(comma + 1)..]);
            OnJobLoaded?.Invoke(this, new JobEventArgs<TJob>(job));
        }
        catch (Exception e)
        {
            Log<PreferencesJobStorageLog>.Error(e, "Error deserializing job from preferences.  String: {0}", piece);
        }
    }

    private string BatchKey(int batchId) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", PrefsPrefix, batchId);

    private string CountKey(int batchId) => string.Format(CultureInfo.InvariantCulture, "{0}{1}-cnt", PrefsPrefix, batchId);
}
