/*
 * Checks how LocalDataManager loads, saves, backs up and recovers the player record and the
 * experiment records, and how notification entries are parsed. Most tests write or damage files in
 * DataFolder, load a manager, and then compare its values, the raw file text and the captured log.
 * A second manager on the same folder plays the part of the next start. NewManager here does not
 * load, so a test can place files between making the manager and calling LoadLocalData. A save
 * turns the file before it into the backup, which is why several tests save twice before they
 * damage anything.
 */
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Tavrel.Tests.Data;

/// <summary>
/// The tests replace managers held by Root, so they belong to the collection for global game state.
/// </summary>
[Collection(GameStateCollection.Name)]
public class LocalDataManagerTests : LocalDataTest
{
    /// <summary>
    /// With an empty folder the load still fills each record: level 1, not guessed, sound and music
    /// on, and no balances. Version 0 marks an experiment record that was not read from a file.
    /// </summary>
    [Fact]
    public void Load_NoFiles_GivesDefaultsAndVersionZeroRecords()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        var player = manager.PlayerData!;
        Assert.Equal((0L, 1L, PlayerData.CurrentLevelStateType.NOT_GUESSED, true, true), (player.ID, player.CurrentLevelID, player.CurrentLevelState, player.isSoundActive, player.isMusicActive));
        Assert.Null(player.CurrencyData);
        Assert.Equal(0, manager.OrvoMetricsData!.Version + manager.OrvoRatePopup!.Version + manager.OrvoCurrencyData!.Version + manager.OrvoLocalNotifications!.Version);
        Assert.Equal(DataFolder + "/playerData.json", manager.PlayerProgressDataPath);
        Assert.Equal(DataFolder + "/snapshot.png", manager.PlayerDrawingSnapshotPath);
    }

    [Fact]
    public void Load_PlayerFileWithOneKey_KeepsOtherDefaults()
    {
        // An unknown key is passed over when its value is null. With a real value, as in
        // {"strange": 3} further down, the whole file counts as unreadable.
        File.WriteAllText(DataFolder + "/playerData.json", "{\"current_level\": 7, \"unknown\": null}");
        var manager = NewManager();
        manager.LoadLocalData();
        Assert.Equal((7L, true, 0L), (manager.PlayerData!.CurrentLevelID, manager.PlayerData.isSoundActive, manager.PlayerData.ID));
    }

    /// <summary>
    /// Compares the raw text, so key names, their order and the lack of spaces are part of the
    /// stored format. The "c" object is left out while CurrencyData is null and comes last once it
    /// is set; a change here affects files already stored.
    /// </summary>
    [Fact]
    public void Save_WritesTheKeysInOrder_WithBalancesOnlyOnceTheyExist()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.SavePlayerID(new Pid(42));
        Assert.Equal("{\"id\":42,\"current_level\":1,\"current_level_state\":0,\"is_sound_active\":true,\"is_music_active\":true}", File.ReadAllText(manager.PlayerProgressDataPath));
        manager.SavePlayerCurrencyData(CurrencyData.Parse(new() { ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1" })!);
        Assert.EndsWith(",\"c\":{\"sb\":2,\"hb\":3,\"ab\":1}}", File.ReadAllText(manager.PlayerProgressDataPath));

        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal((42L, 2, 3, 1), (again.PlayerData!.ID, again.PlayerData.CurrencyData!.SkipBalance, again.PlayerData.CurrencyData.HintBalance, again.PlayerData.CurrencyData.AnswerBalance));
    }

    /// <summary>
    /// Each negative amount is read as 0 without rejecting the file: level 9 and the third balance
    /// of 5 survive. The smallest int is included because its negation does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("-3", 0)]
    [InlineData("-2147483648", 0)]
    [InlineData("-1", 0)]
    [InlineData("0", 0)]
    [InlineData("6", 6)]
    public void Load_ANegativeBalance_ReadsAsZero_AndTheOthersAreKept(string stored, int expected)
    {
        File.WriteAllText(DataFolder + "/playerData.json", $"{{\"current_level\":9,\"c\":{{\"sb\":{stored},\"hb\":{stored},\"ab\":5}}}}");
        var manager = NewManager();
        manager.LoadLocalData();
        var balances = manager.PlayerData!.CurrencyData!;
        Assert.Equal((9L, expected, expected, 5), (manager.PlayerData.CurrentLevelID, balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));

        // Spending from what was a negative balance is refused, and the next save writes the balance read.
        var currency = new CurrencyManager();
        // Puts the managers used for spending on Root before the balance is consumed.
        Root.CurrencyManagerValue = currency;
        Root.WTrackManagerValue = new WTrackManager();
        // A stored 6 allows the spend and leaves 5 hints; a balance read as 0 refuses it and stays
        // 0. The skip balance is unchanged in both cases.
        Assert.Equal(expected > 0, currency.ConsumeCurrencyBalance(CurrencyManager.CurrencyTypes.HINT_BALANCE, 9));
        // The sound setting is beside the point here: changing it writes the player record, and
        // the balances with it.
        manager.SetSoundActiveStatus(false);
        Assert.Contains($"\"c\":{{\"sb\":{expected},\"hb\":{Math.Max(0, expected - 1)},\"ab\":5}}", File.ReadAllText(manager.PlayerProgressDataPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Built before the engine world exists (or off its main thread), the manager has no folder: it reads and writes
    /// nothing, each refusal logged, rather than putting the files in the filesystem root or the working directory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoDataFolder_NothingIsReadOrWritten_AndEachRefusalIsLogged(bool offMainThread)
    {
        // Places where an empty folder path would send the files: the filesystem root, and the
        // working directory for a relative name.
        string[] strays = ["/playerData.json", "/playerData.json.tmp", "/orvoCurrencyData.json", Path.Combine(Environment.CurrentDirectory, "playerData.json")];
        // Notes what is there already, so a file that existed before the test is not taken for one
        // it wrote.
        var existed = strays.Where(File.Exists).ToHashSet();
        LocalDataManager? manager = null;
        Exception? failure = null;
        if (offMainThread)
        {
            // The constructor runs on a second thread while the world still exists. Its exception
            // is caught and handed over, because one left unhandled on a thread would end the test
            // process; Join makes sure both variables are set before they are read.
            var thread = new Thread(() =>
            {
                try
                {
                    manager = new LocalDataManager();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            thread.Start();
            thread.Join();
        }
        else
        {
            // Here the constructor stays on the test's thread, and the missing world is what
            // leaves the manager without a folder.
            World.Dispose();
            manager = new LocalDataManager();
        }

        Assert.Null(failure);
        // This test builds its manager directly, so it also has to register it on Root.
        Root.LocalDataManagerValue = manager;
        Assert.All(new[] { manager!.PlayerProgressDataPath, manager.OrvoCurrencyDataPath, manager.OrvoMetricsDataPath, manager.PlayerDrawingSnapshotPath }, p => Assert.Equal(string.Empty, p));
        Assert.Contains(Logs.Lines, e => e.Level == LogLevel.Error && e.Message.Contains("There is no persistent data folder", StringComparison.Ordinal));

        manager.LoadLocalData();
        // Loading without a folder still yields a usable default record, so the game can go on in
        // memory.
        Assert.Equal(1L, manager.PlayerData!.CurrentLevelID);
        Assert.Contains(Logs.Lines, e => e.Level == LogLevel.Error && e.Message.Contains("Not read: there is no persistent data folder", StringComparison.Ordinal));

        manager.IncrementPlayerLevel();
        manager.SaveOrvoCurrencyDataIntoLocal(OrvoCurrencyData.Parse("B", new() { ["version"] = "4", ["skipBalance"] = "1", ["hintBalance"] = "2", ["answerBalance"] = "3", ["enableLevelCompletionGiftGrant"] = "True" })!);
        // The saves are refused but the values in memory move on: level 1 becomes 2, and the
        // currency record has version 4.
        Assert.Equal((2L, 4L), (manager.PlayerData.CurrentLevelID, manager.OrvoCurrencyData!.Version));
        // Two saves were asked for, the level and the currency, and each logs one refusal.
        Assert.Equal(2, Logs.Lines.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Not saved: there is no persistent data folder", StringComparison.Ordinal)));
        Assert.All(strays.Where(p => !existed.Contains(p)), p => Assert.False(File.Exists(p), p + " was written"));
        Assert.Empty(Directory.GetFileSystemEntries(DataFolder));
    }

    /// <summary>
    /// State 2 is stored once the answer is revealed. Moving from level 1 to 2 must write state 0
    /// in the same save, or the new level would open with its answer already revealed.
    /// </summary>
    [Fact]
    public void IncrementLevel_AfterAnswerRevealed_StoresNextLevelWithStateZero()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.SetCurrentLevelStatusToAnswerRevealed();
        Assert.Contains("\"current_level_state\":2", File.ReadAllText(manager.PlayerProgressDataPath));
        manager.IncrementPlayerLevel();
        Assert.Contains("\"current_level\":2,\"current_level_state\":0", File.ReadAllText(manager.PlayerProgressDataPath));
    }

    /// <summary>
    /// Four ways to be unreadable: text cut off, an empty file, a JSON null in place of a record,
    /// and an unknown key with a value.
    /// </summary>
    [Theory]
    [InlineData("{\"current_level\": 9, \"is_sound")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"strange\": 3}")]
    public void Load_TornOrUnreadableMainFile_RecoversTheBackupWithAWarning(string torn)
    {
        var manager = NewManager();
        manager.LoadLocalData();
        // The first save writes level 1 with sound off; the second makes that the backup and
        // writes level 2. Sound is on by default, so sound off after the reload shows that the
        // backup was used and not a fresh record.
        manager.SetSoundActiveStatus(false);
        manager.IncrementPlayerLevel();
        Assert.True(File.Exists(manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix));

        File.WriteAllText(manager.PlayerProgressDataPath, torn);
        var again = NewManager();
        again.LoadLocalData();
        Assert.False(again.PlayerData!.isSoundActive);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains("loaded its backup"));

        // The unreadable file never replaces the good backup.
        again.SetMusicActiveStatus(false);
        var third = NewManager();
        // The file is damaged again after a recovery and a save. Sound off can now come only from
        // the backup, so it proves that the first damaged text was not copied over it.
        File.WriteAllText(third.PlayerProgressDataPath, "{");
        third.LoadLocalData();
        Assert.False(third.PlayerData!.isSoundActive);
    }

    /// <summary>
    /// With no backup to fall back on, the player starts again at level 1 and the log line is an
    /// error, not a warning. The torn text is moved to the ".unreadable" name before a save can
    /// replace it, so the lost level 60 can still be looked up by hand.
    /// </summary>
    [Fact]
    public void Load_TornFileWithoutBackup_IsKeptAsideBeforeTheFreshRecordIsSaved()
    {
        var manager = NewManager();
        const string torn = "{\"current_level\": 60, \"is_sou";
        File.WriteAllText(manager.PlayerProgressDataPath, torn);

        manager.LoadLocalData();
        manager.SetSoundActiveStatus(false);

        Assert.Equal(1L, manager.PlayerData!.CurrentLevelID);
        Assert.Equal(torn, File.ReadAllText(manager.PlayerProgressDataPath + LocalDataManager.UnreadableSuffix));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith("(the file is kept as " + manager.PlayerProgressDataPath + ".unreadable)", StringComparison.Ordinal));

        // A later torn file does not replace the one kept before.
        File.WriteAllText(manager.PlayerProgressDataPath, "{");
        // File.Delete does nothing when the file is absent, so this holds whether or not the save
        // above left a backup.
        File.Delete(manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix);
        NewManager().LoadLocalData();
        Assert.Equal(torn, File.ReadAllText(manager.PlayerProgressDataPath + LocalDataManager.UnreadableSuffix));
        // The second file kept aside gets "_2" after the suffix, as the first name is taken.
        Assert.Equal("{", File.ReadAllText(manager.PlayerProgressDataPath + LocalDataManager.UnreadableSuffix + "_2"));
    }

    /// <summary>
    /// The backup keeps the space after the colon, which the manager's own output lacks. It is
    /// therefore the loaded file itself, not the record written out again.
    /// </summary>
    [Fact]
    public void Save_AfterLoadingAGoodFile_MakesThatFileTheBackup()
    {
        var manager = NewManager();
        File.WriteAllText(manager.PlayerProgressDataPath, "{\"current_level\": 5}");
        manager.LoadLocalData();
        manager.SetSoundActiveStatus(false);

        Assert.Equal("{\"current_level\": 5}", File.ReadAllText(manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix));
    }

    /// <summary>
    /// The two saves write levels 2 and 3, so the backup holds 2. Losing the main file costs one
    /// save, not the whole progress.
    /// </summary>
    [Fact]
    public void Load_MainMissing_UsesBackup()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.IncrementPlayerLevel();
        manager.IncrementPlayerLevel();
        File.Delete(manager.PlayerProgressDataPath);
        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal(2L, again.PlayerData!.CurrentLevelID);
    }

    [Fact]
    public void Save_DiskRefuses_LogsAndKeepsTheOldFile()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.IncrementPlayerLevel();
        var before = File.ReadAllText(manager.PlayerProgressDataPath);
        // A folder at the temporary name makes the write fail before the real file is touched,
        // whatever rights the test runs with.
        Directory.CreateDirectory(manager.PlayerProgressDataPath + LocalDataManager.TemporarySuffix);

        manager.IncrementPlayerLevel();

        Assert.Equal(before, File.ReadAllText(manager.PlayerProgressDataPath));
        // Level 3 stays in memory although the disk still has level 2.
        Assert.Equal(3L, manager.PlayerData!.CurrentLevelID);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not save", StringComparison.Ordinal));
    }

    /// <summary>
    /// A backup that cannot be made must not stop the save. Level 2 plus five increments gives 7 on
    /// the next start, with a warning and no error in the log.
    /// </summary>
    [Fact]
    public void Save_BackupRefused_StillSaves_AndLogsTheBackup()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.IncrementPlayerLevel();
        Directory.CreateDirectory(manager.PlayerProgressDataPath + LocalDataManager.BackupSuffix);

        for (var i = 0; i < 5; i++) manager.IncrementPlayerLevel();

        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal(7L, again.PlayerData!.CurrentLevelID);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warn && l.Message.StartsWith("Could not back up", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Parse takes the values as text and the variant as a separate argument; the file stores them
    /// as JSON numbers and a boolean under short keys. The reload then reads those keys back, so
    /// writer and reader must change together.
    /// </summary>
    [Fact]
    public void ExperimentRecords_RoundTripThroughTheirFiles()
    {
        var manager = NewManager();
        manager.LoadLocalData();
        manager.SaveOrvoCurrencyDataIntoLocal(OrvoCurrencyData.Parse("B", new() { ["version"] = "4", ["skipBalance"] = "1", ["hintBalance"] = "2", ["answerBalance"] = "3", ["enableLevelCompletionGiftGrant"] = "True" })!);
        manager.SaveOrvoRatePopupIntoLocal(OrvoRatePopup.Parse(null, new() { ["version"] = "2", ["ratePopupLevel"] = "9", ["recurrenceGap"] = "5" })!);
        Assert.Equal("{\"version\":4,\"variant\":\"B\",\"sb\":1,\"hb\":2,\"ab\":3,\"elcgg\":true}", File.ReadAllText(manager.OrvoCurrencyDataPath));

        var again = NewManager();
        again.LoadLocalData();
        Assert.Equal((4L, "B", 3, true), (again.OrvoCurrencyData!.Version, again.OrvoCurrencyData.Variant, again.OrvoCurrencyData.AnswerBalance, again.OrvoCurrencyData.EnableLevelCompletionGiftGrant));
        Assert.Equal((9, 5), (again.OrvoRatePopup!.RatePopupLevel, again.OrvoRatePopup.RecurrenceGap));
    }

    /// <summary>
    /// Titles and subtexts arrive as two maps keyed by locale and are joined into one entry per
    /// locale. "fr_fr" is dropped as unsupported and "EN_US" because the match is case-sensitive.
    /// Saving splits the entry into two maps again, without the dropped locales.
    /// </summary>
    [Fact]
    public void NotificationMessage_KeepsOnlySupportedLocales_AndJoinsTitleAndSubtext()
    {
        var entry = LocalNotificationsData.Parse(new JsonReader(
            "{\"id\":\"REVISIT_LN\",\"platform\":3,\"message\":{\"title\":{\"en_us\":\"Come back\",\"fr_fr\":\"Reviens\",\"EN_US\":\"x\"},\"subtext\":{\"en_us\":\"Level {0}\"}},\"trigger\":[60,120]}", 0))!;
        Assert.Equal(new[] { "en_us" }, entry.Message!.Keys);
        Assert.Equal(("Come back", "Level {0}"), (entry.Message["en_us"].TitleText, entry.Message["en_us"].SubText));
        Assert.Equal(new long[] { 60, 120 }, entry.TriggerInterval);
        Assert.Equal("{\"id\":\"REVISIT_LN\",\"platform\":3,\"message\":{\"title\":{\"en_us\":\"Come back\"},\"subtext\":{\"en_us\":\"Level {0}\"}},\"trigger\":[60,120]}", entry.GetLocalSaveableData().ToString());
    }

    /// <summary>
    /// In turn: an unknown key inside the message, a number as a title, an array in place of the
    /// title map, text among the trigger numbers, and an unknown key with a value. Parse must throw
    /// for each rather than return a half-filled entry.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"A\",\"message\":{\"title\":{\"en_us\":\"Hi\"},\"body\":{}}}")]
    [InlineData("{\"id\":\"A\",\"message\":{\"title\":{\"en_us\":3}}}")]
    [InlineData("{\"id\":\"A\",\"message\":{\"title\":[]}}")]
    [InlineData("{\"id\":\"A\",\"trigger\":[60,\"x\"]}")]
    [InlineData("{\"id\":\"A\",\"other\":1}")]
    public void NotificationEntry_OfAnotherShape_IsUnreadable(string json) =>
        Assert.ThrowsAny<Exception>(() => LocalNotificationsData.Parse(new JsonReader(json, 0)));

    [Fact]
    public void NotificationEntry_NullsLeaveDefaults_AndUpdateCopiesEverything()
    {
        // A null or empty part leaves an empty collection, not null, and an unknown key is
        // accepted because its value is null.
        var sparse = LocalNotificationsData.Parse(new JsonReader("{\"id\":\"A\",\"message\":null,\"trigger\":[],\"other\":null}", 0))!;
        Assert.Empty(sparse.Message!);
        Assert.Empty(sparse.TriggerInterval);
        // A null text adds no entry for its locale, so the message stays empty.
        var nullTexts = LocalNotificationsData.Parse(new JsonReader("{\"message\":{\"title\":null,\"subtext\":{\"en_us\":null}}}", 0))!;
        Assert.Empty(nullTexts.Message!);
        // A JSON null gives no record at all, unlike an object whose fields are null.
        Assert.Null(LocalNotificationsData.Parse(new JsonReader("null", 0)));

        var full = LocalNotificationsData.Parse(new JsonReader("{\"id\":\"B\",\"platform\":1,\"message\":{\"title\":{\"en_us\":\"T\"}},\"trigger\":[5]}", 0))!;
        // The target starts with other values or none, so each match below must have come from the
        // copy. Single also shows that the trigger list holds exactly the one copied value.
        sparse.UpdateLocalNotificationsData(full);
        Assert.Equal(("B", 1, "T", 5L), (sparse.ID, sparse.Platform, sparse.Message!["en_us"].TitleText, sparse.TriggerInterval.Single()));
    }
}
