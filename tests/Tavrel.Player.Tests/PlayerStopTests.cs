using Platform.ProtectedStorage;
using Tavrel.Core;
using Tavrel.Player;
using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests;

/// <summary>The run's close: the saves the disk refused are tried once more, and the last line says what is still not on disk.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PlayerStopTests : GameWorldTest
{
    // A signal's handler can run as the run's last lines go, after the stop is disposed.
    [Fact]
    public void ARequestAfterTheStopIsDisposed_DoesNothing()
    {
        var stop = new PlayerStop();
        stop.Dispose();

        stop.Request("SIGTERM");

        Assert.Null(stop.Reason);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseGame_TriesTheRefusedSavesOnceMore_AndNamesWhatStillCouldNotBeSaved(bool stillRefused)
    {
        var local = new LocalDataManager();
        Root.LocalDataManagerValue = local;
        local.LoadLocalData();
        // A folder at the temporary name refuses the save (one at the file's own name is kept aside by it).
        var player = Directory.CreateDirectory(local.PlayerProgressDataPath + LocalDataManager.TemporarySuffix);
        var preferences = Directory.CreateDirectory(World.Preferences.FilePath + ".tmp");
        local.IncrementPlayerLevel();
        World.Preferences.SetInt("coins", 5);
        if (!stillRefused)
        {
            player.Delete();
            preferences.Delete();
        }

        var unsaved = PlayerStop.CloseGame(World);
        var line = PlayerStop.LastLine("SIGTERM", unsaved);

        if (stillRefused)
        {
            Assert.Equal(new[] { local.PlayerProgressDataPath, World.Preferences.FilePath }.Order(StringComparer.Ordinal), unsaved.Keys.Order(StringComparer.Ordinal));
            Assert.StartsWith("Stopped by SIGTERM: the game paused and the kit closed, but progress could not be saved: " + local.PlayerProgressDataPath + " (", line);
            Assert.Contains("; " + World.Preferences.FilePath + " (", line);
        }
        else
        {
            Assert.Empty(unsaved);
            Assert.Equal("Stopped by SIGTERM: the game paused, its data saved, the kit closed.", line);
            Assert.Contains("\"current_level\":2", File.ReadAllText(local.PlayerProgressDataPath));
            Assert.Contains("coins", File.ReadAllText(World.Preferences.FilePath));
        }
    }

    // The device refused to seal the sign-in (its key's disk full): it lived in memory only, and the line says so.
    [Fact]
    public void CloseGame_NamesAValueHeldForTheRunForWantOfSealing()
    {
        var values = new Wevra.Authentication.Impl.ProtectedPreferences(new Wevra.Core.Util.InMemoryPreferences(), new RefusingStorage());
        values.Write("held_for_the_run", "session-secret");
        try
        {
            var line = PlayerStop.LastLine("SIGTERM", PlayerStop.CloseGame(World));

            Assert.StartsWith("Stopped by SIGTERM: the game paused and the kit closed, but progress could not be saved: " + World.Preferences.FilePath + ", its held_for_the_run (", line);
            Assert.DoesNotContain("session-secret", line);
        }
        finally
        {
            values.Delete("held_for_the_run");
        }

        Assert.Empty(PlayerStop.CloseGame(World));
    }

    private sealed class RefusingStorage : IProtectedStorage
    {
        public byte[] Encrypt(string alias, byte[] plaintext) => throw new ProtectedStorageException("the key's disk is full");

        public byte[] Decrypt(string alias, byte[] sealedData) => throw new ProtectedStorageException("the key's disk is full");
    }
}
