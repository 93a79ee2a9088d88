namespace Wevra.Authentication.Facebook;

/// <summary>The Facebook SDK as the channel uses it.</summary>
public abstract class FacebookWrapperBase
{
    public abstract bool IsInitialized { get; }

    public abstract bool IsLoggedIn { get; }

    public abstract FacebookAccessToken? CurrentAccessToken { get; }

    /// <summary>Completes when the SDK is ready; it may stay pending as long as the SDK does not call back.</summary>
    public abstract Task Init(string? appId, string? clientToken);

    public abstract Task<FacebookLoginResult> Login(IEnumerable<string>? permissions);

    public abstract void Logout();
}
