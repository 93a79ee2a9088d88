using Platform.Social;
using Wevra.Core.WLogger;

namespace Wevra.Authentication.GooglePlayGames.Engine;

/// <summary>The wrapper over the device's games-services plug-in, configured for a server authorisation code and activated once.</summary>
public class GooglePlayGamesWrapperEngine : GooglePlayGamesWrapperBase
{
    private readonly GamesPlatform platform;

    public GooglePlayGamesWrapperEngine()
        : this(Activate(GamesPlatform.Current))
    {
    }

    public GooglePlayGamesWrapperEngine(GamesPlatform platform)
    {
        this.platform = platform;
    }

    public override bool IsAuthenticated() => platform.IsAuthenticated();

    public override Task<string> Authenticate(bool silent)
    {
        var source = new TaskCompletionSource<string>();
        try
        {
            platform.Authenticate(silent, signedIn =>
            {
                if (signedIn) source.TrySetResult(platform.LocalUserId ?? string.Empty);
                else source.TrySetException(new InvalidOperationException("failed to authenticate"));
            });
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    /// <summary>The cached code, or a fresh one (signing in again if needed) when none is cached.</summary>
    public override Task<string> GetServerAuthCode()
    {
        var source = new TaskCompletionSource<string>();
        try
        {
            var code = platform.GetServerAuthCode();
            if (!string.IsNullOrEmpty(code)) return Task.FromResult(code);
            platform.GetAnotherServerAuthCode(true, fresh =>
            {
                if (!string.IsNullOrEmpty(fresh)) source.TrySetResult(fresh);
                else source.TrySetException(new InvalidOperationException("failed to get server auth code"));
            });
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    public override void SignOut() => platform.SignOut();

    // The plug-in's own log is as chatty as ours allows: on only when this class logs at Debug.
    private static GamesPlatform Activate(GamesPlatform platform)
    {
        platform.InitializeInstance(new GamesClientConfiguration(RequestServerAuthCode: true, ForceRefresh: false));
        platform.DebugLogEnabled = Log<GooglePlayGamesWrapperEngine>.Instance.IsEnabled(LogLevel.Debug);
        return platform.Activate();
    }
}
