/*
 * Turns one JSON object into a level record, lets a second record override parts of it, and writes
 * the record out as JSON again. Parse reads the object into a dictionary and converts the known
 * values through LevelValues, where one malformed value abandons the whole level. The setters are
 * private, so later changes go through UpdateLevelData, which copies the fields it counts as set
 * and checks file names with IsBareFileName first. GetLocalSaveableData writes under the same key
 * constants that Parse reads.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Models;

/// <summary>One level: the word to draw, its pictures, hint unlocks, top-N allowance and own model.</summary>
public partial class LevelData
{
    /// <summary>
    /// Parse and GetLocalSaveableData share these keys. Changing one leaves that field unread in
    /// existing files: Parse skips unknown keys silently, and without "id" it returns null.
    /// </summary>
    public const string IDKey = "id";
    public const string TypeKey = "type";
    public const string AnswerKey = "answer";
    public const string ImageFileNameKey = "image_file_name";
    public const string HintImageFileNameKey = "hint_file_name";
    public const string FirstHintUnlockTypeKey = "first_hint_unlock_type";
    public const string SecondHintUnlockTypeKey = "second_hint_unlock_type";
    public const string PredictionAllowanceKey = "prediction_allowance";
    public const string AIModelFileNameKey = "ai_model_file_name";

    /// <summary>
    /// Texts start empty rather than null, so UpdateLevelData can test their Length directly and
    /// take empty as "not set".
    /// </summary>
    public LevelData()
    {
        Answer = string.Empty;
        ImageFileName = string.Empty;
        HintImageFileName = string.Empty;
        AIModelFileName = string.Empty;
    }

    public long ID { get; private set; }

    public LevelType Type { get; private set; }

    public string Answer { get; private set; }

    public string ImageFileName { get; private set; }

    public string HintImageFileName { get; private set; }

    public HintUnlockType FirstStageHintUnlockType { get; private set; }

    public HintUnlockType SecondStageHintUnlockType { get; private set; }

    /// <summary>
    /// Stays 0 when the key is absent; UpdateLevelData ignores an override of zero or less.
    /// </summary>
    public int PredictionAllowance { get; private set; }

    public string AIModelFileName { get; private set; }

    /// <summary>
    /// One level object; null for a null reader, JSON null or an object without "id". Malformed values
    /// (a fraction, a null, text that is no object) raise the reader's or the number parser's exception.
    /// </summary>
    public static LevelData? Parse(JsonReader? reader)
    {
        if (reader is null) return null;
        var dict = reader.ReadDictionary();
        if (dict is null || !dict.TryGetValue(IDKey, out var id)) return null;

        // The id is converted before the other fields, so a malformed id throws first.
        var level = new LevelData { ID = LevelValues.ToLong(IDKey, id) };
        // Each key fills its own field, so their order in the file does not matter. The id and
        // unknown keys match no case and are passed over.
        foreach (var (key, value) in dict)
        {
            switch (key)
            {
                case TypeKey:
                    level.Type = GetLevelType(LevelValues.ToText(key, value));
                    break;
                case AnswerKey:
                    level.Answer = LevelValues.ToText(key, value);
                    break;
                case ImageFileNameKey:
                    level.ImageFileName = LevelValues.ToText(key, value);
                    break;
                case HintImageFileNameKey:
                    level.HintImageFileName = LevelValues.ToText(key, value);
                    break;
                case FirstHintUnlockTypeKey:
                    level.FirstStageHintUnlockType = LevelValues.ToUnlockType(key, value);
                    break;
                case SecondHintUnlockTypeKey:
                    level.SecondStageHintUnlockType = LevelValues.ToUnlockType(key, value);
                    break;
                case PredictionAllowanceKey:
                    level.PredictionAllowance = LevelValues.ToInt(key, value);
                    break;
                case AIModelFileNameKey:
                    level.AIModelFileName = LevelValues.ToText(key, value);
                    break;
            }
        }

        return level;
    }

    /// <summary>
    /// Overrides this level with the set fields of <paramref name="levelData"/>; the id never changes.
    /// File names come from the backend and become asset paths, so only bare names are taken.
    /// </summary>
    public void UpdateLevelData(LevelData? levelData)
    {
        if (levelData is null) return;
        if (levelData.Type != LevelType.NONE) Type = levelData.Type;
        // An empty answer means "not set", so an override can replace the answer but cannot blank
        // it.
        if (levelData.Answer.Length > 0) Answer = levelData.Answer;
        // The length test comes first so that an absent name is skipped without a warning. A
        // rejected name is logged and the current one kept, while the remaining fields are still
        // applied.
        if (levelData.ImageFileName.Length > 0 && IsSafeFileName(ImageFileNameKey, levelData.ImageFileName)) ImageFileName = levelData.ImageFileName;
        if (levelData.HintImageFileName.Length > 0 && IsSafeFileName(HintImageFileNameKey, levelData.HintImageFileName)) HintImageFileName = levelData.HintImageFileName;
        if (levelData.FirstStageHintUnlockType != HintUnlockType.NONE) FirstStageHintUnlockType = levelData.FirstStageHintUnlockType;
        if (levelData.SecondStageHintUnlockType != HintUnlockType.NONE) SecondStageHintUnlockType = levelData.SecondStageHintUnlockType;
        if (levelData.PredictionAllowance > 0) PredictionAllowance = levelData.PredictionAllowance;
        if (levelData.AIModelFileName.Length > 0 && IsSafeFileName(AIModelFileNameKey, levelData.AIModelFileName)) AIModelFileName = levelData.AIModelFileName;
    }

    /// <summary>The stored form inside the metrics file.</summary>
    public JsonFragment GetLocalSaveableData()
    {
        var json = new JsonFragment();
        // The 9 equals the number of Put calls up to ObjectEnd; keep the two in step when adding a
        // field.
        json.ObjectBegin(9);
        json.Put(IDKey, ID);
        json.Put(TypeKey, (int)Type);
        json.Put(AnswerKey, Answer);
        json.Put(ImageFileNameKey, ImageFileName);
        json.Put(HintImageFileNameKey, HintImageFileName);
        // Unlock types are stored as numbers: NONE becomes -1, which LevelValues.ToUnlockType
        // accepts when read.
        json.Put(FirstHintUnlockTypeKey, (int)FirstStageHintUnlockType);
        json.Put(SecondHintUnlockTypeKey, (int)SecondStageHintUnlockType);
        json.Put(PredictionAllowanceKey, PredictionAllowance);
        json.Put(AIModelFileNameKey, AIModelFileName);
        json.ObjectEnd();
        return json;
    }

    /// <summary>Whether a name is a bare file name: ASCII letters, digits, "_" and "-" only.</summary>
    public static bool IsBareFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            // Dots and slashes fail here, so "hint_02" passes while "hint.png" and "../hint" do
            // not: names must come without extension or folder.
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        }

        return true;
    }

    /// <summary>
    /// Letter case is ignored, so "Boss" gives BOSS; other text gives REGULAR rather than an error.
    /// </summary>
    private static LevelType GetLevelType(string type) =>
        type.ToLowerInvariant() == "boss" ? LevelType.BOSS : LevelType.REGULAR;

    /// <summary>
    /// The warning carries the id of the level being overridden, not that of the override.
    /// </summary>
    private bool IsSafeFileName(string key, string name)
    {
        if (IsBareFileName(name)) return true;
        Log<LevelData>.Instance.Warn("Level {0}: ignoring override of {1} \"{2}\", which is not a bare file name", ID, key, name);
        return false;
    }
}
