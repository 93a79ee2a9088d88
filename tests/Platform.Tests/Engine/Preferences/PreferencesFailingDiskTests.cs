/*
 * Checks what the preferences leave behind when the disk fails, by running engine worlds one after
 * another on the same folder, so that each new world reads what the earlier ones really wrote. A
 * FailingDisk covers the folder while it is in scope and is armed with a DiskFault. The theory
 * starts from a good file and a leftover temporary file, the fact from a damaged file that cannot
 * be moved aside at load.
 */
using Platform.Engine;
using Platform.Files;
using Platform.Tests.Files;

namespace Platform.Tests.Engine.Preferences;

/// <summary>The preferences file on a disk that fills, breaks or refuses, while a sign-in stores its token.</summary>
public sealed class PreferencesFailingDiskTests : EngineTest
{
    private const string FileName = "player-preferences.json";

    /// <summary>
    /// A name without its own arm in Fault falls through to the Delete fault, as the last one does
    /// on purpose, so a misspelt name would still run but test the wrong failure.
    /// </summary>
    public static TheoryData<string> Faults => new("full", "broken", "refusing", "close", "flush", "rename", "leftover not removed");

    private static DiskFault Fault(string name) => name switch
    {
        "full" => DiskFault.Full(1, lasting: true),
        "broken" => DiskFault.Broken(1, lasting: true),
        "refusing" => DiskFault.Refusing(1, lasting: true),
        "close" => Only(DataFileOperation.Close, FailingDisk.NoSpace),
        "flush" => Only(DataFileOperation.Flush, FailingDisk.InputOutput),
        "rename" => Only(DataFileOperation.Rename, FailingDisk.Denied),
        _ => Only(DataFileOperation.Delete, FailingDisk.Denied),
    };

    /// <summary>
    /// Only one kind of operation fails here, and it keeps failing until Recover, so the retries
    /// meet it too.
    /// </summary>
    private static DiskFault Only(DataFileOperation operation, int errno) => new(new HashSet<DataFileOperation> { operation }, 1, errno, Lasting: true);

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedSave_IsRefusedAloud_TheOldFileStays_AndTheValuesAreWrittenOnceTheDiskIsBack(string fault)
    {
        var folder = NewFolder();
        using (var world = CreateWorld(folder))
        {
            world.Preferences.SetString("token", "old");
            world.Preferences.Save();
        }

        // A stop amid a save left its temporary file.
        File.WriteAllText(Path.Combine(folder, FileName + ".tmp"), "{\"strings\":{\"token\":");
        using (var disk = new FailingDisk(folder) { LosesUnkeptWrites = true })
        {
            // Armed before the world is created, so the fault is already in force when the folder
            // is first read.
            disk.Arm(Fault(fault));
            using (var world = CreateWorld(folder))
            {
                world.Preferences.SetString("token", "new");

                // The new value now lives only in memory; the flag must stay set so that a later
                // attempt still writes it.
                Assert.Throws<PreferencesWriteException>(world.Preferences.Save);
                Assert.True(world.Preferences.HasUnsavedChanges);
                Assert.Equal("new", world.Preferences.GetString("token"));

                // The pause and the tear-down try again, and say so, on the disk still failing.
                world.SetPaused(true);
                world.RunFrame(0.1f);
                // A direct Save throws to its caller, but the engine's own attempts must end as an
                // error entry that names the file.
                Assert.Contains(world.Log.Entries, e => e.Type == EngineLogType.Error && e.Text.Contains(FileName, StringComparison.Ordinal));
                Assert.DoesNotContain(world.Log.Entries, e => e.Type == EngineLogType.Exception);
            }

            using (var world = CreateWorld(folder))
            {
                // Reading "old" shows that neither the save, the pause nor the tear-down harmed
                // the last good file.
                Assert.Equal("old", world.Preferences.GetString("token"));
                world.Preferences.SetString("token", "newer");
                // Nothing calls Save after this, so "newer" can reach the file only through this
                // world's tear-down.
                disk.Recover();
            }
        }

        using var next = CreateWorld(folder);
        Assert.Equal("newer", next.Preferences.GetString("token"));
        Assert.False(File.Exists(Path.Combine(folder, FileName + ".tmp")));
    }

    [Fact]
    public void ADamagedFileTheDiskWouldNotMoveAside_IsMovedByTheFirstSave_NotWrittenOver()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileName);
        File.WriteAllText(path, "{\"strings\":{\"token\":");
        using var disk = new FailingDisk(folder);
        // The fault does not last: the move at load is refused, while the later save finds the
        // disk working.
        disk.Arm(DiskFault.Refusing(1, lasting: false));
        using (var world = CreateWorld(folder))
        {
            Assert.Contains("it could not be kept aside (", Assert.Single(world.Log.Entries).Text, StringComparison.Ordinal);
            world.Preferences.SetString("token", "new");
            world.Preferences.Save();
        }

        Assert.Equal("{\"strings\":{\"token\":", File.ReadAllText(path + ".corrupt"));
        using var next = CreateWorld(folder);
        Assert.Equal("new", next.Preferences.GetString("token"));
    }
}
