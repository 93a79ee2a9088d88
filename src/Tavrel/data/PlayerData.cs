using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The player's progress, settings and balances: the player file.</summary>
public class PlayerData
{
    public const string IDKey = "id";
    public const string CurrentLevelIDKey = "current_level";
    public const string CurrentLevelStateKey = "current_level_state";
    public const string IsSoundActiveKey = "is_sound_active";
    public const string IsMusicActiveKey = "is_music_active";
    public const string CurrencyKey = "c";

    /// <summary>How far the player has opened the help for the current level.</summary>
    public enum CurrentLevelStateType
    {
        NOT_GUESSED = 0,
        HINT_REVEALED = 1,
        ANSWER_REVEALED = 2,
    }

    public long ID { get; set; }

    public long CurrentLevelID { get; set; } = 1;

    public CurrentLevelStateType CurrentLevelState { get; set; } = CurrentLevelStateType.NOT_GUESSED;

#pragma warning disable IDE1006 // the stored record's own names
    public bool isSoundActive { get; set; } = true;

    public bool isMusicActive { get; set; } = true;
#pragma warning restore IDE1006

    public CurrencyData? CurrencyData { get; set; }

    /// <summary>
    /// The player file; null for a null reader or JSON null. A key the record does not define must hold
    /// null; anything else (or a value of the wrong JSON type) raises the reader's exception.
    /// </summary>
    public static PlayerData? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new PlayerData();
        while (reader.ReadKey() is { } key)
        {
            if (key == IDKey)
            {
                if (reader.ReadLong() is { } id) data.ID = id;
            }
            else if (key == CurrentLevelIDKey)
            {
                if (reader.ReadLong() is { } level) data.CurrentLevelID = level;
            }
            else if (key == CurrentLevelStateKey)
            {
                if (reader.ReadInt() is { } state) data.CurrentLevelState = KnownState(state);
            }
            else if (key == IsSoundActiveKey)
            {
                if (reader.ReadBool() is { } sound) data.isSoundActive = sound;
            }
            else if (key == IsMusicActiveKey)
            {
                if (reader.ReadBool() is { } music) data.isMusicActive = music;
            }
            else if (key == CurrencyKey)
            {
                if (reader.ReadDictionary() is { } balances) data.CurrencyData = CurrencyData.ParseFromDict(balances);
            }
            else
            {
                reader.ReadNull();
            }
        }

        return data;
    }

    // A state the game never writes (a damaged file) reads as the level's plain state, so its help still works.
    private static CurrentLevelStateType KnownState(int state) => state switch
    {
        (int)CurrentLevelStateType.HINT_REVEALED => CurrentLevelStateType.HINT_REVEALED,
        (int)CurrentLevelStateType.ANSWER_REVEALED => CurrentLevelStateType.ANSWER_REVEALED,
        _ => CurrentLevelStateType.NOT_GUESSED,
    };

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(6);
        json.Put(IDKey, ID);
        json.Put(CurrentLevelIDKey, CurrentLevelID);
        json.Put(CurrentLevelStateKey, (int)CurrentLevelState);
        json.Put(IsSoundActiveKey, isSoundActive);
        json.Put(IsMusicActiveKey, isMusicActive);
        if (CurrencyData is not null) json.Put(CurrencyKey, CurrencyData.GetLocalSaveableData());
        json.ObjectEnd();
        return json;
    }
}
