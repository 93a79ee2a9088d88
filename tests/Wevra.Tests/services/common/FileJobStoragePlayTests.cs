using System.Diagnostics;
using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// Entries met at the names the storage writes during play, and junk met at its start: a link put at the next
/// batch's free name or at the given-up file's name is kept aside with one line and never written through; a folder
/// full of junk is said in one line.
/// </summary>
public sealed class FileJobStoragePlayTests : FileJobStorageTest
{
    private const string GivenUpFile = "TrackCalls-given-up.txt";

    [Theory]
    [InlineData("next batch", EntryShapes.Outside)]
    [InlineData("next batch", EntryShapes.Dangling)]
    [InlineData("given-up file", EntryShapes.Outside)]
    [InlineData("given-up file", EntryShapes.Dangling)]
    public void ALinkPutAtANameDuringPlay_IsKeptAsideWithOneLine_AndTheJobGoesToAFileOfTheFolder(string name, string shape)
    {
        var storage = Open();
        storage.Store(J("first"));
        Settle(storage);
        var path = name == "next batch" ? BatchFile(1) : Path.Combine(Folder, GivenUpFile);
        var outside = EntryShapes.Make(path, shape);

        if (name == "next batch")
        {
            storage.BeginBatch();
            storage.Store(J("second"));
        }
        else
        {
            storage.StoreGivenUp(J("second"));
        }

        Settle(storage);
        storage.Dispose();

        Assert.Null(outside.Changed());
        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
        Assert.Equal("second,t\n", File.ReadAllText(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(Folder), e => Path.GetFileName(e).StartsWith(Stem + "-damaged-", StringComparison.Ordinal));
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(aside));
        Assert.Equal($"{path} is a symbolic link, not a batch of jobs; it is kept as {aside}.", Assert.Single(StorageLines(LogLevel.Error)));
    }

    // A hard link planted at the given-up name during play is another name of a file elsewhere: appending would
    // write there too.
    [Fact]
    public void AHardLinkPutAtTheGivenUpNameDuringPlay_IsKeptAsideWithOneLine_AndTheOtherNameStaysAsItWas()
    {
        var storage = Open();
        Settle(storage);
        var path = Path.Combine(Folder, GivenUpFile);
        var outside = OutsideTarget.MakeFile("outside,1\n");
        SystemCommand.Run("ln", outside.Path, path);

        storage.StoreGivenUp(J("second"));
        Settle(storage);
        storage.Dispose();

        Assert.Null(outside.Changed());
        Assert.Equal("second,t\n", File.ReadAllText(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(Folder), e => Path.GetFileName(e).StartsWith(Stem + "-damaged-", StringComparison.Ordinal));
        Assert.Equal("outside,1\n", File.ReadAllText(aside));
        Assert.Equal($"{path} is a hard link (2 names for one file), so writing it would change a file elsewhere, not a batch of jobs; it is kept as {aside}.",
            Assert.Single(StorageLines(LogLevel.Error)));
    }

    // As fast as the link is kept aside, another is put in its place: the give-up tries a few times, then fails as any
    // open would, and nothing outside is written.
    [Fact]
    public void ALinkPutBackAtTheGivenUpName_AsFastAsItIsKeptAside_EndsAfterAFewTries_AndNothingOutsideIsWritten()
    {
        var storage = Open();
        Settle(storage);
        var path = Path.Combine(Folder, GivenUpFile);
        var outside = EntryShapes.Make(path, EntryShapes.Outside);
        var moves = 0;
        storage.MoveFile = (from, to) =>
        {
            File.Move(from, to);
            File.CreateSymbolicLink(from, outside.Path);
            moves++;
        };

        storage.StoreGivenUp(J("second"));
        Settle(storage);
        storage.Dispose();

        Assert.Null(outside.Changed());
        Assert.Equal(3, moves);
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(path));
    }

    // Two stray names are more than one: one line names both, with no count of more.
    [Fact]
    public void TwoStrayNames_AreSaidInOneLine_NamingBoth()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "a.txt"), "not ours");
        File.WriteAllText(Path.Combine(Folder, "b.txt"), "not ours");

        Settle(Open());

        var a = Path.Combine(Folder, "a.txt");
        var b = Path.Combine(Folder, "b.txt");
        Assert.Equal(
            $"2 entries of {Folder} hold no jobs: {a} is not named as a batch of jobs and is left alone; {b} is not named as a batch of jobs and is left alone",
            Assert.Single(StorageLines(LogLevel.Error)));
    }

    [Fact]
    public void ManyJunkEntries_AreSaidInOneLine_WithTheirCountAndTheFirstNames_AndTheBatchesStillLoad()
    {
        const int each = 1500;
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "kept,1\n");
        for (var i = 0; i < each; i++)
        {
            File.WriteAllText(Path.Combine(Folder, $"junk{i:D5}"), "junk");
            File.WriteAllText(Path.Combine(Folder, $"{Stem}{i + 10}.txt"), "no comma here\n");
            File.CreateSymbolicLink(Path.Combine(Folder, $"{Stem}-link{i:D5}"), "/dev/zero");
        }

        var watch = Stopwatch.StartNew();
        var storage = Open();
        Settle(storage);
        watch.Stop();

        Assert.Equal([J("kept", "1")], _loaded);
        var line = Assert.Single(StorageLines(LogLevel.Error));
        Assert.StartsWith($"{3 * each} entries of {Folder} hold no jobs: {Path.Combine(Folder, Stem + "-link00000")} is a symbolic link, not a batch of jobs; it is kept as ", line);
        Assert.EndsWith($"; and {3 * each - 3} more", line);
        // The first three by name, and no more.
        Assert.Equal(3, line.Split("is a symbolic link, not a batch of jobs").Length - 1);
        Assert.Contains(Stem + "-link00002 is", line, StringComparison.Ordinal);
        // Loose: a few thousand entries are a few thousand small steps, not minutes.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"took {watch.Elapsed}");
    }

    [Fact]
    public void OneJunkBatchFile_IsSaidInItsOwnLines_AsAnyDamage()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(3), "no comma\nnone either\n");
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "not ours");

        Settle(Open());

        Assert.Equal(2, StorageLines(LogLevel.Error).Count(m => m.StartsWith("Error while deserializing saved call from line: ", StringComparison.Ordinal)));
        Assert.Equal(2, StorageLines(LogLevel.Error).Count());
        Assert.True(File.Exists(Path.Combine(Folder, "notes.txt")));
    }
}
