/*
 * Adapts the callback-based Facebook SDK to tasks and to this program's own token and result
 * types. Init and Login each complete a task from the SDK's callback, or at once when the SDK is
 * already initialised or logged in. State questions go straight to the SDK; the wrapper itself
 * remembers only its initialisation task.
 */
using Platform.Social;

namespace Wevra.Authentication.Facebook;

/// <summary>The wrapper over the device's Facebook SDK; the SDK is initialised at most once per wrapper.</summary>
public class FacebookWrapper : FacebookWrapperBase
{
    private readonly FacebookSdk sdk;
    /// <summary>
    /// Null until the first Init call; afterwards it holds that call's task, finished or not.
    /// </summary>
    private Task? init;

    public FacebookWrapper()
        : this(FacebookSdk.Current)
    {
    }

    public FacebookWrapper(FacebookSdk sdk)
    {
        this.sdk = sdk;
    }

    public override bool IsInitialized => sdk.IsInitialized;

    public override bool IsLoggedIn => sdk.IsLoggedIn;

    public override FacebookAccessToken? CurrentAccessToken => Convert(sdk.CurrentAccessToken);

    /// <summary>The first call's task serves every later call, whatever app id it names.</summary>
    public override Task Init(string? appId, string? clientToken)
    {
        if (init is not null) return init;
        var source = new TaskCompletionSource<bool>();
        // Stored before the SDK is called, so a further Init during start-up finds this task and
        // does not start the SDK again.
        init = source.Task;
        if (sdk.IsInitialized)
        {
            source.TrySetResult(true);
        }
        else
        {
            sdk.Init(new FacebookInitOptions(appId, null, Cookie: true, Logging: true, Status: true, Xfbml: false, FrictionlessRequests: true,
                AuthResponse: null, JavascriptSdkLocale: "en_US", HideCallback: null), () => source.TrySetResult(true));
        }

        return init;
    }

    public override Task<FacebookLoginResult> Login(IEnumerable<string>? permissions)
    {
        // An existing session is answered with its current token; the requested permissions are
        // not compared with those it has.
        if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { } token)
        {
            return Task.FromResult(new FacebookLoginResult(Convert(token), null, null, null, false));
        }

        var source = new TaskCompletionSource<FacebookLoginResult>();
        // A cancelled or failed login also completes the task normally, so callers must look at
        // Cancelled and Error. TrySetResult ignores a repeated callback.
        sdk.LogInWithReadPermissions(permissions, result => source.TrySetResult(new FacebookLoginResult(Convert(result.AccessToken), result.Error,
            result.ResultDictionary.ToDictionary(p => p.Key, p => p.Value), result.RawResult, result.Cancelled)));
        return source.Task;
    }

    public override void Logout() => sdk.LogOut();

    private static FacebookAccessToken? Convert(FacebookSdkToken? token) =>
        token is null ? null : new FacebookAccessToken(token.TokenString, token.ExpirationTime, token.Permissions, token.UserId, token.LastRefresh);
}
