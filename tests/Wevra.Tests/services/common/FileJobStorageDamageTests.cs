/*
 * Checks that a damaged line in a batch file costs only that line: the jobs after it still load,
 * and the error logged for it stays short. Each test writes batch file 0 by hand before opening
 * the storage, settles it, then looks at the loaded jobs and the captured log.
 */
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class FileJobStorageDamageTests : FileJobStorageTest
{
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { 0xFE, 0xFF })]
    public void FirstLineStartingLikeAUtf16Mark_SpoilsOnlyThatLine(byte[] start)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(BatchFile(0), [.. start, .. "junk\na,1\nb,2\n"u8]);

        var storage = Open();
        Settle(storage);

        // Had the two bytes been taken for a byte order mark, the whole file would have been
        // decoded as UTF-16 and these jobs lost too.
        Assert.Equal([J("a", "1"), J("b", "2")], _loaded);
        Assert.Single(StorageLines(LogLevel.Error), m => m.StartsWith("Error while deserializing saved call from line: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedLongLine_IsLoggedByItsFirst200CharactersAndItsLength_ItsFailureToo()
    {
        Directory.CreateDirectory(Folder);
        // 3 + 9997 makes 10000 characters, and ",t" brings the line to the 10002 that the log
        // reports.
        var data = "bad" + new string('x', 9997);
        File.WriteAllText(BatchFile(0), data + ",t\nok,1\n");

        var storage = Open();
        Settle(storage);

        Assert.Equal([J("ok", "1")], _loaded);
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error while deserializing", StringComparison.Ordinal));
        Assert.Equal($"Error while deserializing saved call from line: {data[..200]}... (10002 characters) in file {BatchFile(0)} -- skipping line.",
            line.Message);
        Assert.Equal("System.FormatException: bad job: " + data[..(200 - "System.FormatException: bad job: ".Length)] + "... (10033 characters)",
            line.Exception!.Message);
        // The shortened exception still carries the stack trace of the place that threw.
        Assert.Contains(nameof(JobSerializer.Deserialize), line.Exception.StackTrace);
    }
}
