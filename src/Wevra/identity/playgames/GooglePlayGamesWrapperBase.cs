namespace Wevra.Authentication.GooglePlayGames;

/// <summary>The games-services plug-in as the Play Games channel uses it; failures fault the tasks.</summary>
public abstract class GooglePlayGamesWrapperBase
{
    public abstract bool IsAuthenticated();

    /// <summary>The Play Games player id.</summary>
    public abstract Task<string> Authenticate(bool silent);

    public abstract Task<string> GetServerAuthCode();

    public abstract void SignOut();
}
