/*
 * Checks the two stores for purchase data, one on files and one on preferences, which share the
 * same save, load, copy and delete calls. The file tests use a temporary folder or a faked device
 * answer and look at the disk afterwards. They expect refusals as false or failed results together
 * with a log line, so many tests count or match the captured lines. Entries that are not ordinary
 * small files must be moved aside whole, without being followed or read.
 */
using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class IOServiceTests : PaymentsTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-io-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // Some tests never cause the folder to be made, so its absence is normal here.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        base.Dispose();
    }

    /// <summary>
    /// Both stores refuse before touching anything. The empty name is worded differently by each
    /// store, while the empty text gives the same line, and the expected list also fixes the order
    /// of the two calls.
    /// </summary>
    [Theory]
    [InlineData("", "text", "File name is not specified", "Key name is not specified")]
    [InlineData("id", "", "Empty contents to save", "Empty contents to save")]
    public void Save_RefusesAnEmptyNameOrText(string id, string text, string fileLine, string keyLine)
    {
        var prefs = new InMemoryPreferences();

        Assert.False(new FileIOService(_folder).SaveString(id, text, "json"));
        Assert.False(new PreferencesIOService("", prefs).SaveString(id, text, "json"));

        Assert.Equal([fileLine, keyLine], Lines(LogLevel.Warn));
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_folder).Any());
        Assert.False(prefs.HasKey(id));
    }

    /// <summary>Without a data folder (none from the device, or a relative one) nothing is read or written: no file lands in the working directory.</summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("", "IAP")]
    [InlineData("relative-io-data", null)]
    [InlineData("relative-io-data", "IAP")]
    public void NoDataFolder_NothingIsReadOrWritten_AndEachRefusalIsLogged(string deviceFolder, string? filePath)
    {
        Device.Answer("PersistentDataPath", deviceFolder);
        // The device answers are cached, so without this a path read by an earlier test could hide
        // the one set above.
        DeviceInfo.ClearCache();
        // The names a relative path would produce under the working directory: the files
        // themselves, the temporary one, and the two folder names.
        var strays = new[] { "a.json", "a.json.tmp", "b.json", "IAP", "relative-io-data" }.Select(n => Path.Combine(Environment.CurrentDirectory, n)).ToArray();
        // Whatever was there before the test is left out of the check below, so leftovers of
        // another run do not fail it.
        var existed = strays.Where(p => File.Exists(p) || Directory.Exists(p)).ToHashSet();
        var files = new FileIOService(filePath);

        Assert.False(files.SaveString("a", "text", "json"));
        Assert.False(files.LoadString("a", "json").IsSuccessful);
        Assert.False(files.Exists("a", "json"));
        Assert.False(files.Copy("a", "json", "b", "json"));
        // Delete returns nothing, so for this call the test can only see that it does not throw
        // and what is logged.
        files.Delete("a", "json");

        Assert.All(strays.Where(p => !existed.Contains(p)), p => Assert.False(File.Exists(p) || Directory.Exists(p), p + " was written"));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("There is no data folder for the stored files", StringComparison.Ordinal));
        // The exact count catches both a refusal that went silent and one logged twice.
        Assert.Equal(4, Lines(LogLevel.Error).Count(l => l.EndsWith(": there is no data folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void FileSave_MakesItsFolder_AndAFailedOneIsLoggedAndLeavesNoTemporaryFile()
    {
        // Neither "deep" nor "er" exists yet, so the save has to make the whole chain of folders.
        var files = new FileIOService(Path.Combine(_folder, "deep", "er"));

        Assert.True(files.SaveString("a", "text", "json"));
        Assert.Equal("text", files.LoadString("a", "json").SuccessValue);

        var taken = files.GenerateStorageId("b", "json");
        // A folder at the target's own name makes the final step of the save fail. The temporary
        // file must be gone afterwards, or each failed save would leave litter beside the data.
        Directory.CreateDirectory(taken);
        Assert.False(files.SaveString("b", "text", "json"));
        Assert.Contains("Failed to save data to file " + taken, Lines(LogLevel.Error));
        Assert.False(File.Exists(taken + FileIOService.TemporarySuffix));
    }

    [Fact]
    public void FileLoad_OfAnEmptyOrMissingFile_Fails()
    {
        var files = new FileIOService(_folder);
        Directory.CreateDirectory(_folder);
        // An empty file counts as a failed load, the same as a missing one, so a caller never
        // receives an empty text as a success.
        File.WriteAllText(files.GenerateStorageId("empty", "json"), "");

        var empty = files.LoadString("empty", "json");
        var missing = files.LoadString("missing", "json");

        Assert.Equal("Failed to load contents of file " + files.GenerateStorageId("empty", "json"), empty.ErrorInfo!.Message);
        Assert.False(missing.IsSuccessful);
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("Failed to load contents of file ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A stored file that is no small regular file (a link to a file elsewhere or to a device, a fifo, a folder, a
    /// 2 GB file) is never read through or whole: the load fails, the entry itself is kept aside with one line, and
    /// nothing outside the folder changes.
    /// </summary>
    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Fifo)]
    [InlineData(EntryShapes.Folder)]
    [InlineData(EntryShapes.Sparse)]
    public void FileLoad_OfAnEntryThatIsNoSmallRegularFile_Fails_AndKeepsItAsideInOneLine(string shape)
    {
        var files = new FileIOService(_folder);
        var path = files.GenerateStorageId("purchase_requests.json", "");
        var outside = EntryShapes.Make(path, shape);
        // Taken before the load, because the load moves the entry away from this path.
        var kind = DataFile.KindOf(path);

        // Exists answers true for an entry of any of these shapes, not only for a regular file.
        Assert.True(files.Exists("purchase_requests.json", ""));
        var loaded = files.LoadString("purchase_requests.json", "");

        Assert.False(loaded.IsSuccessful);
        // The same kind under the new name shows that the entry itself was moved. Had a link been
        // followed and copied, a regular file would stand here instead.
        Assert.Equal(kind, DataFile.KindOf(path + FileIOService.UnreadableSuffix));
        Assert.True(DataFile.IsFree(path));
        var line = Assert.Single(Lines(LogLevel.Error));
        // The sparse file is a regular file, so its line speaks of what it holds, its size being
        // the objection. The other shapes are refused for what they are.
        Assert.StartsWith(path + " " + (shape == EntryShapes.Sparse ? "holds " : "is "), line, StringComparison.Ordinal);
        Assert.EndsWith($"not a file the purchases wrote; it is kept as {path}{FileIOService.UnreadableSuffix}", line, StringComparison.Ordinal);
        Assert.Null(outside.Changed());
    }

    /// <summary>A keep-aside the system refuses (the folder made immutable; chattr needs root) is said, not told as kept.</summary>
    [Fact]
    public void FileLoad_OfALinkThatCannotBeMovedAside_SaysSo()
    {
        var files = new FileIOService(_folder);
        var path = files.GenerateStorageId("passthrough_data_repository", "json");
        EntryShapes.Make(path, EntryShapes.Zero);
        // The immutable flag stops renames inside the folder even for root, which plain
        // permissions would not. The load can then still see the link but not move it.
        SystemCommand.Run("chattr", "+i", _folder);
        try
        {
            Assert.False(files.LoadString("passthrough_data_repository", "json").IsSuccessful);
        }
        finally
        {
            // Must run even when the assertion fails, since Dispose could not delete the folder
            // while the flag is set.
            SystemCommand.Run("chattr", "-i", _folder);
        }

        Assert.StartsWith($"{path} is a symbolic link, not a file the purchases wrote, and it could not be kept aside: ", Assert.Single(Lines(LogLevel.Error)), StringComparison.Ordinal);
        // The refused move leaves the link where it was, neither removed nor replaced.
        Assert.Equal(DataFileKind.SymbolicLink, DataFile.KindOf(path));
    }

    [Fact]
    public void PreferenceStore_SavesAtOnce_DeletesAndRefusesAnEmptyValue()
    {
        var prefs = new InMemoryPreferences();
        var store = new PreferencesIOService("", prefs);

        Assert.True(store.SaveString("k", "text", "json"));
        // No unsaved change remains after the call, so the store has flushed the preferences
        // itself. The same is checked after the deletes, including that of a key which was not
        // there.
        Assert.False(prefs.IsChanged);
        store.Delete("k", "json");
        store.Delete("absent", "json");

        Assert.False(prefs.HasKey("k"));
        Assert.False(prefs.IsChanged);
        prefs.SetString("blank", "");
        // A number under the key is no text, so the load must fail instead of converting it.
        prefs.SetInt("number", 5);
        Assert.Equal("Failed to load value of key blank", store.LoadString("blank", "json").ErrorInfo!.Message);
        Assert.False(store.LoadString("number", "json").IsSuccessful);
    }

    [Fact]
    public void PreferenceCopy_CopiesTheValue_AndFailsWithoutOne()
    {
        var prefs = new InMemoryPreferences();
        var store = new PreferencesIOService("", prefs);
        store.SaveString("k", "text", "json");

        Assert.True(store.Copy("k", "json", "aside", "json"));
        // A copy without a source must not create the target, or a later load would find a key
        // that nobody saved.
        Assert.False(store.Copy("absent", "json", "other", "json"));

        Assert.Equal("text", prefs.GetString("aside", ""));
        Assert.False(prefs.HasKey("other"));
    }
}
