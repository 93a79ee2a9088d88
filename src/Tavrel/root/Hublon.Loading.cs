using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Core.Util;
using Wevra.Core.Tasks;

namespace Wevra.Hublon.Core;

// A new player's road: the loading screen first, then the first login, whose outcome the screen waits for.
public partial class Hublon
{
    public const string NoAuthenticationFlow = "No authentication flow to log in with";

    private static Func<Task<Result<AccountDetails, LoginErrorInfo>>>? firstLogin;

    private static Func<Task<Result<AccountDetails, LoginErrorInfo>>> FirstLogin => firstLogin ??= () =>
        Game.Instance.Authentication?.Flow?.Login(true)
        ?? Task.FromException<Result<AccountDetails, LoginErrorInfo>>(new InvalidOperationException(NoAuthenticationFlow));

    /// <summary>
    /// Pushes the loading state with the login's task, then runs the login; its outcome reaches the screen as it
    /// was: the result, a cancellation, or the fault's own exception.
    /// </summary>
    public void TransitionToLoading(Func<Task<Result<AccountDetails, LoginErrorInfo>>> loginTaskFunction)
    {
        var outcome = new TaskCompletionSource<Result<AccountDetails, LoginErrorInfo>>();
        var context = new GameStateLoadingScreenContext
        {
            ViewTemplate = AssetManifest.Instance?.LoadingScreenTemplate,
            LoginTask = outcome.Task,
        };
        Game.Instance.GameStateManager?.Add<GameStateLoadingScreen, GameStateLoadingScreenContext>(context, null);

        Task<Result<AccountDetails, LoginErrorInfo>> login;
        try
        {
            login = loginTaskFunction();
        }
        catch (Exception e)
        {
            login = Task.FromException<Result<AccountDetails, LoginErrorInfo>>(e);
        }

        _ = login.Callback(t => WTaskExtensions.MarshalResults(outcome, t));
    }
}
