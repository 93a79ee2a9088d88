using System.Diagnostics.CodeAnalysis;

namespace Wevra.Core.WLogger;

/// <summary>
/// The process-wide logging configuration: the appender registry and the current rule list.
/// One re-entrant lock guards all of it; loggers recompute their masks when it changes.
/// </summary>
public partial class Config
{
    public const int MaxAppenders = 31;

    private static readonly object lockObj = new();
    private static Config? currentConfig;
    private static volatile string? playerId;
    private static Action? onConfigChanged;

    private readonly List<LogConfig> logConfigs = new();

    /// <summary>Raised after the configuration, the player id, the key set or a rule list changed.</summary>
    public static event Action? OnConfigChanged
    {
        add
        {
            Action? current = onConfigChanged, seen;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref onConfigChanged, (Action?)Delegate.Combine(seen, value), seen);
            }
            while (!ReferenceEquals(current, seen));
        }
        remove
        {
            Action? current = onConfigChanged, seen;
            do
            {
                seen = current;
                current = Interlocked.CompareExchange(ref onConfigChanged, (Action?)Delegate.Remove(seen, value), seen);
            }
            while (!ReferenceEquals(current, seen));
        }
    }

    [AllowNull]
    public static Config Current
    {
        get
        {
            lock (lockObj)
            {
                if (currentConfig is null)
                {
                    currentConfig = new Config(new[]
                    {
                        new LogConfig(true, LogLevel.Info, ".*", new[] { "console" }, new HashSet<string>(), safeMode: true),
                    });
                    RegisterDefaultAppender();
                }

                return currentConfig;
            }
        }

        set
        {
            lock (lockObj)
            {
                currentConfig = value;
                if (allAppenders.Count == 0) RegisterDefaultAppender();
            }

            RaiseConfigChanged();
        }
    }

    public static string? PlayerId
    {
        get => playerId;
        set => SetPlayerId(value);
    }

    public static void SetPlayerId(string? newPlayerId)
    {
        lock (lockObj)
        {
            playerId = newPlayerId;
        }

        RaiseConfigChanged();
    }

    /// <summary>Calls every handler in subscription order; one that throws does not keep the later ones from running.</summary>
    public static void RaiseConfigChanged()
    {
        var handlers = onConfigChanged;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception)
            {
                // A failing handler must not leave later loggers with stale masks.
            }
        }
    }
}
