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
        manager.IncrementPlayerLevel();
        using var disk = new FailingDisk(DataFolder);
        disk.Arm(DiskFault.Full(1, lasting: true));
        manager.IncrementPlayerLevel();
        Assert.True(manager.UnsavedFiles.ContainsKey(PlayerFile));

        manager.LoadLocalData();

        Assert.Equal(3L, manager.PlayerData!.CurrentLevelID);
        disk.Recover();
        Assert.True(manager.SaveUnsaved());
        Assert.Equal(3L, Loaded().PlayerData!.CurrentLevelID);
    }
}
