/*
 * Covers what a save does when the disk or an odd entry gets in its way, and how the waiting
 * record reaches the disk later. A refused save stays listed in UnsavedFiles under its path until
 * SaveUnsaved, or a save of another file, gets it written. The link tests check that a save
 * replaces a link rather than writing through it. Each test confirms the outcome by calling
 * NewManager again, which reads the folder as the next start would.
 */
using Platform.Engine.Rendering;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>Saves the disk refuses, links at the names a save writes, and a backup put back in its file's place.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LocalDataSaveTests : GameWorldTest
{
    /// <summary>
    /// Loads at once, so files a test wants the load to see must be in place before this call. It
    /// also replaces the manager held by Root.
    /// </summary>
    private LocalDataManager NewManager()
    {
        var manager = new LocalDataManager();
        Root.LocalDataManagerValue = manager;
        manager.LoadLocalData();
        return manager;
    }

    // A folder at the player file's own name is kept aside by the save (LocalDataBackupShapeTests); one at the
    // temporary name refuses the write.
    [Fact]
    public void Save_Refused_IsSaidAndHeld_UntilALaterSaveOfAnyFileHolds()
    {
        var manager = NewManager();
        manager.IncrementPlayerLevel();
        var path = manager.PlayerProgressDataPath;
        const string blocked = LocalDataManager.TemporarySuffix;
        Directory.CreateDirectory(path + blocked);

        // Level 3 now exists in memory while the file still holds level 2.
        manager.IncrementPlayerLevel();

        Assert.Equal(path, Assert.Single(manager.UnsavedFiles).Key);
        Assert.NotEmpty(manager.UnsavedFiles[path]);
        Assert.Single(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not save " + path + ": ", StringComparison.Ordinal));
        // The folder is still in the way, so this further try fails too and reports it.
        Assert.False(manager.SaveUnsaved());

        Directory.Delete(path + blocked);
        // Another file's save tries the waiting one again.
        manager.SaveOrvoRatePopupIntoLocal(new Models.OrvoRatePopup());

        Assert.Empty(manager.UnsavedFiles);
        Assert.Equal(3L, NewManager().PlayerData!.CurrentLevelID);
    }

    /// <summary>
    /// Two saves are refused, yet one entry waits, since it is kept per file. The single write that
    /// follows carries both changes: level 2 and sound off.
    /// </summary>
    [Fact]
    public void SaveUnsaved_OnceTheDiskTakesIt_WritesTheLatestRecord()
    {
        var manager = NewManager();
        var blocker = Directory.CreateDirectory(manager.PlayerProgressDataPath + LocalDataManager.TemporarySuffix);
        manager.IncrementPlayerLevel();
        manager.SetSoundActiveStatus(false);
        Assert.Single(manager.UnsavedFiles);
        blocker.Delete();

        Assert.True(manager.SaveUnsaved());

        Assert.Empty(manager.UnsavedFiles);
        var again = NewManager().PlayerData!;
        Assert.Equal((2L, false), (again.CurrentLevelID, again.isSoundActive));
    }

    [Theory]
    [InlineData(LocalDataManager.TemporarySuffix)]
    [InlineData(LocalDataManager.BackupSuffix)]
    public void Save_ALinkAtTheTemporaryOrBackupName_IsReplaced_ItsTargetUntouched(string suffix)
    {
        // Lies beside the data folder under a random name, so runs do not collide and the test has
        // to delete it itself.
        var outside = Path.Combine(Path.GetDirectoryName(DataFolder)!, "outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "not the game's");
        try
        {
            var manager = NewManager();
            manager.IncrementPlayerLevel();
            var path = manager.PlayerProgressDataPath;
            File.CreateSymbolicLink(path + suffix, outside);

            // The first save meets the link and the second works with what that one left behind,
            // so level 2 becomes 4.
            manager.IncrementPlayerLevel();
            manager.IncrementPlayerLevel();

            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Empty(manager.UnsavedFiles);
            Assert.Equal(4L, NewManager().PlayerData!.CurrentLevelID);
            // A real backup remains after the saves, while the temporary name is empty because a
            // finished save leaves nothing there.
            if (suffix == LocalDataManager.BackupSuffix) Assert.Null(new FileInfo(path + suffix).LinkTarget);
            else Assert.False(Path.Exists(path + suffix));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Snapshot_ALinkAtItsName_IsReplaced_ItsTargetUntouched()
    {
        var outside = Path.Combine(Path.GetDirectoryName(DataFolder)!, "outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "not the game's");
        try
        {
            var path = NewManager().PlayerDrawingSnapshotPath;
            File.CreateSymbolicLink(path, outside);
            // Both names are linked, so writing through either one would change the outside file.
            File.CreateSymbolicLink(path + LocalDataManager.TemporarySuffix, outside);
            var texture = new ReadableTexture(4, 4);

            AIManager.SaveTextureAsPNG(texture, path);

            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.Null(new FileInfo(path).LinkTarget);
            // 0x89 is the first byte of the PNG signature, which shows that an image was written
            // in the link's place.
            Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Null stands for a deleted file, the other case for a torn one. Three saves leave level 4 in
    /// the file and level 3 in the backup.
    /// </summary>
    [Theory]
    [InlineData("{\"current_level\": 9, \"is_sound")]
    [InlineData(null)]
    public void Load_FromTheBackup_PutsItBackInTheFilesPlace_BeforeAnySave(string? damaged)
    {
        var manager = NewManager();
        for (var i = 0; i < 3; i++) manager.IncrementPlayerLevel();
        var path = manager.PlayerProgressDataPath;
        var backup = File.ReadAllText(path + LocalDataManager.BackupSuffix);
        if (damaged is null) File.Delete(path);
        else File.WriteAllText(path, damaged);

        // Loads and saves nothing, so the restored file checked next is the work of the load
        // alone.
        NewManager();

        Assert.Equal(backup, File.ReadAllText(path));
        Assert.Equal(3L, NewManager().PlayerData!.CurrentLevelID);
    }
}
