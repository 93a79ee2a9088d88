using System.Globalization;
using LocalBackend;
using LocalBackend.Identity;
using Platform.Android;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.ProtectedStorage;
using Platform.Social;
using Tavrel.Player;
using Tavrel.Player.Drawings;
using Tavrel.Player.Terminal;

// The data folder's default is judged by HOME as given; then the environment's relative paths are left out, before
// the runtime loads a library that reads one (ICU, as the first culture is asked for).
var defaultData = PlayerOptions.DefaultDataFolder;
var home = Environment.GetEnvironmentVariable("HOME");
var leftOut = EnvironmentPaths.LeaveOutRelative();

// A terminal that is closed, full or refused ends the lines, not the run.
QuietTerminalWriter.Install();

// Asked for from the first moment: a stop that comes while the run starts ends it as soon as the game runs, through
// the same pause and the same last line. Disposed last, after the closing line.
using var stop = new PlayerStop();

// A start that cannot go on ends with one line on standard error and this code, before anything is changed.
const int RefusedExitCode = ClassifierStart.ExitCode;

if (!PlayerOptions.TryParse(args, out var options, out var error))
{
    return Refused(error, PlayerOptions.Usage);
}

if (options.Help)
{
    Console.Out.Write(PlayerOptions.Usage);
    return 0;
}

// About twice what a start holds open at once (the runtime's assemblies, the databases, the sockets, the queues).
const int OpenFilesNeeded = 512;

// Below this many open files the start runs out of them at some point of its own (an assembly, a database, a
// socket) and says something else: a lost Internet connection, a missing file, a crash.
if (OpenFilesShortfall() is { } allowed)
{
    return Refused($"Too many open files: this process may open only {allowed} files at once " +
        $"(its open-file limit), and a run opens about 250 as it starts; raise the limit to at least {OpenFilesNeeded} (ulimit -n {OpenFilesNeeded}) and start again");
}

// A path that reads as another one (bytes that are not UTF-8) would make a folder the person never named.
var rawArguments = DataFolderName.RawArguments();
foreach (var (option, given) in new[] { ("--data", options.DataFolder), ("--frames", options.FramesFolder), ("--strokes", options.StrokeScript) })
{
    if (DataFolderName.NotExact(option, given, rawArguments) is { } inexact) return Refused(inexact);
}

// A shell still in a folder that was removed starts the player with no folder to read a relative path against.
foreach (var (option, given) in new[] { ("--data", options.DataFolder), ("--frames", options.FramesFolder), ("--strokes", options.StrokeScript) })
{
    if (given is null || Path.IsPathRooted(given)) continue;
    try
    {
        _ = Environment.CurrentDirectory;
    }
    catch (IOException)
    {
        return Refused($"{option} {given} is a relative path, and the current folder no longer exists (removed since this shell entered it); " +
            "give an absolute path, or start from a folder that exists");
    }
}

if ((options.DataFolder ?? defaultData) is not { } named)
{
    return Refused($"no folder for the player's data: HOME is \"{home}\", not an absolute path; " +
        "set HOME to your home folder, or give --data DIR");
}

var data = Path.GetFullPath(named);
var keptEarlier = DataFolderReads.KeptAsideEarlier(data);
var folderLock = DataFolder.Open(data, out var refusal);
if (folderLock is null)
{
    return Refused(refusal!);
}

// Said once the run goes on: a start refused has its one line.
if (leftOut is not null) Console.Error.WriteLine("Tavrel player: " + leftOut);
using var dataInUse = folderLock;
stop.Watch(folderLock.Folder!);
foreach (var earlier in keptEarlier) Console.WriteLine(earlier);
if (folderLock.KeptAside is { } keptAside) Console.WriteLine(keptAside);
Console.WriteLine(options.Headless
    ? $"Tavrel player on the terminal: an emulated Android phone, at most {options.Seconds.ToString(CultureInfo.InvariantCulture)} s; data in {data}"
    : $"Tavrel player: an emulated Android phone, shown as a page; data in {data}");

using var backend = StartBackend(data, out var backendRefusal);
if (backend is null) return Refused(backendRefusal!);
backend.RecordRequests = false;
Console.WriteLine($"Local backend on {backend.BaseUrl}, realtime on {backend.Realtime.Host}:{backend.Realtime.Port}, its database {Path.Combine(data, IdentityStore.FileName)}");

AndroidRuntime.Install();

// The social stand-ins issue their tokens and codes with the backend's key of this run, so their logins reach it with their proof.
FacebookSdk.Current.TokenIssuer = backend.Identity.ProviderTokens;
FacebookSdk.Current.DefaultLoginAnswer = FacebookLoginAnswer.SignInIssued();
GamesPlatform.Current.CodeIssuer = backend.Identity.ProviderTokens;

