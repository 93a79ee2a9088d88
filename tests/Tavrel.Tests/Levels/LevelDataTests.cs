/*
 * Pins how a level record is read from JSON, written back, merged with an update and gathered into
 * a chapter. The plain cases send a JSON text through one helper to LevelData.Parse and compare
 * the fields as tuples, so one assertion covers the whole record. They separate three outcomes: an
 * absent key takes a default, an absent id gives no level, and a malformed value throws. The cases
 * that look at logged warnings and errors stand in a second class, which runs in a game world
 * because it reads that world's log.
 */
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.JsonUtil;

namespace Tavrel.Tests.Levels;

public class LevelDataTests
{
    /// <summary>
    /// Gives null, not an exception, when the record has no id; tests that expect a level therefore
    /// dereference the result with "!".
    /// </summary>
    private static LevelData? Parse(string json) => LevelData.Parse(new JsonReader(json, 0));

    /// <summary>
    /// Only the whole word in text counts: "bossy" and the number 1 both read as REGULAR. The
    /// number matters because the stored form writes the type as one.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 12, \"type\": \"BOSS\"}", LevelType.BOSS)]
    [InlineData("{\"id\": 12, \"type\": \"Boss\"}", LevelType.BOSS)]
    [InlineData("{\"id\": 12, \"type\": \"regular\"}", LevelType.REGULAR)]
    [InlineData("{\"id\": 12, \"type\": \"bossy\"}", LevelType.REGULAR)]
    [InlineData("{\"id\": 12, \"type\": 1}", LevelType.REGULAR)]
    [InlineData("{\"id\": 12}", LevelType.REGULAR)]
    public void Parse_Type_BossInAnyCaseElseRegular(string json, LevelType expected) => Assert.Equal(expected, Parse(json)!.Type);

    [Theory]
    [InlineData("{\"id\": 12}")]
    [InlineData("{\"id\": \"12\"}")]
    public void Parse_IdAsNumberOrText_GivesTheNumber(string json) => Assert.Equal(12, Parse(json)!.ID);

    /// <summary>
    /// Hint types are numbers, 1 for COIN and -1 for NONE, and a quoted "-1" is read like a bare
    /// one. The unknown key holds an object with an array inside, so skipping it has to cover
    /// nested values.
    /// </summary>
    [Fact]
    public void Parse_AllKeys_SetEveryFieldAndIgnoreOthers()
    {
        var level = Parse("{\"id\":3,\"answer\":\"ice_cream\",\"image_file_name\":\"img\",\"hint_file_name\":\"hint\",\"first_hint_unlock_type\":1,"
            + "\"second_hint_unlock_type\":\"-1\",\"prediction_allowance\":4,\"ai_model_file_name\":\"own\",\"extra\":{\"x\":[1,2]}}")!;
        Assert.Equal(("ice_cream", "img", "hint", HintUnlockType.COIN, HintUnlockType.NONE, 4, "own"),
            (level.Answer, level.ImageFileName, level.HintImageFileName, level.FirstStageHintUnlockType, level.SecondStageHintUnlockType, level.PredictionAllowance, level.AIModelFileName));
    }

    /// <summary>
    /// An absent hint key reads as W2E, not as NONE; only an explicit -1 gives NONE.
    /// </summary>
    [Fact]
    public void Parse_Defaults_WhenKeysAreAbsent()
    {
        var level = Parse("{\"id\":3}")!;
        Assert.Equal(("", "", "", HintUnlockType.W2E, HintUnlockType.W2E, 0, ""),
            (level.Answer, level.ImageFileName, level.HintImageFileName, level.FirstStageHintUnlockType, level.SecondStageHintUnlockType, level.PredictionAllowance, level.AIModelFileName));
    }

    /// <summary>
    /// The literal null takes the same quiet path as a record without an id.
    /// </summary>
    [Theory]
    [InlineData("{\"answer\":\"cat\"}")]
    [InlineData("null")]
    public void Parse_NoId_GivesNoLevel(string json) => Assert.Null(Parse(json));

    /// <summary>
    /// A key that is present with an unusable value throws instead of taking its default. Hint
    /// types run from -1 to 1, so 2 and -2 lie just outside.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 1.5}")]
    [InlineData("{\"id\": 1, \"answer\": null}")]
    [InlineData("{\"id\": 1, \"prediction_allowance\": \"two\"}")]
    [InlineData("{\"id\": 1, \"first_hint_unlock_type\": 2}")]
    [InlineData("{\"id\": 1, \"second_hint_unlock_type\": -2}")]
    [InlineData("[1, 2]")]
    public void Parse_MalformedValues_Fail(string json) => Assert.ThrowsAny<Exception>(() => Parse(json));

    /// <summary>
    /// The type does not survive the round trip: BOSS is stored as the number 1, and Parse accepts
    /// a boss only as text, so it comes back REGULAR.
    /// </summary>
    [Fact]
    public void StoredForm_ReadsBackWithTypeAsRegular()
    {
        var level = Parse("{\"id\":7,\"type\":\"boss\",\"answer\":\"dog\",\"prediction_allowance\":2,\"first_hint_unlock_type\":1}")!;
        var text = level.GetLocalSaveableData().ToString();
        // Compared as one string, so the order of the keys is pinned as well as their values.
        Assert.Equal("{\"id\":7,\"type\":1,\"answer\":\"dog\",\"image_file_name\":\"\",\"hint_file_name\":\"\",\"first_hint_unlock_type\":1,\"second_hint_unlock_type\":0,\"prediction_allowance\":2,\"ai_model_file_name\":\"\"}", text);
        var back = Parse(text)!;
        Assert.Equal((LevelType.REGULAR, "dog", 2, HintUnlockType.COIN), (back.Type, back.Answer, back.PredictionAllowance, back.FirstStageHintUnlockType));
    }

