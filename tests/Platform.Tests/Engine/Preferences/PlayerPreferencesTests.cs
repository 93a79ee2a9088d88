/*
 * Checks that player preferences last from one world to the next and that no failure on disk loses
 * or overwrites what was stored. A world loads the file from its folder when it is created, and
 * saves on Save, on pausing and on being disposed, so most tests prepare a folder, open a world on
 * it and then look at the file or open a second world. A save goes through a temporary file beside
 * the real one, and a file that cannot be understood is moved aside under a ".corrupt" name. The
 * tests build these neighbouring names from FileName.
 */
using Platform.Engine;
using Platform.Files;
using Platform.Tests.Files;

namespace Platform.Tests.Engine.Preferences;

public sealed class PlayerPreferencesTests : EngineTest
{
    /// <summary>
    /// Must match the name the store uses in its folder, since the tests place and read files there
    /// directly.
    /// </summary>
    private const string FileName = "player-preferences.json";

    [Fact]
    public void Values_SurviveANewWorldOnTheSameFolder()
    {
        var folder = NewFolder();
        using (var world = CreateWorld(folder))
        {
            var prefs = world.Preferences;
            prefs.SetInt("level", 12);
            prefs.SetFloat("volume", 0.35f);
            // JSON has no number for NaN, so this checks that floats are stored in a form that can
            // hold it.
            prefs.SetFloat("odd", float.NaN);
            // Letters outside ASCII, quotes and a line break must all come through encoding and
            // escaping unchanged.
            prefs.SetString("name", "Ünïcode \"quoted\"\n");
            prefs.SetString("gone", "x");
            prefs.DeleteKey("gone");
            prefs.Save();
        }

        // Opened after the first world is disposed, so the values can only come from the file.
        using var next = CreateWorld(folder);

        var loaded = next.Preferences;
        Assert.Equal(12, loaded.GetInt("level"));
        Assert.Equal(0.35f, loaded.GetFloat("volume"));
        Assert.True(float.IsNaN(loaded.GetFloat("odd")));
        Assert.Equal("Ünïcode \"quoted\"\n", loaded.GetString("name"));
        Assert.False(loaded.HasKey("gone"));
    }

    [Fact]
    public void Save_ALinkAtTheTemporaryName_IsNotWrittenThrough()
    {
        var folder = NewFolder();
        var outside = Path.Combine(NewFolder(), "outside");
        File.WriteAllText(outside, "outside");
        // If the save simply opened the temporary name for writing, it would follow this link and
        // overwrite the file in the other folder.
        File.CreateSymbolicLink(Path.Combine(folder, FileName + ".tmp"), outside);
        using (var world = CreateWorld(folder))
        {
            world.Preferences.SetInt("coins", 5);
            world.Preferences.Save();
        }

        Assert.Equal("outside", File.ReadAllText(outside));
        // The saved file must be a real one, not the link moved into its place.
        Assert.Null(new FileInfo(Path.Combine(folder, FileName)).LinkTarget);
        Assert.Contains("coins", File.ReadAllText(Path.Combine(folder, FileName)));
    }

    [Fact]
    public void UnsavedChanges_AreSavedWhenTheWorldIsTornDown()
    {
        var folder = NewFolder();
        using (var world = CreateWorld(folder))
        {
            // There is no call to Save; disposing the world has to write the change.
            world.Preferences.SetInt("coins", 5);
        }

        using var next = CreateWorld(folder);
        Assert.Equal(5, next.Preferences.GetInt("coins"));
    }

