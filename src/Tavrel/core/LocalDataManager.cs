using Platform.Engine;
using Tavrel.Models;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Tavrel.Core;

/// <summary>
/// Keeps the player's progress and the stored experiment records as JSON files in the persistent data folder:
/// every file is loaded at once and rewritten whole whenever one of its values changes.
/// </summary>
public partial class LocalDataManager : IDisposable
{
    /// <summary>The player file's name in the data folder.</summary>
    public const string PlayerProgressFileName = "playerData.json";

    public readonly string PlayerProgressDataPath;
    public readonly string OrvoMetricsDataPath;
    public readonly string OrvoLocalNotificationsDataPath;
    public readonly string OrvoRatePopupDataPath;
    public readonly string OrvoAdControlsDataPath;
    public readonly string OrvoPredictionTextsDataPath;
    public readonly string OrvoCurrencyDataPath;
    public readonly string PlayerDrawingSnapshotPath;

    // Without a data folder every path is empty and nothing is read or written.
    private readonly bool hasFolder;

    public LocalDataManager()
    {
        var folder = PersistentDataFolder();
        hasFolder = folder is not null;
        if (folder is null)
        {
            Log<LocalDataManager>.Instance.Error("There is no persistent data folder: the player's progress and the game's records will be neither read nor saved");
        }

        string PathOf(string name) => folder is null ? string.Empty : folder + name;
        PlayerProgressDataPath = PathOf("/" + PlayerProgressFileName);
        OrvoMetricsDataPath = PathOf("/orvoMetricsData.json");
        OrvoLocalNotificationsDataPath = PathOf("/localNotificationsData.json");
        OrvoRatePopupDataPath = PathOf("/orvoRatePopupData.json");
        OrvoAdControlsDataPath = PathOf("/orvoAdControlsData.json");
        OrvoPredictionTextsDataPath = PathOf("/orvoPredictionTextsData.json");
        OrvoCurrencyDataPath = PathOf("/orvoCurrencyData.json");
        PlayerDrawingSnapshotPath = PathOf("/snapshot.png");
    }

    public static LocalDataManager? Instance => Game.Instance.LocalDataManager;

    public PlayerData? PlayerData { get; set; }

    public OrvoMetricsData? OrvoMetricsData { get; set; }

    public OrvoLocalNotifications? OrvoLocalNotifications { get; set; }

    public OrvoRatePopup? OrvoRatePopup { get; set; }

    public OrvoAdControls? OrvoAdControls { get; set; }

    public OrvoPredictionTexts? OrvoPredictionTexts { get; set; }

    public OrvoCurrencyData? OrvoCurrencyData { get; set; }

    public void LoadLocalData()
    {
        if (!hasFolder) Log<LocalDataManager>.Instance.Error("Not read: there is no persistent data folder; the game starts from fresh records");
        PlayerData = Load(PlayerProgressDataPath, Models.PlayerData.Parse, () => new PlayerData());
        RepairCurrentLevel(PlayerData);
        RepairPlayerId(PlayerData);
        OrvoMetricsData = Load(OrvoMetricsDataPath, Models.OrvoMetricsData.Parse, () => new OrvoMetricsData());
        OrvoLocalNotifications = Load(OrvoLocalNotificationsDataPath, Models.OrvoLocalNotifications.Parse, () => new OrvoLocalNotifications());
        OrvoRatePopup = Load(OrvoRatePopupDataPath, Models.OrvoRatePopup.Parse, () => new OrvoRatePopup());
        OrvoAdControls = Load(OrvoAdControlsDataPath, Models.OrvoAdControls.Parse, () => new OrvoAdControls());
        OrvoPredictionTexts = Load(OrvoPredictionTextsDataPath, Models.OrvoPredictionTexts.Parse, () => new OrvoPredictionTexts());
        OrvoCurrencyData = Load(OrvoCurrencyDataPath, Models.OrvoCurrencyData.Parse, () => new OrvoCurrencyData());
    }

    public void SavePlayerID(Pid playerID) => ChangePlayer(p => p.ID = playerID.Value);

    public void SavePlayerCurrencyData(CurrencyData currencyData) => ChangePlayer(p => p.CurrencyData = currencyData);

    /// <summary>Moves the player to the next level, with its help closed.</summary>
    public void IncrementPlayerLevel() => ChangePlayer(p =>
    {
        p.CurrentLevelID += 1;
        p.CurrentLevelState = PlayerData.CurrentLevelStateType.NOT_GUESSED;
    });

    public void SetCurrentLevelStatusToHintRevealed() => ChangePlayer(p => p.CurrentLevelState = PlayerData.CurrentLevelStateType.HINT_REVEALED);

    public void SetCurrentLevelStatusToAnswerRevealed() => ChangePlayer(p => p.CurrentLevelState = PlayerData.CurrentLevelStateType.ANSWER_REVEALED);

    public void SetSoundActiveStatus(bool soundActiveStatus) => ChangePlayer(p => p.isSoundActive = soundActiveStatus);

    public void SetMusicActiveStatus(bool musicActiveStatus) => ChangePlayer(p => p.isMusicActive = musicActiveStatus);

    public void SaveOrvoDataIntoLocal(OrvoMetricsData data)
    {
        OrvoMetricsData = data;
        Write(OrvoMetricsDataPath, data.GetJsonFragmentData().ToString());
    }

    public void SaveOrvoLocalNotificationsIntoLocal(OrvoLocalNotifications data)
    {
        OrvoLocalNotifications = data;
        Write(OrvoLocalNotificationsDataPath, data.GetJsonFragmentData().ToString());
    }

    public void SaveOrvoRatePopupIntoLocal(OrvoRatePopup data)
    {
        OrvoRatePopup = data;
        Write(OrvoRatePopupDataPath, data.GetJsonFragmentData().ToString());
    }

    public void SaveOrvoAdControlsDataIntoLocal(OrvoAdControls data)
    {
        OrvoAdControls = data;
        Write(OrvoAdControlsDataPath, data.GetJsonFragmentData().ToString());
    }

    public void SaveOrvoPredictionTextsDataIntoLocal(OrvoPredictionTexts data)
    {
        OrvoPredictionTexts = data;
        Write(OrvoPredictionTextsDataPath, data.GetJsonFragmentData().ToString());
    }

    public void SaveOrvoCurrencyDataIntoLocal(OrvoCurrencyData data)
    {
        OrvoCurrencyData = data;
        Write(OrvoCurrencyDataPath, data.GetJsonFragmentData().ToString());
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>
    /// The engine's data folder; null before the engine world exists, off its main thread, or when the folder is
    /// empty or relative, so that no file lands in the filesystem root or the working directory.
    /// </summary>
    private static string? PersistentDataFolder()
    {
        try
        {
            var folder = EngineWorld.Current?.App.PersistentDataFolder;
            return Wevra.Core.Util.FileUtil.IsRootedFolder(folder) ? folder : null;
        }
        catch (EngineException)
        {
            return null;
        }
    }

    /// <summary>Changes the player record (a fresh one before the first load) and rewrites the player file, at once or at the end of <see cref="OneSave"/>.</summary>
    private void ChangePlayer(Action<PlayerData> change)
    {
        PlayerData ??= new PlayerData();
        change(PlayerData);
        if (oneSaveDepth > 0)
        {
            playerChangedInScope = true;
            return;
        }

        Write(PlayerProgressDataPath, PlayerData.GetJsonFragmentData().ToString());
    }
}
