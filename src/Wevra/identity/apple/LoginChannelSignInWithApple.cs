/*
 * Runs the Apple login as a chain of tasks: Login asks the wrapper for an Apple answer, hands its
 * code and user id to SocialTokenExchange, and writes the resulting secret through
 * ProtectedPreferences before it returns the credentials. Logout deletes that same entry, so both
 * depend on the key built in the constructor. The class does not read the stored token back:
 * IsAuthenticated is constantly false and the frictionless login answers NotImplemented. Without a
 * wrapper or a client Login fails, and without preferences the storage steps are skipped.
 */
using Platform.ProtectedStorage;
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.SignInWithApple;

/// <summary>
/// Signs in with Apple and exchanges the authorisation code at "issuetoken"; the access token is kept sealed in
/// the preferences under "{base key}_{app id}" between login and logout.
/// </summary>
public class LoginChannelSignInWithApple : LoginChannelBase
{
    public const string DefaultPreferencesKey = "wevra_siwa_token_v1";

    private readonly SignInWithAppleWrapperBase? signInWithAppleWrapper;
    private readonly ServiceClientBase? serviceClient;
    private readonly PreferencesBase? preferences;
    private readonly ProtectedPreferences? values;
    private readonly string preferencesKey;

    public LoginChannelSignInWithApple(SignInWithAppleWrapperBase? signInWithAppleWrapper, ServiceClientBase? serviceClient, PreferencesBase? preferences,
        string? preferencesKey)
        : this(signInWithAppleWrapper, serviceClient, preferences, preferencesKey, DeviceKeystore.Current)
    {
    }

    public LoginChannelSignInWithApple(SignInWithAppleWrapperBase? signInWithAppleWrapper, ServiceClientBase? serviceClient, PreferencesBase? preferences,
        string? preferencesKey, IProtectedStorage protectedStorage)
    {
        this.signInWithAppleWrapper = signInWithAppleWrapper;
        this.serviceClient = serviceClient;
        this.preferences = preferences;
        // Null exactly when preferences is null, which is why Login may use preferences! once it
        // has checked values.
        values = preferences is null ? null : new ProtectedPreferences(preferences, protectedStorage);
        // With the default base key and app id 42 this gives "wevra_siwa_token_v1_42". Null parts
        // add nothing to the text. A change to this format leaves tokens already stored under the
        // old key out of Logout's reach.
        this.preferencesKey = preferencesKey + "_" + serviceClient?.Settings?.WevraAppId;
    }

    /// <summary>The preference key the access token is kept under.</summary>
    public string PreferencesKey => preferencesKey;

    public override AuthenticationMethod AuthenticationMethod => AuthenticationMethod.SignInWithApple;

    public override bool SupportsFrictionless => false;

    public override bool IsAuthenticated => false;

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login()
    {
        Log<LoginChannelSignInWithApple>.Trace("LoginChannelSignInWithApple.Login");
        if (signInWithAppleWrapper is null || serviceClient is null) return Failure(LoginChannelFailure.Unknown, null);
        return signInWithAppleWrapper.Authenticate().Callback(t =>
        {
            // Faulted and canceled tasks must be ruled out first, because reading t.Result on
            // either would throw instead of giving a result to inspect.
            if (t.IsFaulted)
            {
                Log<LoginChannelSignInWithApple>.Trace("LoginChannelSignInWithApple faulted");
                return Failure(LoginChannelFailure.Unknown, null, t.Exception);
            }

            if (t.IsCanceled)
            {
                Log<LoginChannelSignInWithApple>.Trace("LoginChannelSignInWithApple canceled");
                return Failure(LoginChannelFailure.Canceled, null);
            }

            var result = t.Result;
            if (!result.IsSuccessful)
            {
                // Only NotSupported keeps its own value; a wrapper result with another error, even
                // Canceled, is reported as Unknown. Canceled comes only from a canceled task.
                if (result.ErrorValue != LoginChannelFailure.NotSupported) return Failure(LoginChannelFailure.Unknown, null);
                Log<LoginChannelSignInWithApple>.Trace("LoginChannelSignInWithApple Not supported");
                return Failure(LoginChannelFailure.NotSupported, null);
            }

            var info = result.SuccessValue;
            Log<LoginChannelSignInWithApple>.Trace("LoginChannelSignInWithApple success siwa info: {0} ", info);
            return SocialTokenExchange.Exchange(serviceClient, info.AuthCode, Snid.SignInWithApple, AuthenticationMethod.SignInWithApple, info.UserId)
                .CallbackOrForwardErrors(exchange =>
                {
                    var credentials = exchange.Result;
                    // A failed exchange leaves the stored token as it was.
                    if (credentials.IsSuccessful && values is not null)
                    {
                        values.Write(preferencesKey, credentials.SuccessValue.Secret!);
                        preferences!.Save();
                    }

                    return credentials.ResetErrorCheck();
                });
        });
    }

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless() => Failure(LoginChannelFailure.NotImplemented, null);

    public override Task<Result<LoginChannelErrorInfo>> Logout()
    {
        // With no preferences both calls are skipped and the logout still succeeds.
        values?.Delete(preferencesKey);
        preferences?.Save();
        return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
    }
}
