using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class FileJobStorageGivenUpTests : FileJobStorageTest
{
    private const string SideFile = "TrackCalls-given-up.txt";

    [Fact]
    public void GivenUpJob_OutlivesItsBatch_LoadsAtTheNextStart_WithoutTouchingThatRunsOwn()
    {
        var first = Open();
        first.Store(J("a"));
        var batch = first.BeginBatch();
        first.StoreGivenUp(J("a"));
        first.EndBatch(batch);
        Settle(first);
        first.Dispose();
        Assert.Equal([SideFile], FileNames());
        Assert.Equal("a,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));

        var second = Open();
        second.StoreGivenUp(J("b"));
        Settle(second);
        second.Dispose();

        Assert.Equal([J("a")], _loaded);
        Assert.Equal([SideFile, "TrackCalls0.txt"], FileNames());
        Assert.Equal("b,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void SideFile_HoldingTheLoadLimit_BecomesTheOlderOne_SoTheNewestJobsStay()
    {
        var first = Open(maxQueued: 2);
        foreach (var data in new[] { "a", "b", "c", "d", "e" }) first.StoreGivenUp(J(data));
        Settle(first);
        first.Dispose();

        Assert.Equal(["TrackCalls-given-up-older.txt", SideFile], FileNames());
        Assert.Equal("e,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
        Assert.Equal("c,t\nd,t\n", File.ReadAllText(Path.Combine(Folder, "TrackCalls-given-up-older.txt")));
        var second = Open(maxQueued: 2);
        Settle(second);
        Assert.Equal(["c", "d", "e"], _loaded.Select(j => j.Data).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void GivenUpJob_BeforeInitOrAfterDispose_IsRefused()
    {
        var storage = Open(init: false);
        storage.StoreGivenUp(J("a"));
        storage.Init();
        storage.Dispose();
        storage.StoreGivenUp(J("b"));

        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith(" initialized && !disposed", StringComparison.Ordinal)));
        Assert.Empty(FileNames());
    }
}
