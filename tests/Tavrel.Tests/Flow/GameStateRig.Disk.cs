using Platform.Engine;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.Models;
using Wevra.Core.JsonUtil;

namespace Tavrel.Tests.Flow;

// The rig's failing disk, and what it judges of the saves: the game says which held (its Saved event) and which did
// not (its unsaved files); the disk must hold what the last save that held wrote, and nothing else.
internal sealed partial class GameStateRig
{
    private readonly List<DiskFault> armed = [];
    private readonly List<string> misreported = [];

    private FailingDisk Disk { get; }

    /// <summary>What the last save of the player file that held wrote (before any, what the start found on disk).</summary>
    private Record LastSaved { get; set; }

    /// <summary>The faults armed since the disk last came back: a start on a disk that did not come back meets them again.</summary>
    private IReadOnlyList<DiskFault> Faults => armed;

    private void Arm(DiskFault fault)
    {
        armed.Add(fault);
        Disk.Arm(fault);
    }

    private void Recover()
    {
        armed.Clear();
        Disk.Recover();
    }

    // Called by the game when a save held: its file must hold the text now, whole.
    private void OnSaved(string path, string text)
    {
        var held = File.Exists(path) ? File.ReadAllText(path) : null;
        if (held != text) misreported.Add($"{path} was reported saved with {text}, but holds {held ?? "nothing"}");
        if (path != Local.PlayerProgressDataPath) return;
        if (Parse(text) is { } record) LastSaved = record;
        else misreported.Add($"{path} was saved with {text}, which is no player record");
    }

    /// <summary>
    /// Nothing reported saved that is not; the disk holds the last save that held; what the game holds is on disk
    /// unless its save was refused and said so; no exception reached the engine's log.
    /// </summary>
    private void JudgeSaves(Record held, Func<string> story)
    {
        Assert.True(misreported.Count == 0, string.Join("\n", misreported) + "\n  " + story());
        var onDisk = OnDisk();
        Assert.True(onDisk == LastSaved, $"a start would read {onDisk}, but the last save that held wrote {LastSaved}\n  {story()}");
        var player = Local.PlayerProgressDataPath;
        if (Local.UnsavedFiles.TryGetValue(player, out var reason))
        {
            Assert.Contains(Logs.Lines, l => l.Message.StartsWith("Could not save " + player, StringComparison.Ordinal));
            Assert.False(string.IsNullOrEmpty(reason));
        }
        else
        {
            Assert.True(held == LastSaved, $"the game holds {held}, nothing waits to be saved, yet the player file holds {LastSaved}\n  {story()}");
        }

        var thrown = World.Log.Entries.Where(e => e.Type == EngineLogType.Exception).ToList();
        Assert.True(thrown.Count == 0, "an exception reached the engine: " + string.Join("\n", thrown.Select(e => e.Text + "\n" + e.StackTrace)) + "\n  " + story());
    }

    // What a start would read: the player file, else its backup, else a fresh record.
    private Record OnDisk()
    {
        var path = Path.Combine(DataFolder, LocalDataManager.PlayerProgressFileName);
        return Parsed(path) ?? Parsed(path + LocalDataManager.BackupSuffix) ?? Record.Of(new PlayerData());
    }

    private static Record? Parsed(string path) => File.Exists(path) ? Parse(File.ReadAllText(path)) : null;

    private static Record? Parse(string text)
    {
        try
        {
            return PlayerData.Parse(new JsonReader(text, 0)) is { } player ? Record.Of(player) : null;
        }
        catch (Exception e) when (e is ParseException or FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }
}
