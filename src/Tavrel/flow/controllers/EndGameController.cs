using System.Globalization;
using Tavrel.Core;
using Tavrel.UI.Models;
using Tavrel.UI.Views;

namespace Tavrel.UI.Controllers;

/// <summary>Drives the end screen: it counts one showing, with the last level the player completed.</summary>
public class EndGameController : BaseController<EndGameModel, EndGameScreen>
{
    public EndGameController(EndGameModel model, EndGameScreen screen)
        : base(model, screen)
    {
        screen.Init();
        var level = LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1;
        WTrackManager.Instance?.LogCounter("End State", 1, "end_screen", "shown", (level - 1).ToString(CultureInfo.InvariantCulture),
            string.Empty, string.Empty, string.Empty);
    }
}
