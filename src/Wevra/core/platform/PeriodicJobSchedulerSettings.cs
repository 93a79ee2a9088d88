using Wevra.Core.ErrorHandling;

namespace Wevra.Core.EngineUtil;

/// <summary>How often a periodic job runs; made by <see cref="Builder"/>, shared with the scheduler.</summary>
public class PeriodicJobSchedulerSettings
{
    private PeriodicJobSchedulerSettings(TimeSpan interval)
    {
        Interval = interval;
    }

    public TimeSpan Interval { get; set; }

    public class Builder
    {
        public TimeSpan Interval = TimeSpan.FromSeconds(60);

        public Builder()
        {
        }

        /// <summary>Copies the interval of <paramref name="settings"/>; without settings (logged) the default stays.</summary>
        public Builder(PeriodicJobSchedulerSettings? settings)
        {
            if (Preconditions.NotNull(settings, "settings"))
            {
                Interval = settings!.Interval;
            }
        }

        /// <summary>The settings, or none (logged) when the interval is not positive.</summary>
        public PeriodicJobSchedulerSettings? Build()
        {
            if (!Preconditions.True(Interval > TimeSpan.Zero, "Interval > TimeSpan.Zero"))
            {
                return null;
            }

            return new PeriodicJobSchedulerSettings(Interval);
        }
    }
}
