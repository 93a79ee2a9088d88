/*
 * Checks that EngineScope.Dispose clears its temporary path in both states a test can leave
 * behind: a folder with content, or a plain file of the same name.
 */
namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class EngineScopeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dispose_LeavesNothingInTheTemporaryFolder_AlsoWhenATestPutAFileInTheDataFoldersPlace(bool fileInItsPlace)
    {
        var scope = new EngineScope();
        File.WriteAllText(Path.Combine(scope.DataFolder, "prefs.dat"), "x");
        // Deleting a path as a folder fails when it is a file, so the true case drives the
        // separate File.Delete branch of the scope's Dispose.
        if (fileInItsPlace)
        {
            Directory.Delete(scope.DataFolder, true);
            File.WriteAllText(scope.DataFolder, "a file where the folder was");
        }

        scope.Dispose();

        Assert.False(File.Exists(scope.DataFolder) || Directory.Exists(scope.DataFolder));
    }
}