// The device's keystore lives with the data folder, so a second run on the folder opens the account the first sealed.
DeviceKeystore.Install(Path.Combine(data, DataFolderReads.KeystoreFolderName));
try
{
    using var world = EngineWorld.Create(new EngineOptions { RealTime = true, Version = "1.0.0", DataFolder = data });
    using var terminalLog = TerminalLog.Install(Console.Out);
    terminalLog.Watch(world.Log);
    BackendDatabases.Recover(backend, Console.Out);
    Console.WriteLine($"Screen {world.Screen.Width} x {world.Screen.Height} at {world.Screen.Dpi.ToString(CultureInfo.InvariantCulture)} dpi");
    var scene = Tavrel.Player.Scene.SceneBuilder.Build();
    foreach (var problem in scene.Problems)
    {
        Console.WriteLine("Designer values: " + problem);
    }

    stop.Watch(world);
    if (ClassifierStart.Problem(world) is { } unusable)
    {
        return ClassifierStart.Refuse(unusable, options, world, stop.Token);
    }

    if (!options.Headless)
    {
        var shown = Tavrel.Player.Display.DisplayRun.Run(world, options, backend, stop.Token);
        return Close(world, stop, terminalLog) ? shown : PlayerStop.UnsavedExitCode;
    }

    var touches = new EngineObject("Touches");
    touches.AddComponent<UIPointerFeed>();
    var script = StrokeScript.Load(options.StrokeScript, touches);
    var play = new EngineObject("Terminal").AddComponent<TerminalPlay>();
    play.Setup(Console.Out, new StrokeGenerator(scene.DrawingCanvas!.CanvasBox()), script?.Script, options.FramesFolder);
    world.App.UrlOpened += url => play.Say("  opening " + url);
    PlayerStart.StartGame(backend, Console.Out);

    var run = new RealTimeRun(world, options.Seconds);
    var completed = run.Until(() => play.Completed, stop.Token);
    Console.WriteLine($"Ran {run.Frames} frames in {run.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s: "
        + (completed ? "the end screen is up."
            : stop.Reason is { } reason ? $"stopped by {reason} before the end screen."
            : "stopped at the time limit before the end screen."));
    if (script?.Report() is { } offCanvas)
    {
        Console.WriteLine(offCanvas);
    }

    if (!Close(world, stop, terminalLog)) return PlayerStop.UnsavedExitCode;
    return completed || stop.Reason is not null ? 0 : 1;
}
finally
{
    AndroidRuntime.Reset();
    DeviceKeystore.Reset();
}

// Every run ends through the game's pause and quit path, the kit disposed with its queues on disk; false when some
// of the game's files could not be saved.
static bool Close(EngineWorld world, PlayerStop stop, TerminalLog terminalLog)
{
    var unsaved = PlayerStop.CloseGame(world);
    // Counts of repeated lines come before the last line.
    terminalLog.Flush();
    Console.WriteLine(PlayerStop.LastLine(stop.Reason, unsaved, stop.FolderChange));
    return unsaved.Count == 0 && stop.FolderChange is null;
}

// A database the backend cannot open for another reason than damage (the disk failing, filling or refusing) stops
// the run with one line.
static BackendServer? StartBackend(string data, out string? refusal)
{
    refusal = null;
    try
    {
        return BackendServer.StartNew(0, data);
    }
    catch (DatabaseUnusableException e)
    {
        refusal = e.Message;
    }
    catch (System.Net.Sockets.SocketException e)
    {
        var advice = e.SocketErrorCode == System.Net.Sockets.SocketError.TooManyOpenSockets
            ? "this process has run out of open files: raise its limit (ulimit -n) or end what holds them, and start again"
            : "start again, or see what on this machine refuses it";
        refusal = $"the local backend cannot listen on 127.0.0.1 ({e.Message}); {advice}";
    }
    catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
    {
        var advice = e switch
        {
            IOException io when SystemError.IsFull(io) => "free some space",
            UnauthorizedAccessException => "make the folder writable",
            IOException io when SystemError.IsReadOnly(io) || SystemError.IsDenied(io) => "make the folder writable",
            _ => "check the disk and the files' permissions",
        };
        refusal = $"the local backend cannot open its databases in {data} ({e.Message}); {advice}, or give this run another folder with --data DIR";
    }

    return null;
}

// The one way a start is refused: its line (and, for a wrong command line, the usage) on standard error.
static int Refused(string line, string? usage = null)
{
    Console.Error.WriteLine("Tavrel player: " + line);
    if (usage is not null) Console.Error.Write(usage);
    return RefusedExitCode;
}

// The process's open-file limit (the runtime has already raised it as far as it may go) when it is below what a run
// needs, else null; null too where the system does not say.
static long? OpenFilesShortfall()
{
    const string limits = "/proc/self/limits";
#pragma warning disable RS0030 // the system's own account of this process: no data folder file
    if (!File.Exists(limits)) return null;
    foreach (var line in File.ReadLines(limits))
#pragma warning restore RS0030
    {
        if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
        var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft)
            && soft < OpenFilesNeeded ? soft : null;
    }

    return null;
}