    [Fact]
    public void UnsavedChanges_AreWrittenWhenTheApplicationPauses_AlsoThoseThePauseCallbacksMake()
    {
        using var world = CreateWorld();
        world.Preferences.SetInt("coins", 5);
        // Sets its key during the pause callback, so the key reaches the file only if saving comes
        // after the callbacks.
        new EngineObject("saver").AddComponent<PauseWriter>();

        world.SetPaused(true);

        Assert.False(world.Preferences.HasUnsavedChanges);
        var text = File.ReadAllText(world.Preferences.FilePath);
        Assert.Contains("coins", text);
        Assert.Contains("pausedAt", text);

        world.Preferences.SetInt("coins", 6);
        // Resuming does not save, so the changes wait for the next save.
        world.SetPaused(false);
        Assert.True(world.Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void Getters_AnswerTheDefault_ForMissingKeysAndOtherKinds()
    {
        using var world = CreateWorld();
        var prefs = world.Preferences;
        prefs.SetString("text", "abc");

        Assert.Equal(-1, prefs.GetInt("missing", -1));
        // A key that holds text answers the default when asked for a number; nothing is converted.
        Assert.Equal(-1, prefs.GetInt("text", -1));
        Assert.Equal(2.5f, prefs.GetFloat("text", 2.5f));
        Assert.Equal("", prefs.GetString("missing"));

        // Setting a number under the same key replaces the text, so a key has one kind at a time
        // and GetString falls back to its default.
        prefs.SetInt("text", 3);
        Assert.Equal(3, prefs.GetInt("text"));
        Assert.Equal("d", prefs.GetString("text", "d"));
    }

    [Fact]
    public void DeleteAll_EmptiesTheStore_AndTheSavedFile()
    {
        var folder = NewFolder();
        using (var world = CreateWorld(folder))
        {
            world.Preferences.SetInt("a", 1);
            // Puts the key on disk first, so that the later save has something to remove.
            world.Preferences.Save();
            world.Preferences.DeleteAll();
            Assert.False(world.Preferences.HasKey("a"));
            world.Preferences.Save();
        }

        using var next = CreateWorld(folder);
        Assert.False(next.Preferences.HasKey("a"));
    }

    [Fact]
    public void TornTemporaryFile_NeverReplacesTheGoodOne()
    {
        var folder = NewFolder();
        using (var world = CreateWorld(folder))
        {
            world.Preferences.SetInt("level", 3);
            world.Preferences.Save();
        }

        // A write that died halfway leaves a partial temporary file behind.
        var good = File.ReadAllText(Path.Combine(folder, FileName));
        // Half of a valid file is broken JSON, so loading it by mistake would lose the level or
        // cause a warning.
        File.WriteAllText(Path.Combine(folder, FileName + ".tmp"), good[..(good.Length / 2)]);

        using (var world = CreateWorld(folder))
        {
            Assert.Equal(3, world.Preferences.GetInt("level"));
            // The leftover is passed over without a warning, because the real file is intact.
            Assert.Empty(world.Log.Entries);
            world.Preferences.SetInt("level", 4);
            world.Preferences.Save();
        }

        using var last = CreateWorld(folder);
        Assert.Equal(4, last.Preferences.GetInt("level"));
        // The next save gets past the leftover and leaves no temporary file of its own.
        Assert.False(File.Exists(Path.Combine(folder, FileName + ".tmp")));
    }

    [Fact]
    public void FailedWrite_ThrowsPreferencesWriteException_AndKeepsTheOldFile()
    {
        var folder = NewFolder();
        using var world = CreateWorld(folder);
        world.Preferences.SetInt("level", 3);
        world.Preferences.Save();
        var before = File.ReadAllText(Path.Combine(folder, FileName));

        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(Path.Combine(folder, FileName + ".tmp"));
        // Differs from the saved 3, so the old file and the value in memory can be told apart
        // after the failure.
        world.Preferences.SetInt("level", 9);

        var thrown = Assert.Throws<PreferencesWriteException>(world.Preferences.Save);

        Assert.Contains(FileName, thrown.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder, FileName)));
        // The change stays pending and readable in memory, so a later save can still write it.
        Assert.True(world.Preferences.HasUnsavedChanges);
        Assert.Equal(9, world.Preferences.GetInt("level"));
        // Frees the temporary name before the world is disposed, because that saves the pending
        // change again.
        Directory.Delete(Path.Combine(folder, FileName + ".tmp"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"level\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"level\":\"three\"}}")]
    [InlineData("{\"floats\":{\"volume\":0.5}}")]
    public void CorruptFile_LoadsAsEmpty_WarnsAndIsKeptAside(string content)
    {
        var folder = NewFolder();
        File.WriteAllText(Path.Combine(folder, FileName), content);

        using var world = CreateWorld(folder);

        Assert.False(world.Preferences.HasKey("level"));
        Assert.False(world.Preferences.HasKey("volume"));
        Assert.Equal(EngineLogType.Warning, Assert.Single(world.Log.Entries).Type);
        // The damaged content is kept to the letter under the new name.
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder, FileName + ".corrupt")));
        world.Preferences.SetInt("level", 1);
        // Saving works again, since the damaged file no longer stands in the way.
        world.Preferences.Save();
    }

    /// <summary>
    /// A read the disk refuses (EIO, EACCES) is no damage: the file stays where it is, whole, the warning names the
    /// error, and no save writes over it.
    /// </summary>
    [Theory]
    [InlineData(5, "Input/output error")]
    [InlineData(13, "Permission denied")]
    public void AFileTheDiskCannotRead_IsLeftAsItIs_AndNeverSavedOver(int errno, string error)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileName);
        // Valid content, so only the refused read can keep it from loading.
        const string content = "{\"ints\":{\"level\":6}}";
        File.WriteAllText(path, content);
        // The hook gives an error number for this one path and 0, meaning no failure, for others.
        Platform.Files.DataFile.ReadFailure = p => p == path ? errno : 0;
        EngineWorld world;
        try
        {
            // The file is read while the world is created, so the hook is needed only for this
            // call.
            world = CreateWorld(folder);
        }
        finally
        {
            // The hook is static and would make reads fail in later tests if it stayed set.
            Platform.Files.DataFile.ReadFailure = null;
        }

        using (world)
        {
            var warning = Assert.Single(world.Log.Entries);
            Assert.Equal(EngineLogType.Warning, warning.Type);
            Assert.StartsWith($"The player preferences file \"{path}\" could not be read (", warning.Text, StringComparison.Ordinal);
            Assert.Contains(error, warning.Text, StringComparison.Ordinal);
            Assert.Contains("it is left as it is and not saved over", warning.Text, StringComparison.Ordinal);
            world.Preferences.SetInt("level", 1);
            // The read would succeed by now, yet the save is still refused: this world never
            // learned what the file holds and would replace it with less.
            Assert.Throws<PreferencesWriteException>(world.Preferences.Save);
        }

        // Checked after the world is disposed, so the save at teardown has not replaced the file
        // either.
        Assert.Equal(content, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    /// <summary>A damaged file whose move aside the system refuses (an immutable file; chattr needs root) is said to stay, not to be kept.</summary>
    [Fact]
    public void ADamagedFileThatCannotBeMovedAside_IsSaidToStay()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path, "not json at all");
        // An immutable file cannot be renamed, which makes the move aside fail.
        SystemCommand.Run("chattr", "+i", path);
        try
        {
            using var world = CreateWorld(folder);

            var warning = Assert.Single(world.Log.Entries).Text;
            Assert.Contains("it could not be kept aside (", warning, StringComparison.Ordinal);
            Assert.DoesNotContain("it is kept as", warning, StringComparison.Ordinal);
        }
        finally
        {
            // Taken off even when an assertion fails, because the file could not be deleted while
            // the flag is set.
            SystemCommand.Run("chattr", "-i", path);
        }

        // A refused move leaves no copy behind either.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void ASecondCorruptFile_IsKeptBesideTheFirst_AndTheWarningNamesWhere()
    {
        var folder = NewFolder();
        // Takes the usual name for a damaged file, so the next one must get another instead of
        // replacing it.
        File.WriteAllText(Path.Combine(folder, FileName + ".corrupt"), "the first");
        File.WriteAllText(Path.Combine(folder, FileName), "the second");

        using var world = CreateWorld(folder);

        Assert.Equal("the first", File.ReadAllText(Path.Combine(folder, FileName + ".corrupt")));
        // The second file gets the suffix "_2", and the warning has to give this actual path.
        Assert.Equal("the second", File.ReadAllText(Path.Combine(folder, FileName + ".corrupt_2")));
        Assert.Contains($"it is kept as \"{Path.Combine(folder, FileName + ".corrupt_2")}\"", Assert.Single(world.Log.Entries).Text);
    }

    /// <summary>
    /// A link (to a device, to a file elsewhere, dangling), a directory, a fifo or a file far bigger than any
    /// preferences in the file's place: one warning that names it, the entry itself kept aside, nothing read
    /// whole, nothing outside the folder touched, and the next save writes a real file.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryShapes.Data), MemberType = typeof(EntryShapes))]
    public void AnEntryThatIsNoPreferencesFile_IsKeptAsideItself_AndTheNextSaveWritesAFile(string shape)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileName);
        // Puts the entry in the file's place and returns an object that can later tell whether
        // anything outside was changed.
        var outside = EntryShapes.Make(path, shape);
        // Noted before the world is created, because creating it moves the entry away.
        var kind = DataFile.KindOf(path);

        using (var world = CreateWorld(folder))
        {
            Assert.False(world.Preferences.HasKey("level"));
            var warning = Assert.Single(world.Log.Entries);
            Assert.Equal(EngineLogType.Warning, warning.Type);
            Assert.Contains($"\"{path}\" could not be read; it is kept as \"{path}.corrupt\"", warning.Text, StringComparison.Ordinal);
            // The same kind under the new name shows that the entry itself was moved, not read
            // through and copied.
            Assert.Equal(kind, DataFile.KindOf(path + ".corrupt"));
            world.Preferences.SetInt("level", 4);
            world.Preferences.Save();
        }

        Assert.Equal(DataFileKind.Regular, DataFile.KindOf(path));
        // A fresh world reads the value back, so the new file is complete and not just of the
        // right kind.
        using (var next = CreateWorld(folder)) Assert.Equal(4, next.Preferences.GetInt("level"));
        // Asked last, after loading, saving and loading again, so it covers all three; null means
        // nothing changed.
        Assert.Null(outside.Changed());
    }
}

internal sealed class PauseWriter : EngineComponent
{
    /// <summary>
    /// Runs on resuming as well as on pausing, as the argument is not looked at. A world must be
    /// current when it is called, and the value 1 has no meaning, since the test looks only for the
    /// key.
    /// </summary>
    protected override void OnPause(bool paused) => EngineWorld.Current!.Preferences.SetInt("pausedAt", 1);
}
