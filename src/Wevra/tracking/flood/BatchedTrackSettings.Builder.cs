/*
 * Gathers the limits of the batched track service in plain fields and turns them into a settings
 * object in one step. The fields can be filled by hand, from a full argument list or from existing
 * settings, and nothing is checked until Build runs. Being nested in BatchedTrackSettings, the
 * builder can write that class's private fields directly and mark the result as initialized.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

public partial class BatchedTrackSettings
{
    /// <summary>Collects the values; <see cref="Build"/> checks them all and gives nothing when any fails.</summary>
    public class Builder
    {
        /// <summary>
        /// Both batcher settings start as null and must be filled before Build can succeed; the
        /// numeric limits and the flood time may stay at zero.
        /// </summary>
        public BatcherSettings? NormalPrioritySettings;
        public BatcherSettings? HighPrioritySettings;
        public int MaxBatchesSentBeforeFlood;
        public int MaxCallsSentBeforeFlood;
        public int MaxCallsQueuedBeforeFlood;
        public TimeSpan FloodTime;

        public Builder()
        {
        }

        public Builder(BatcherSettings? normalPrioritySettings, BatcherSettings? highPrioritySettings, int maxBatchesSentBeforeFlood,
            int maxCallsSentBeforeFlood, int maxCallsQueuedBeforeFlood, TimeSpan floodTime)
        {
            NormalPrioritySettings = normalPrioritySettings;
            HighPrioritySettings = highPrioritySettings;
            MaxBatchesSentBeforeFlood = maxBatchesSentBeforeFlood;
            MaxCallsSentBeforeFlood = maxCallsSentBeforeFlood;
            MaxCallsQueuedBeforeFlood = maxCallsQueuedBeforeFlood;
            FloodTime = floodTime;
        }

        /// <summary>
        /// Null settings are accepted and leave the fields at their defaults, which alone do not
        /// pass Build.
        /// </summary>
        public Builder(BatchedTrackSettings? settings)
        {
            if (settings is null) return;
            NormalPrioritySettings = settings.NormalPrioritySettings;
            HighPrioritySettings = settings.HighPrioritySettings;
            MaxBatchesSentBeforeFlood = settings.MaxBatchesSentBeforeFlood;
            MaxCallsSentBeforeFlood = settings.MaxCallsSentBeforeFlood;
            MaxCallsQueuedBeforeFlood = settings.MaxCallsQueuedBeforeFlood;
            FloodTime = settings.FloodTime;
        }

        public BatchedTrackSettings? Build()
        {
            var checks = new MultiPreconditions();
            checks.NotNull(NormalPrioritySettings, "NormalPrioritySettings");
            checks.NotNull(HighPrioritySettings, "HighPrioritySettings");
            checks.True(MaxBatchesSentBeforeFlood >= 0, "MaxBatchesSentBeforeFlood >= 0");
            checks.True(MaxCallsSentBeforeFlood >= 0, "MaxCallsSentBeforeFlood >= 0");
            checks.True(MaxCallsQueuedBeforeFlood >= 0, "MaxCallsQueuedBeforeFlood >= 0");
            checks.True(FloodTime.TotalSeconds >= 0, "FloodTime.TotalSeconds >= 0");
            // The checks above have all run by now, so one Build call covers several bad values at
            // once.
            if (!checks.IsSuccessful) return null;

            // Writes the backing fields instead of the properties, so no change notice is
            // involved.
            var settings = new BatchedTrackSettings
            {
                normalPrioritySettings = NormalPrioritySettings,
                highPrioritySettings = HighPrioritySettings,
                maxBatchesSentBeforeFlood = MaxBatchesSentBeforeFlood,
                maxCallsSentBeforeFlood = MaxCallsSentBeforeFlood,
                maxCallsQueuedBeforeFlood = MaxCallsQueuedBeforeFlood,
                floodTime = FloodTime,
            };
            // Set last: from here on, a property that takes a new value raises SettingsChanged.
            settings.isInitialized = true;
            return settings;
        }
    }
}
