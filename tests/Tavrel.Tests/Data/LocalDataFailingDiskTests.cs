/*
 * Puts a FailingDisk under the data folder, arms it with a fault, and checks what LocalDataManager
 * keeps in memory, reports as saved and reads back. A test first saves good levels, then arms the
 * fault, raises the level or loads, and calls Recover or disposes the disk to end the fault.
 * Records that could not be written wait in UnsavedFiles until a later save succeeds. A second
 * manager from Loaded stands for the next start of the game, since it knows just what the folder
 * holds.
 */
using Platform.Files;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Data;

/// <summary>The game's files on a disk that fills, breaks or refuses: nothing held is lost, nothing is said saved that is not.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LocalDataFailingDiskTests : LocalDataTest
{
    private LocalDataManager Loaded()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        return manager;
    }

    private string PlayerFile => DataFolder + "/playerData.json";

    [Fact]
    public void Load_AgainWhileTheDiskRefusedTheLastSave_KeepsTheRecordWaiting_AndSavesItOnceTheDiskIsBack()
    {
        var manager = Loaded();
        // A new player starts at level 1, so this saves level 2 while the disk still works.
        manager.IncrementPlayerLevel();
        using var disk = new FailingDisk(DataFolder);
        disk.Arm(DiskFault.Full(1, lasting: true));
        manager.IncrementPlayerLevel();
        Assert.True(manager.UnsavedFiles.ContainsKey(PlayerFile));

        // The file still says 2. Loading must not put that over the unsaved 3 held in memory.
        manager.LoadLocalData();

        Assert.Equal(3L, manager.PlayerData!.CurrentLevelID);
        disk.Recover();
        Assert.True(manager.SaveUnsaved());
        Assert.Equal(3L, Loaded().PlayerData!.CurrentLevelID);
    }

    /// <summary>
    /// These texts also choose the fault: the test compares them with its switch and looks for
    /// "first start" and "leftover" in them. A text changed here alone falls through to the
    /// full-disk case.
    /// </summary>
    public static TheoryData<string> Faults => new(
        "the disk full as the first start makes the player file",
        "the backup's rename refused",
        "a leftover temporary file that cannot be removed",
        "the backup's copy refused at its close",
        "the backup's copy refused at its flush",
        "the folder refusing every change",
        "the disk broken at the close of the player file",
        "the player file's rename refused");

    [Theory]
    [MemberData(nameof(Faults))]
    public void Save_OnAFailingDisk_IsSaidSavedOnlyWhenItHeld_AndTheNextStartReadsTheLastThatHeld(string fault)
    {
        var first = fault.Contains("first start", StringComparison.Ordinal);
        var manager = Loaded();
        if (!first)
        {
            // Two saves leave the player file at level 3 and its backup at level 2, so both exist
            // before the fault.
            manager.IncrementPlayerLevel();
            manager.IncrementPlayerLevel();
        }

        // A record cut off half way, lying at the name the next save uses for its temporary file.
        if (fault.Contains("leftover", StringComparison.Ordinal)) File.WriteAllText(PlayerFile + LocalDataManager.TemporarySuffix, "{\"current_level\":");
        var saved = new List<string>();
        // Subscribed after the preparing saves, so the list holds just what is announced from the
        // faulty save on.
        manager.Saved += (path, text) => saved.Add(path);
        var before = manager.PlayerData!.CurrentLevelID;
        using var disk = new FailingDisk(DataFolder) { LosesUnkeptWrites = true };
        disk.Arm(fault switch
        {
            "the backup's rename refused" => DiskFault.Refusing(1, lasting: true, ".bak"),
            "a leftover temporary file that cannot be removed" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Delete }, 1, FailingDisk.Denied, Lasting: true),
            "the backup's copy refused at its close" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Close }, 1, FailingDisk.NoSpace, Lasting: true, ".bak"),
            "the backup's copy refused at its flush" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Flush }, 1, FailingDisk.InputOutput, Lasting: true, ".bak"),
            "the folder refusing every change" => DiskFault.Refusing(1, lasting: true),
            "the disk broken at the close of the player file" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Close }, 1, FailingDisk.InputOutput, Lasting: true, "playerData.json.tmp"),
            "the player file's rename refused" => new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Rename }, 1, FailingDisk.Denied, Lasting: true, "playerData.json"),
            _ => DiskFault.Full(1, lasting: true),
        });

        manager.IncrementPlayerLevel();

        // The level the disk should hold. With before at 3, a save still waiting in UnsavedFiles
        // must read back as 3, and one that is not waiting as 4.
        var held = manager.UnsavedFiles.ContainsKey(PlayerFile) ? before : before + 1;
        // Saved must be raised for the player file exactly when the new level was held, neither
        // too early nor left out.
        Assert.Equal(held != before, saved.Contains(PlayerFile));
        // Read by a fresh manager while the fault is still in force, as if the game were restarted
        // on the bad disk.
        Assert.Equal(held, Loaded().PlayerData!.CurrentLevelID);
        Root.LocalDataManagerValue = manager;
        disk.Recover();
        Assert.True(manager.SaveUnsaved());
        Assert.Equal(before + 1, Loaded().PlayerData!.CurrentLevelID);
        // With the disk back the backup is the file as the last save left it.
        manager.IncrementPlayerLevel();
        // Without the player file the load falls back to the backup. If before was 3, the retry
        // saved 4 and the last save 5, which leaves 4 in the backup.
        File.Delete(PlayerFile);
        Assert.Equal(before + 1, Loaded().PlayerData!.CurrentLevelID);
    }

    [Fact]
    public void Load_ADamagedFileTheDiskWouldNotMoveAside_IsKeptAsideByTheFirstSaveOnceTheDiskIsBack()
    {
        var manager = Loaded();
        manager.IncrementPlayerLevel();
        manager.IncrementPlayerLevel();
        // Cut off inside a key, so it does not parse; its level 9 must not turn up in any result.
        const string damaged = "{\"current_level\": 9, \"is_sou";
        File.WriteAllText(PlayerFile, damaged);
        using var disk = new FailingDisk(DataFolder);
        // Refuses every change from the first on, so the load can read the backup but cannot move
        // the damaged file aside.
        disk.Arm(DiskFault.Refusing(1, lasting: true));

        var again = Loaded();
        // The backup is one save behind: levels 2 and 3 were saved, so it holds 2.
        Assert.Equal(2L, again.PlayerData!.CurrentLevelID);
        disk.Recover();
        // This save has to move the damaged file aside before writing level 3 at its name.
        again.IncrementPlayerLevel();

        Assert.Equal(damaged, File.ReadAllText(PlayerFile + LocalDataManager.UnreadableSuffix));
        Assert.Equal(3L, Loaded().PlayerData!.CurrentLevelID);
    }

    [Fact]
    public void Load_ADamagedFileOnlyItsMoveAsideRefused_GetsNoBackupCopiedOverIt()
    {
        var manager = Loaded();
        manager.IncrementPlayerLevel();
        manager.IncrementPlayerLevel();
        const string damaged = "{\"current_level\": 9, \"is_sou";
        File.WriteAllText(PlayerFile, damaged);
        LocalDataManager again;
        // The block ends the fault, so the checks and the save after it run on a working disk.
        using (var disk = new FailingDisk(DataFolder))
        {
            // The move aside is the load's first rename of the file: it alone is refused.
            disk.Arm(new DiskFault(new HashSet<DataFileOperation> { DataFileOperation.Rename }, 1, FailingDisk.Denied, Lasting: false, "playerData.json"));
            again = Loaded();
            Assert.Equal(2L, again.PlayerData!.CurrentLevelID);
        }

        // The load took level 2 from the backup, yet left the damaged text in place as the sole
        // copy of it.
        Assert.Equal(damaged, File.ReadAllText(PlayerFile));
        // The next save makes up for the refused move, then writes its own record.
        again.IncrementPlayerLevel();
        Assert.Equal(damaged, File.ReadAllText(PlayerFile + LocalDataManager.UnreadableSuffix));
    }
}
