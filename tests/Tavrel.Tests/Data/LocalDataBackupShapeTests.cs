using Platform.Files;
using Platform.Tests.Files;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Data;

/// <summary>
/// Each of the game's files replaced during play, between two saves, by a fifo, a device node, a link or a folder:
/// the next save never reads through it (no hang on the fifo, no endless read of the device, no outside bytes in the
/// backup), keeps the entry aside with one warning, saves the record, and leaves the backup of the last good save
/// readable. A hard link to an outside file, or a file that no longer reads as its record, is not copied over the
/// backup either. The device node needs root (tests/README.md).
/// </summary>
[Collection(GameStateCollection.Name)]
public class LocalDataBackupShapeTests : LocalDataTest
{
    private static readonly string[] Shapes =
        [EntryShapes.Fifo, EntryShapes.Device, EntryShapes.Zero, EntryShapes.Outside, EntryShapes.Folder, EntryShapes.HardLink, EntryShapes.Foreign];

    public static TheoryData<string, string> FileShapes()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Files)
        {
            foreach (var shape in Shapes) data.Add(file, shape);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FileShapes))]
    public void AnEntryPutInAFilesPlaceDuringPlay_IsKeptAsideByTheNextSave_AndTheBackupStaysReadable(string file, string shape)
    {
        var manager = NewManager();
        manager.LoadLocalData();
        var path = DataFolder + file;
        var backup = path + LocalDataManager.BackupSuffix;
        // Two saves: the file and its backup both hold a good record.
        Save(manager, file);
        Save(manager, file);
        var backedUp = File.ReadAllBytes(backup);
        var outside = EntryShapes.Make(path, shape);
        var kind = DataFile.KindOf(path);
        var before = Logs.Lines.Count;

        Save(manager, file);

        var lines = Logs.Lines.Skip(before).ToList();
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
        var kept = Assert.Single(lines, l => l.Message.Contains(path + " ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warn, kept.Level);
        Assert.Contains("it is kept as " + path + LocalDataManager.UnreadableSuffix, kept.Message, StringComparison.Ordinal);
        Assert.Equal(kind, DataFile.KindOf(path + LocalDataManager.UnreadableSuffix));
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(backup));
        Assert.Equal(backedUp, File.ReadAllBytes(backup));
        Assert.True(DataFile.IsFree(backup + LocalDataManager.TemporarySuffix));
        Assert.Null(outside.Changed());

        var again = NewManager();
        again.LoadLocalData();
        if (file == "/playerData.json") Assert.Equal(4L, again.PlayerData!.CurrentLevelID);
        else Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
    }

    [Fact]
    public void ABackupCopyTheDiskRefuses_LeavesThePreviousBackupWhole()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.IncrementPlayerLevel();
        manager.IncrementPlayerLevel();
        var backup = manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix;
        var backedUp = File.ReadAllBytes(backup);
        // A folder at the copy's temporary name refuses its exclusive create.
        Directory.CreateDirectory(backup + LocalDataManager.TemporarySuffix);

        manager.IncrementPlayerLevel();

        Assert.Equal(backedUp, File.ReadAllBytes(backup));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warn && l.Message.StartsWith("Could not back up " + manager.PlayerProgressDataPath, StringComparison.Ordinal));
        Assert.Equal(4L, PlayerData.Parse(new Wevra.Core.JsonUtil.JsonReader(File.ReadAllText(manager.PlayerProgressDataPath), 0))!.CurrentLevelID);
    }

    /// <summary>A folder or a link at the snapshot's name is kept aside in one warning, and the snapshot is written in its place.</summary>
    [Theory]
    [InlineData(EntryShapes.Folder)]
    [InlineData(EntryShapes.Outside)]
    public void AnEntryAtTheSnapshotsName_IsKeptAsideInOneLine_AndTheSnapshotWritten(string shape)
    {
        var manager = NewManager();
        var path = manager.PlayerDrawingSnapshotPath;
        var outside = EntryShapes.Make(path, shape);
        var kind = DataFile.KindOf(path);

        AIManager.SaveTextureAsPNG(new Platform.Engine.Rendering.ReadableTexture(2, 2), path);

        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
        Assert.Equal(kind, DataFile.KindOf(path + LocalDataManager.UnreadableSuffix));
        var line = Assert.Single(Logs.Lines);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.Equal($"{path} {DataFile.Unfit(path + LocalDataManager.UnreadableSuffix)}, not a file the game wrote; it is kept as {path}{LocalDataManager.UnreadableSuffix}", line.Message);
        Assert.Null(outside.Changed());
    }
}
