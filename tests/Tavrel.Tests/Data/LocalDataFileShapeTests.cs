/*
 * Runs a save, swap and reload sequence against LocalDataManager. Good records are saved first,
 * EntryShapes.Make then puts an odd entry at a file's or backup's name, and a manager loads from
 * the same folder, as a restart would. The tests judge the result by the values loaded, the kind
 * of entry found at each name, the log lines and what Make's return value reports as changed
 * outside. The order matters: the entry must be in place before the load, and later saves must
 * follow it.
 */
using Platform.Files;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>
/// Each of the game's files found as a link (to a device, to a file elsewhere, dangling), a directory, a fifo or a
/// 2 GB sparse file: the entry itself is kept aside with one warning naming it, the backup is loaded, the next save
/// writes a real file, and nothing outside the folder is read whole, written or made.
/// </summary>
[Collection(GameStateCollection.Name)]
public class LocalDataFileShapeTests : LocalDataTest
{
    /// <summary>
    /// Pairs each file name with each shape, so a failure names the one file and shape that broke.
    /// </summary>
    public static TheoryData<string, string> FileShapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Files)
        {
            foreach (var shape in EntryShapes.All) data.Add(file, shape);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FileShapes))]
    public void AGameFileThatIsNoFile_IsKeptAsideItself_AndTheBackupIsLoaded(string file, string shape)
    {
        var manager = NewManager();
        manager.LoadLocalData();
        // Saved twice over, so the backup holds the same values as the file.
        for (var i = 0; i < 2; i++)
        {
            manager.IncrementPlayerLevel();
            manager.SaveOrvoCurrencyDataIntoLocal(OrvoCurrencyData.Parse("B", new() { ["version"] = "4", ["skipBalance"] = "1", ["hintBalance"] = "2", ["answerBalance"] = "3", ["enableLevelCompletionGiftGrant"] = "True" })!);
            manager.SaveOrvoDataIntoLocal(new OrvoMetricsData());
            manager.SaveOrvoLocalNotificationsIntoLocal(new OrvoLocalNotifications());
            manager.SaveOrvoRatePopupIntoLocal(new OrvoRatePopup());
            manager.SaveOrvoAdControlsDataIntoLocal(new OrvoAdControls());
            manager.SaveOrvoPredictionTextsDataIntoLocal(new OrvoPredictionTexts());
        }

        // The loop leaves level 3 with sound on. The first call writes sound off but its backup
        // still has sound on; the second makes file and backup agree on level 3, sound off. Sound
        // off also tells a loaded record from a default one.
        manager.SetSoundActiveStatus(false);
        manager.SetSoundActiveStatus(false);
        var path = DataFolder + file;
        var outside = EntryShapes.Make(path, shape);
        // Taken before the reload, so the entry kept aside can be shown to be of the same kind,
        // moved as it is and not followed or copied.
        var kind = DataFile.KindOf(path);
        var before = Logs.Lines.Count;

        var again = NewManager();
        again.LoadLocalData();

        Assert.Equal((3L, false), (again.PlayerData!.CurrentLevelID, again.PlayerData.isSoundActive));
        Assert.Equal((4L, 3), (again.OrvoCurrencyData!.Version, again.OrvoCurrencyData.AnswerBalance));
        Assert.Equal(kind, DataFile.KindOf(path + LocalDataManager.UnreadableSuffix));
        var lines = Logs.Lines.Skip(before).ToList();
        // The space after the path stops a message about a longer name, such as the backup's, from
        // matching.
        var named = Assert.Single(lines, l => l.Message.Contains(path + " ", StringComparison.Ordinal) && l.Message.Contains("kept as", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warn, named.Level);
        Assert.Contains($"{path} {(shape == EntryShapes.Sparse ? "holds" : "is")} ", named.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);

        // Between them these saves cover the whole list, so the file under test is written
        // whichever one it is.
        again.SetMusicActiveStatus(false);
        again.SaveOrvoCurrencyDataIntoLocal(again.OrvoCurrencyData);
        foreach (var each in Files.Where(f => f is not "/playerData.json" and not "/orvoCurrencyData.json")) Save(again, each);
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
        Assert.Null(outside.Changed());
    }

    [Theory]
    [MemberData(nameof(EntryShapes.Data), MemberType = typeof(EntryShapes))]
    public void ABackupThatIsNoFile_IsKeptAsideItself_WhenTheFileIsMissing(string shape)
    {
        // One save makes a player file but no backup, so the backup name is free for the odd entry
        // once the file is deleted.
        var manager = NewManager();
        manager.LoadLocalData();
        manager.IncrementPlayerLevel();
        File.Delete(manager.PlayerProgressDataPath);
        var backup = manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix;
        var outside = EntryShapes.Make(backup, shape);

        var again = NewManager();
        again.LoadLocalData();
        // Loading found nothing usable, so the level starts at 1. The first save has no earlier
        // file to back up; the second backs up level 2 and so puts a regular file at the backup
        // name.
        again.IncrementPlayerLevel();
        again.IncrementPlayerLevel();

        Assert.Equal(3L, again.PlayerData!.CurrentLevelID);
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(backup));
        Assert.NotEqual(DataFileKind.Missing, DataFile.KindOf(backup + LocalDataManager.UnreadableSuffix));
        Assert.Null(outside.Changed());
    }

    [Fact]
    public void ABackupThatIsALink_IsNeverReadForADamagedLevel()
    {
        var manager = NewManager();
        // This text parses as JSON, but level -4 is out of range and the load ends at level 1.
        File.WriteAllText(manager.PlayerProgressDataPath, "{\"current_level\": -4}");
        var outside = EntryShapes.Make(manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix, EntryShapes.Zero);

        manager.LoadLocalData();

        Assert.Equal(1L, manager.PlayerData!.CurrentLevelID);
        Assert.Null(outside.Changed());
    }
}