    /// <summary>
    /// In an update, an empty text, a zero allowance and a NONE hint mean "not given" and leave the
    /// old value. The type has no such mark, so the update's missing type turns the boss into a
    /// regular level. The id stays 7 although the update says 99.
    /// </summary>
    [Fact]
    public void Update_RecordWithEmptyTextsZeroAllowanceNoneHints_ChangesOnlyType()
    {
        var level = Parse("{\"id\":7,\"type\":\"boss\",\"answer\":\"dog\",\"image_file_name\":\"i\",\"prediction_allowance\":2,\"first_hint_unlock_type\":1,\"second_hint_unlock_type\":1,\"ai_model_file_name\":\"m\"}")!;
        // The hints are spelt out as -1 because leaving the keys away would read as W2E, which is
        // a real value.
        level.UpdateLevelData(Parse("{\"id\":99,\"first_hint_unlock_type\":-1,\"second_hint_unlock_type\":-1}"));
        Assert.Equal((7L, LevelType.REGULAR, "dog", "i", HintUnlockType.COIN, HintUnlockType.COIN, 2, "m"),
            (level.ID, level.Type, level.Answer, level.ImageFileName, level.FirstStageHintUnlockType, level.SecondStageHintUnlockType, level.PredictionAllowance, level.AIModelFileName));
    }

    /// <summary>
    /// The middle file has no id and is dropped without a gap or a null entry, so three files give
    /// two levels, while the chapter keeps its bounds 21 and 23 as constructed.
    /// </summary>
    [Fact]
    public void Chapter_LoadsItsFilesInOrder_SkippingOnesWithoutId()
    {
        var chapter = new ChapterData(2, "Animals", 21, 23, new AISettings { modelFileName = "animals", predictionAllowance = 2 });
        Assert.Empty(chapter.LevelDataList);
        chapter.LoadLevelData(new List<Platform.Engine.Resources.TextResource>
        {
            new("l21", "{\"id\":21,\"answer\":\"cat\"}"),
            new("l22", "{\"answer\":\"dog\"}"),
            new("l23", "{\"id\":\"23\",\"answer\":\"cow\"}"),
        });
        Assert.Equal(new[] { (21L, "cat"), (23L, "cow") }, chapter.LevelDataList.Select(l => (l.ID, l.Answer)));
        Assert.Equal((2L, "Animals", 21, 23, "animals"), (chapter.ChapterID, chapter.Name, chapter.StartLevelIndex, chapter.EndLevelIndex, chapter.AISettings.modelFileName));
    }

    [Fact]
    public void Update_SetFields_Override()
    {
        var level = Parse("{\"id\":7,\"answer\":\"dog\",\"prediction_allowance\":2}")!;
        level.UpdateLevelData(Parse("{\"id\":7,\"answer\":\"cow\",\"image_file_name\":\"cow-2\",\"hint_file_name\":\"cow_hint\",\"prediction_allowance\":3,\"ai_model_file_name\":\"model_B\",\"second_hint_unlock_type\":1}"));
        Assert.Equal(("cow", "cow-2", "cow_hint", 3, "model_B", HintUnlockType.COIN), (level.Answer, level.ImageFileName, level.HintImageFileName, level.PredictionAllowance, level.AIModelFileName, level.SecondStageHintUnlockType));
    }
}

/// <summary>
/// Updates may name files, and a name is taken only when it is bare: no folder, drive, extension or
/// space. These tests need the game world for its captured log, and join the game state collection
/// with the other tests that use it.
/// </summary>
[Collection(GameStateCollection.Name)]
public class LevelOverrideSafetyTests : GameWorldTest
{
    /// <summary>
    /// A refused name costs only its own field: the three file names keep their old values, one
    /// warning is logged for each, and the answer in the same update still changes to "dog".
    /// </summary>
    [Theory]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/model")]
    [InlineData("model.tflite")]
    [InlineData("..")]
    [InlineData("C:\\\\model")]
    [InlineData("mod el")]
    public void Update_FileNamesThatAreNotBare_AreIgnoredWithAWarning(string name)
    {
        var level = LevelData.Parse(new JsonReader("{\"id\":7,\"image_file_name\":\"cat\",\"hint_file_name\":\"cat_hint\",\"ai_model_file_name\":\"own\"}", 0))!;
        // Backslashes are doubled so the JSON text stays valid: the name with two of them is
        // written with four and is parsed back to two.
        var escaped = name.Replace("\\", "\\\\");
        var other = LevelData.Parse(new JsonReader($"{{\"id\":7,\"image_file_name\":\"{escaped}\",\"hint_file_name\":\"{escaped}\",\"ai_model_file_name\":\"{escaped}\",\"answer\":\"dog\"}}", 0))!;
        level.UpdateLevelData(other);
        Assert.Equal(("cat", "cat_hint", "own", "dog"), (level.ImageFileName, level.HintImageFileName, level.AIModelFileName, level.Answer));
        Assert.Equal(3, Logs.Lines.Count(l => l.Level == Wevra.Core.WLogger.LogLevel.Warn && l.Message.Contains("not a bare file name")));
    }

    /// <summary>
    /// Parse throws on the id 1.5; GetLevelData turns that into a logged message with the
    /// resource's name and a null result.
    /// </summary>
    [Fact]
    public void GetLevelData_UnparsableFile_LogsAndGivesNone()
    {
        Assert.Null(LevelData.GetLevelData(new Platform.Engine.Resources.TextResource("bad", "{\"id\": 1.5}")));
        Assert.Contains(Logs.Messages, m => m.Contains("bad cannot be parsed"));
    }
}
