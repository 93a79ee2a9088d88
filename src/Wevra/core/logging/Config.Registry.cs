/*
 * Maps appender keys to bit positions, so that a logger can hold its targets as a uint mask.
 * Registration writes the key dictionary and the index map under lockObj, then publishes a fresh
 * slot array that GetAppender reads without the lock. GetAppenders builds its masks from the same
 * index map, so a key has to keep its bit for as long as masks built with it are in use.
 */
namespace Wevra.Core.WLogger;

public partial class Config
{
    /// <summary>
    /// Looked up as text: renaming the class still compiles, but the lookup then fails and standard
    /// output is used.
    /// </summary>
    private const string EngineConsoleAppenderTypeName = "Wevra.Core.WLogger.EngineConsoleAppender";

    private const string ConsoleSwapWarning =
        "NO LONGER SUPPORTED: RegisterAppender() called with ConsoleAppender inside of Engine.  ConsoleAppender is now stdout-only; " +
        "EngineConsoleAppender must be used in Engine.  The given appender has been swapped with EngineConsoleAppender instead.  " +
        "Please change all RegisterAppender() calls made within Engine to use EngineConsoleAppender rather than ConsoleAppender.";

    private static readonly Dictionary<string, IAppender> allAppenders = new();
    /// <summary>
    /// Position i holds the key that owns mask bit i; keys fill it from 0 without gaps.
    /// </summary>
    private static string?[] appenderIndexMap = new string?[MaxAppenders];

    // Copy-on-write view of the registry by bit index, so a log line finds its appenders without the lock.
    private static volatile IAppender?[] appenderSlots = new IAppender?[MaxAppenders];

    public static bool RegisterAppender(string? key, IAppender? appender)
    {
        if (key is null || appender is null) return false;
        if (appender is ConsoleAppender)
        {
            var engineAppender = CreateEngineConsoleAppenderIfAvailable();
            if (engineAppender is not null)
            {
                // Goes straight to the new appender, which is not registered yet, so no mask could
                // route the warning there.
                engineAppender.WriteMessage(LogLevel.Warn, typeof(Config).FullName!, ConsoleSwapWarning, null);
                appender = engineAppender;
            }
        }

        return RegisterAppenderCore(key, appender);
    }

    private static bool RegisterAppenderCore(string key, IAppender appender)
    {
        lock (lockObj)
        {
            var normalized = key.ToLowerInvariant().Trim();
            if (allAppenders.Count >= MaxAppenders) return false;
            var isNew = !allAppenders.ContainsKey(normalized);
            allAppenders[normalized] = appender;
            // A new key takes the next bit, so the third key gets bit 2; a known key keeps its
            // bit, which leaves existing masks valid without a change event.
            if (isNew) appenderIndexMap[allAppenders.Count - 1] = normalized;
            // Slots come before the event, so a logger that recomputes its mask in a handler
            // already finds the appender.
            RebuildSlots();
            if (isNew) RaiseConfigChanged();
            return true;
        }
    }

    /// <summary>Forgets every key and appender; loggers keep their masks until the next change.</summary>
    public static void ClearAppenders()
    {
        lock (lockObj)
        {
            allAppenders.Clear();
            appenderIndexMap = new string?[MaxAppenders];
            RebuildSlots();
        }
    }

    public static IAppender? GetAppender(int index)
    {
        var slots = appenderSlots;
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    public static void CompileAppenders(List<IAppender> appenderList)
    {
        lock (lockObj)
        {
            appenderList.AddRange(allAppenders.Values);
        }
    }

    public static void RegisterDefaultAppender()
    {
        // Already decided here whether the engine appender can be made, so skip the swap step.
        IAppender appender = CreateEngineConsoleAppenderIfAvailable() ?? new ConsoleAppender();
        // The key must match the one named by the default rule in Current, or that rule would
        // select nothing.
        RegisterAppenderCore("console", appender);
    }

    public static IAppender? CreateEngineConsoleAppenderIfAvailable() =>
        WLoggerReflectionHelper.TryResolve<IAppender>(EngineConsoleAppenderTypeName, out var appender) ? appender : null;

    private static void RebuildSlots()
    {
        var slots = new IAppender?[MaxAppenders];
        for (var i = 0; i < MaxAppenders; i++)
        {
            var key = appenderIndexMap[i];
            if (key is not null && allAppenders.TryGetValue(key, out var appender)) slots[i] = appender;
        }

        appenderSlots = slots;
    }
}
