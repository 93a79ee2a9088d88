using Platform.Files;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>
/// A read the disk refuses (EIO, EACCES) is no damage: the file and its backup stay where they are, whole, no save
/// of the run writes over them, and the error is said with the file's name. Only a file that reads whole and does not
/// parse is kept aside, and a keep-aside the system refuses (an immutable file; chattr needs root) is said as such.
/// </summary>
[Collection(GameStateCollection.Name)]
public class LocalDataReadErrorTests : LocalDataTest
{
    private const string Saved = "{\"id\":42,\"current_level\":6,\"current_level_state\":0,\"is_sound_active\":true,\"is_music_active\":true}";

    // The file missing or damaged, its backup unreadable: no save copies over the backup, which may hold the progress.
    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void ABackupTheDiskCannotRead_IsNotCopiedOverBySaves(string file)
    {
        var manager = NewManager();
        var path = manager.PlayerProgressDataPath;
        var backup = path + LocalDataManager.BackupSuffix;
        if (file == "damaged") File.WriteAllText(path, "{\"current_level\":");
        File.WriteAllText(backup, Saved);
        DataFile.ReadFailure = p => p == backup ? 5 : 0;
        try
        {
            manager.LoadLocalData();
            manager.IncrementPlayerLevel();
            manager.IncrementPlayerLevel();
        }
        finally
        {
            DataFile.ReadFailure = null;
        }

        Assert.Equal(Saved, File.ReadAllText(backup));
        Assert.Single(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not read " + backup + " (", StringComparison.Ordinal));
        Assert.Contains(manager.UnsavedFiles, f => f.Key == path);
        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal(6L, again.PlayerData!.CurrentLevelID);
    }

    [Theory]
    [InlineData(5, "Input/output error", false)]
    [InlineData(5, "Input/output error", true)]
    [InlineData(13, "Permission denied", false)]
    public void APlayerFileTheDiskCannotRead_IsLeftAsItIs_AndNoSaveGoesOverIt(int errno, string error, bool backupFailsToo)
    {
        var manager = NewManager();
        var path = manager.PlayerProgressDataPath;
        var backup = path + LocalDataManager.BackupSuffix;
        File.WriteAllText(path, Saved);
        File.WriteAllText(backup, Saved);
        DataFile.ReadFailure = p => p == path || (backupFailsToo && p == backup) ? errno : 0;
        try
        {
            manager.LoadLocalData();
            manager.IncrementPlayerLevel();
        }
        finally
        {
            DataFile.ReadFailure = null;
        }

        Assert.Equal(Saved, File.ReadAllText(path));
        Assert.Equal(Saved, File.ReadAllText(backup));
        Assert.True(DataFile.IsFree(path + LocalDataManager.UnreadableSuffix));
        Assert.True(DataFile.IsFree(backup + LocalDataManager.UnreadableSuffix));
        var said = Assert.Single(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not read " + path + " (", StringComparison.Ordinal));
        Assert.Contains(error, said.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("starting afresh", StringComparison.Ordinal) || l.Message.Contains("kept as", StringComparison.Ordinal));
        Assert.Contains("could not be read at the start", Assert.Single(manager.UnsavedFiles, f => f.Key == path).Value, StringComparison.Ordinal);
        // Without the failing read, the next start reads the progress.
        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal(6L, again.PlayerData!.CurrentLevelID);
    }

    [Fact]
    public void ADamagedPlayerFileThatCannotBeMovedAside_IsSaidToStay_NotToBeKept()
    {
        var manager = NewManager();
        var path = manager.PlayerProgressDataPath;
        File.WriteAllText(path, "{\"current_level\": [");
        SystemCommand.Run("chattr", "+i", path);
        try
        {
            manager.LoadLocalData();
        }
        finally
        {
            SystemCommand.Run("chattr", "-i", path);
        }

        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(path + " could not be read; it could not be kept aside: ", StringComparison.Ordinal));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message == $"{path} is unreadable and has no readable backup; starting afresh (the file could not be kept aside)");
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("it is kept as", StringComparison.Ordinal));
        Assert.Equal([path], Directory.GetFileSystemEntries(DataFolder, "playerData*"));
    }
}
