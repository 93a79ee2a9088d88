using Platform.Android;
using Platform.Tests.Engine;

namespace Platform.Tests.Android;

/// <summary>The profile's internal files folder: unless set, one fixed folder inside the running engine's data folder.</summary>
public sealed class AndroidDeviceProfileTests : EngineTest
{
    [Fact]
    public void TheDefaultFilesFolder_IsInsideTheEnginesDataFolder_TheSameForEveryProfile_AndNoneWithoutAnEngine()
    {
        Assert.Null(new AndroidDeviceProfile().FilesFolder);

        var data = NewFolder();
        using var world = CreateWorld(data);

        var expected = Path.Combine(data, AndroidDeviceProfile.InternalFilesFolderName);
        Assert.Equal(expected, new AndroidDeviceProfile().FilesFolder);
        Assert.Equal(expected, new AndroidDeviceProfile().FilesFolder);
        Assert.Null(new AndroidDeviceProfile { FilesFolder = null }.FilesFolder);
    }
}
