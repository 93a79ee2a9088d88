using System.Collections;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.UI.Core;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Tavrel.Startup;

/// <summary>
/// A start-up step that logs the player in through the kit's authentication flow; registered with the start-up
/// manager when the scene creates it. The game's own start-up does not use it.
/// </summary>
public class WevraAuthInitializer : EngineComponent
{
    public const string NoFlow = "WevraAuthInitializer: no root with an authentication flow to log in with";

    private static readonly Logger logger = new(typeof(WevraAuthInitializer));

#pragma warning disable CS0649 // scene values
    public GameConfig? gameConfig;
#pragma warning restore CS0649

    private bool done;

    public IEnumerator StartupInitializer()
    {
        _ = new HublonHelper(gameConfig!.AuthConfig);

        // The helper's root when one was given, else the one the bootstrap published.
        var root = HublonHelper.Instance ?? Game.Instance;
        var login = root?.Authentication?.Flow?.Login(true);
        if (login is null)
        {
            logger.Error(NoFlow);
        }
        else
        {
            _ = login.Callback(t =>
            {
                root!.Analytics?.AnalyticsService?.OnStartInteractive();
                if (t.IsCompletedSuccessfully && t.Result.IsSuccessful) done = true;
            });
        }

        // Only a successful login finishes the step.
        while (!done) yield return null;
    }

    public IEnumerator Authenticate()
    {
        yield break;
    }

    protected override void OnCreate() => StartupManager.AddInitializer(StartupInitializer);
}
