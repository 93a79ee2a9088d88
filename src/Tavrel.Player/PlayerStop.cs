using System.Runtime.InteropServices;
using Platform.Engine;
using Platform.Files;
using Tavrel.Core;
using Wevra.Authentication.Impl;
using Wevra.Hublon.Core;

namespace Tavrel.Player;

/// <summary>
/// How a run ends, as an application on a phone ends: SIGTERM, SIGHUP (the terminal closed), Ctrl+C (SIGINT) and the
/// game's own quit each ask once, through one token; then <see cref="CloseGame"/> takes the game through its pause
/// (focus lost, then paused: the player's data and preferences are written) and disposes the kit, so its queues are
/// on disk. Made first thing in a run, so a stop asked for while the run starts ends it as soon as the game runs,
/// with the same last line.
/// </summary>
public sealed class PlayerStop : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _signals;
    private readonly object _gate = new();
    private string? _reason;
    private string? _folderChange;
    private Timer? _folderLook;
    private bool _disposed;

    public PlayerStop()
    {
        _signals =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Signal("SIGTERM")),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Signal("Ctrl+C")),
            // The terminal closed: the run ends as on SIGTERM, its data saved.
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Signal("SIGHUP")),
        ];
    }

    /// <summary>Cancelled once a stop was asked for; any thread.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>What asked to stop first, or null.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    /// <summary>Asks the run to stop; the first reason is kept. Any thread; nothing once the stop is disposed.</summary>
    public void Request(string reason)
    {
        // A signal's handler may still be running as the registrations go: the token is then gone with them.
        lock (_gate)
        {
            if (_disposed) return;
            Interlocked.CompareExchange(ref _reason, reason, null);
            _stop.Cancel();
        }
    }

    /// <summary>The game's quit (the quit prompt's button) stops the run too.</summary>
    public void Watch(EngineWorld world) => world.App.QuitAsked += () => Request("the game quit");

    /// <summary>
    /// A data folder that is no longer the one the run holds (moved, removed or replaced) stops the run: nothing more
    /// can be saved in it. Any thread.
    /// </summary>
    public void Watch(HeldFolder folder)
    {
        folder.Lost += change =>
        {
            Interlocked.CompareExchange(ref _folderChange, $"the data folder {folder.Path} {change}", null);
            Request("a change of the data folder");
        };
        // Looked at between saves too, so the game does not play on for long with nowhere to keep what it does.
        lock (_gate)
        {
            if (!_disposed) _folderLook ??= new Timer(_ => folder.Verify(), null, FolderLookPeriod, FolderLookPeriod);
        }
    }

    /// <summary>What became of the data folder when it changed during the run, or null.</summary>
    public string? FolderChange => Volatile.Read(ref _folderChange);

    private static readonly TimeSpan FolderLookPeriod = TimeSpan.FromMilliseconds(200);

    /// <summary>The exit code of a run that ended with some of the game's files unsaved.</summary>
    public const int UnsavedExitCode = 3;

    /// <summary>
    /// Main thread, after the last frame: the game's pause and quit path, then the kit disposed. The saves the disk
    /// refused during the run are tried once more first; what is returned (path and reason) could not be saved.
    /// </summary>
    public static IReadOnlyDictionary<string, string> CloseGame(EngineWorld world)
    {
        world.SetFocused(false);
        world.SetPaused(true);
        // What the pause posted to the main thread runs before the kit goes.
        world.RunFrame(0f);
        var local = Game.Instance?.LocalDataManager;
        local?.SaveUnsaved();
        var unsaved = new Dictionary<string, string>(local?.UnsavedFiles ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        (Game.Instance as Hublon)?.Dispose();
        Game.Instance = null!;
        // The preferences hold the account: a pause save the disk refused is tried once more.
        if (world.Preferences.HasUnsavedChanges)
        {
            try
            {
                world.Preferences.Save();
            }
            catch (PreferencesWriteException e)
            {
                unsaved[world.Preferences.FilePath] = e.InnerException?.Message ?? e.Message;
            }
        }

        // A sign-in the device could not seal was kept for this run only.
        foreach (var key in ProtectedPreferences.HeldForTheRun())
        {
            unsaved[$"{world.Preferences.FilePath}, its {key}"] = "it could not be sealed, so it was kept for this run only";
        }

        return unsaved;
    }

    /// <summary>The run's last line: how it stopped and whether the game's data is on disk.</summary>
    public static string LastLine(string? reason, IReadOnlyDictionary<string, string> unsaved, string? folderChange = null)
    {
        if (folderChange is not null)
        {
            return $"Stopped: {folderChange}, so nothing more was saved, there or anywhere else: the game's changes since its " +
                "last save are lost; put the folder back, or start again with --data naming where it is now.";
        }

        var stopped = reason is null ? "The game paused" : $"Stopped by {reason}: the game paused";
        if (unsaved.Count == 0) return stopped + ", its data saved, the kit closed.";
        var files = string.Join("; ", unsaved.Select(p => $"{p.Key} ({p.Value})"));
        return stopped + $" and the kit closed, but progress could not be saved: {files}";
    }

    public void Dispose()
    {
        foreach (var signal in _signals) signal.Dispose();
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _folderLook?.Dispose();
            _stop.Dispose();
        }
    }

    private Action<PosixSignalContext> Signal(string name) => context =>
    {
        // The run ends between frames and saves; the runtime must not end the process first.
        context.Cancel = true;
        Request(name);
    };
}
