using Tavrel.Core;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Data;

/// <summary>Base of the local data tests: a fresh manager made the registry's, and a save of each of the game's files.</summary>
[Collection(GameStateCollection.Name)]
public abstract class LocalDataTest : GameWorldTest
{
    /// <summary>The files the manager keeps, each with a backup.</summary>
    public static readonly string[] Files =
    [
        "/playerData.json", "/orvoMetricsData.json", "/localNotificationsData.json", "/orvoRatePopupData.json",
        "/orvoAdControlsData.json", "/orvoPredictionTextsData.json", "/orvoCurrencyData.json",
    ];

    protected LocalDataManager NewManager()
    {
        var manager = new LocalDataManager();
        Root.LocalDataManagerValue = manager;
        return manager;
    }

    /// <summary>Saves the record the manager holds for <paramref name="file"/> (the player's: one level on).</summary>
    protected static void Save(LocalDataManager manager, string file)
    {
        switch (file)
        {
            case "/playerData.json": manager.IncrementPlayerLevel(); break;
            case "/orvoMetricsData.json": manager.SaveOrvoDataIntoLocal(manager.OrvoMetricsData!); break;
            case "/localNotificationsData.json": manager.SaveOrvoLocalNotificationsIntoLocal(manager.OrvoLocalNotifications!); break;
            case "/orvoRatePopupData.json": manager.SaveOrvoRatePopupIntoLocal(manager.OrvoRatePopup!); break;
            case "/orvoAdControlsData.json": manager.SaveOrvoAdControlsDataIntoLocal(manager.OrvoAdControls!); break;
            case "/orvoCurrencyData.json": manager.SaveOrvoCurrencyDataIntoLocal(manager.OrvoCurrencyData!); break;
            default: manager.SaveOrvoPredictionTextsDataIntoLocal(manager.OrvoPredictionTexts!); break;
        }
    }
}
