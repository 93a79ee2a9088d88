/*
 * Keeps a configuration's ordered rule list and turns it into appender masks. GetAppenders walks
 * the rules in list order, asks Applies whether a rule concerns the name, level and player, and
 * sets or clears bits, so a later rule overrides an earlier one. Adding or removing a rule edits
 * the list under the lock and raises the change event after leaving it.
 */
namespace Wevra.Core.WLogger;

public partial class Config
{
    public Config(IEnumerable<LogConfig>? logConfigs)
    {
        if (logConfigs is not null) this.logConfigs.AddRange(logConfigs);
    }

    /// <summary>Parses one rule per line; a bad line fails the whole text by throwing.</summary>
    public Config(IEnumerable<string?>? configLines)
    {
        if (configLines is null) return;
        foreach (var line in configLines)
        {
            var rule = ParseLine(line);
            if (rule is not null) logConfigs.Add(rule);
        }
    }

    public LogConfig[] LogConfigs
    {
        get
        {
            lock (lockObj)
            {
                // A copy, so callers can enumerate it while rules are added or removed.
                return logConfigs.ToArray();
            }
        }
    }

    public bool AddLogConfig(LogConfig? logConfig)
    {
        if (logConfig is null) return false;
        bool added;
        lock (lockObj)
        {
            added = !logConfigs.Contains(logConfig);
            if (added) logConfigs.Add(logConfig);
        }

        if (added) RaiseConfigChanged();
        return added;
    }

    public bool RemoveLogConfig(LogConfig? logConfig)
    {
        if (logConfig is null) return false;
        bool removed;
        lock (lockObj)
        {
            removed = logConfigs.Remove(logConfig);
        }

        if (removed) RaiseConfigChanged();
        return removed;
    }

    /// <summary>Folds the rules in order into the mask of appenders for one logger name and level.</summary>
    public uint GetAppenders(string? name, LogLevel level)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (lockObj)
        {
            // With keys console (bit 0) and file (bit 1), an enabling Info rule for both gives
            // Info lines mask 3; a later disabling Warn rule for file makes that 1, while Error
            // lines keep 3.
            var mask = 0u;
            var currentPlayer = playerId;
            var keyCount = allAppenders.Count;
            foreach (var rule in logConfigs)
            {
                if (!Applies(rule, name, level, currentPlayer)) continue;
                for (var i = 0; i < keyCount; i++)
                {
                    var key = appenderIndexMap[i];
                    if (key is null || !rule.HasAppender(key)) continue;
                    if (rule.Enable) mask |= 1u << i;
                    else mask &= ~(1u << i);
                }
            }

            return mask;
        }
    }

    private static bool Applies(LogConfig rule, string name, LogLevel level, string? currentPlayer)
    {
        // An empty id list means every player; a filled one rejects the rule while no player id is
        // set.
        if (rule.PlayerIds is { Count: > 0 } ids && (currentPlayer is null || !ids.Contains(currentPlayer))) return false;
        if (rule.Pattern is null || !rule.Pattern.IsMatch(name)) return false;
        // Enabling rules act at their level and above, disabling ones at their level and below.
        return rule.Enable ? level >= rule.Level : level <= rule.Level;
    }
}
