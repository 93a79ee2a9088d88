/*
 * Creates the game-side managers as the last step of the root's constructor, outside unit tests,
 * so that the packages and the services client handed to them already exist wherever their
 * switches and preconditions allowed it.
 */
using Platform.Engine;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Core;

namespace Wevra.Hublon.Core;

// The game's managers, built after every kit package.
public partial class Hublon
{
    private void ConstructGame()
    {
        analyticsManager = new AnalyticsManager(Analytics);
        orvoManager = new OrvoManager(Orvo);
        soundManager = new SoundManager();
        gameStateManager = new GameStateManager();
        gameManager = new GameManager(servicesCommon?.Client);
        aiManager = new AIManager();
        localisationManager = new LocalisationManager();
        localDataManager = new LocalDataManager();
        localNotificationManager = new LocalNotificationManager();
        wTrackManager = new WTrackManager();
        currencyManager = new CurrencyManager();
        currencyManager.AddGiftData();
        updateManager = new EngineObject("UpdateManager").AddComponent<UpdateManager>();
        coroutineManager = new EngineObject("CoroutineManager").AddComponent<CoroutineManager>();
        // AuthenticationAcquiredSession sets this to true once the services client is ready; in
        // unit tests it stays null, hence the null check there.
        acquiredSession = new TaskCompletionSource<bool>();
    }
}
