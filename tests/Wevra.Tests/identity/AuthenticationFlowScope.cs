/*
 * Gives the authentication tests a complete flow without a network service, a real prompt or a
 * platform login. The scope joins a local backend, the service clients and two stores over shared
 * in-memory preferences, and builds flows on top of them. Such a flow asks the scripted callbacks
 * for prompt answers, the scripted channels for logins, and reports its steps to the recording
 * tracker; tests set the answers beforehand and read the records afterwards. Tasks go through the
 * scope's Run, which hands them to the backend. Dispose the scope at the end to stop the backend
 * and delete the key folder.
 */
using LocalBackend;
using Platform.ProtectedStorage;
using Platform.Social;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Messaging;

namespace Wevra.Tests.Identity;

/// <summary>
/// An authentication flow over the real identity and messaging clients, a local backend, and stores in memory
/// preferences sealed by a keystore of its own; prompts answer as the test scripts them. Process-state collection only.
/// </summary>
internal sealed class AuthenticationFlowScope : IDisposable
{
    /// <summary>
    /// A fresh name for each scope keeps the keys of one test apart from those of another, even
    /// when they run from the same temp folder.
    /// </summary>
    private readonly string _keyFolder = Path.Combine(Path.GetTempPath(), "wevra-flow-keys-" + Guid.NewGuid().ToString("N"));

    public AuthenticationFlowScope()
    {
        // The backend must check Facebook tokens with the key they were issued with, otherwise the
        // logins made by the helper below would be refused. The property initializers have already
        // run here, so the server exists.
        Server.Identity.ProviderTokens = FacebookTokens;
        Keystore = new DeviceKeystore(_keyFolder);
        Identity = new IdentityService(Backend.Client);
        Messaging = new MessagingService(Backend.Client);
        // Both stores share the preferences and the keystore, each under its own class's default
        // key. A test can therefore save an entry directly and have a flow find it.
        AccountStore = new AccountStorePreferences(Preferences, BackendScope.AppId, AccountStorePreferences.DefaultPreferencesKey, Keystore);
        SsoStore = new SingularSsoTokenStoreWrappingMultiple(
            new SsoTokenStorePreferences(Preferences, BackendScope.AppId, SsoTokenStorePreferences.DefaultPreferencesKey, Keystore));
    }

    /// <summary>The provider key of the scope's backend, so tests can give a Facebook login its issued token where they declare it.</summary>
    private static readonly ProviderTokens FacebookTokens = new("wevra-tests-facebook-key");

    /// <summary>
    /// The services and flows work on this one client, so the session a flow sets can be read here
    /// by the test.
    /// </summary>
    public BackendScope Backend { get; } = new();

    public BackendServer Server => Backend.Server;

    public DeviceKeystore Keystore { get; }

    public InMemoryPreferences Preferences { get; } = new();

    public IdentityService Identity { get; }

    public MessagingService Messaging { get; }

    public AccountStorePreferences AccountStore { get; }

    public SingularSsoTokenStoreWrappingMultiple SsoStore { get; }

    public RecordingTracking Tracking { get; } = new();

    public ScriptedCallbacks Callbacks { get; } = new();

    /// <summary>
    /// Each call gives a new flow over the same stores, client, callbacks and tracking, so a second
    /// flow finds the accounts the first one saved. Without channels it gets an empty list. The
    /// configure step runs on a builder that already has the callbacks and can override its
    /// defaults.
    /// </summary>
    public AuthenticationFlow Flow(IList<LoginChannelBase>? channels = null, Action<AuthenticationFlowSettings.Builder>? configure = null)
    {
        var builder = new AuthenticationFlowSettings.Builder(Callbacks);
        configure?.Invoke(builder);
        return new AuthenticationFlow(builder.Build(), AccountStore, SsoStore, Tracking, Identity, Messaging, Backend.Client,
            channels ?? new List<LoginChannelBase>());
    }

    /// <summary>
    /// Use this instead of blocking on a task: the backend has to be worked for the answers to
    /// arrive.
    /// </summary>
    public T Run<T>(Task<T> task) => Backend.Run(task);

    /// <summary>A Facebook login of the id with an access token the provider issued for it, which the scope's backend takes.</summary>
    public static LoginCredentials Facebook(string facebookId) =>
        new(AuthenticationMethod.Facebook, facebookId, FacebookTokens.Issue(FacebookSdk.ProviderName, facebookId));

    /// <summary>A session of another player, as an internal caller with the key gets it.</summary>
    public AccountImpersonated Impersonate(Pid playerId)
    {
        // A client of its own over the same web client and settings: the internal authorization
        // stays off the scope's main client, whose session the tests check.
        using var internalClient = new ServiceClient(Backend.WebClient, Backend.Settings);
        internalClient.SetInternalAuth();
        Backend.PassInternalKey(internalClient);
        return Run(new IdentityService(internalClient).Impersonate(playerId)).SuccessValue!;
    }

    /// <summary>A user account of the backend's own, made through a Facebook login, with its single-sign-on entry.</summary>
    public SsoTokenInfo UserWithGameAccount(string facebookId)
    {
        // Goes through the identity service and not a flow, so the account store, the
        // single-sign-on store and the tracking stay untouched.
        var created = Run(Identity.Create(AuthenticationFlowScope.Facebook(facebookId), "en_US", null, null, null, null))
            .SuccessValue!;
        return new SsoTokenInfo(created.UserAccount, created.SsoToken);
    }

    /// <summary>The paths of the requests so far, without the "/wis/v2/app/{app}/" part.</summary>
    public IReadOnlyList<string> Calls() =>
        Server.Requests.Select(r => r.Path.Replace("/wis/v2/app/" + BackendScope.AppId + "/", "", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // The backend ends before its folder of keys goes. The folder is checked first, since
        // deleting one that is not there would throw.
        Backend.Dispose();
        if (Directory.Exists(_keyFolder)) Directory.Delete(_keyFolder, true);
    }
}

/// <summary>Keeps each flow step as "kind state action [context]".</summary>
internal sealed class RecordingTracking : AuthenticationFlowTrackingBase
{
    /// <summary>
    /// In the order the flow reported them. Tests clear it to leave out the steps of their setup.
    /// </summary>
    public List<string> Steps { get; } = new();

    public bool Disposed { get; private set; }

    public Action? OnDispose { get; set; }

    public override void FlowStep(AuthenticationMethod authMethod, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null) =>
        Add($"{authMethod} {flowState} {promptAction}", contextOrError);

    public override void FlowStep(TrackWisAccount wisAccount, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null) =>
        Add($"{wisAccount} {flowState} {promptAction}", contextOrError);

    public override void AuthCode(TrackAuthCodeReason reason, TrackPromptAction promptAction, string? contextOrError = null) =>
        Add($"AuthCode {reason} {promptAction}", contextOrError);

    public override void EmailLink(TrackEmailLinkReason reason, TrackPromptAction promptAction) => Add($"EmailLink {reason} {promptAction}", null);

    /// <summary>
    /// The conflict itself is not kept, so two prompts that differ in that alone read the same.
    /// </summary>
    public override void RecoverPrompt(AttachConflict? attachConflict, TrackPromptAction promptAction, string? contextOrError = null) =>
        Add($"RecoverPrompt {promptAction}", contextOrError);

    /// <summary>
    /// A missing choice still leaves its space: a submit without choice or context is kept as
    /// "Challenge Submit " with a blank at the end, which an expected text has to include.
    /// </summary>
    public override void SecurityChallengePrompt(TrackPromptAction promptAction, SecurityMethodChoice? securityMethodChoice, string? contextOrError = null) =>
        Add($"Challenge {promptAction} {securityMethodChoice}", contextOrError);

    public override void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource) => Add("Prompt " + promptSource, null);

    /// <summary>
    /// The method takes the place of the context, so a null method reads the same as the overload
    /// without one.
    /// </summary>
    public override void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource, AuthenticationMethod? authMethod) =>
        Add("Prompt " + promptSource, authMethod?.ToString());

    public override void SettingsAction(TrackSettingsAction settingsAction) => Add("Settings " + settingsAction, null);

    public override void SettingsAction(TrackSettingsAction settingsFlowState, TrackPromptAction settingsPromptAction, string? contextOrError) =>
        Add($"Settings {settingsFlowState} {settingsPromptAction}", contextOrError);

    public override void EmailEditAction(TrackPromptAction action, string? contextOrError = null) => Add("EmailEdit " + action, contextOrError);

    public override void EmailEditVerifyAction(TrackPromptAction action, string? contextOrError = null) => Add("EmailEditVerify " + action, contextOrError);

    /// <summary>
    /// The flag is set before the callback runs, so a test's callback already sees the tracker as
    /// disposed.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        Disposed = true;
        OnDispose?.Invoke();
    }

    /// <summary>
    /// A context is appended after one space and a null adds nothing: "GameAccount Refresh Fail"
    /// with "ServerInternal" becomes "GameAccount Refresh Fail ServerInternal".
    /// </summary>
    private void Add(string step, string? context) => Steps.Add(context is null ? step : step + " " + context);
}

/// <summary>Prompts answered as the test says; by default a challenge is answered by e-mail and code prompts are canceled.</summary>
internal sealed class ScriptedCallbacks : AuthenticationFlowCallbacksBase
{
    /// <summary>
    /// Looked up at each call, like the other scripted answers, so a test may swap it between two
    /// operations on the same flow.
    /// </summary>
    public Func<SecurityChallengeInfo?, Task<SecurityMethodChoice>> Challenge { get; set; } = _ => Task.FromResult(SecurityMethodChoice.EmailAuth);

    /// <summary>
    /// Runs inside the flow's own call. A script that only stores the prompt leaves it open, and
    /// the test then has to submit or cancel it for the operation to go on.
    /// </summary>
    public Action<WevraAccountAuthCodeFlowBase> AuthCode { get; set; } = flow => flow.Cancel();

    public Action<WevraAccountLoginFlowBase> UserLogin { get; set; } = flow => flow.Cancel();

    public Action<WevraAccountLoginFlowBase> EmailChange { get; set; } = flow => flow.Cancel();

    /// <summary>
    /// Confirms the creation but gives no answer on the opt-in, which is different from declining
    /// it.
    /// </summary>
    public ConfirmCreateResult Confirm { get; set; } = new(true, null);

    public List<(string? Address, bool DisplayOptIn)> Confirmations { get; } = new();

    public List<string?> LinksSent { get; } = new();

    public List<SecurityChallengeInfo?> Challenges { get; } = new();

    public override void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow) => UserLogin(loginFlow);

    public override Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo)
    {
        // Noted before the answer is made, so a script that throws or stays pending still leaves
        // its challenge on the list. The identifier is not kept.
        Challenges.Add(securityChallengeInfo);
        return Challenge(securityChallengeInfo);
    }

    public override void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow) => AuthCode(authCodeFlow);

    public override void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow) => EmailChange(loginFlow);

    public override Task<ConfirmCreateResult> OnConfirmCreateAccount(string? emailAddress, bool displayOptIn)
    {
        Confirmations.Add((emailAddress, displayOptIn));
        return Task.FromResult(Confirm);
    }

    public override Task OnVerificationLinkSent(string? emailAddress)
    {
        LinksSent.Add(emailAddress);
        return Task.CompletedTask;
    }
}

/// <summary>A login channel whose answers the test sets; counts its calls.</summary>
internal sealed class ScriptedChannel : LoginChannelBase
{
    public ScriptedChannel(AuthenticationMethod method, bool supportsFrictionless = false)
    {
        AuthenticationMethod = method;
        SupportsFrictionless = supportsFrictionless;
    }

    public override AuthenticationMethod AuthenticationMethod { get; }

    public override bool SupportsFrictionless { get; }

    public override bool IsAuthenticated => LoggedIn;

    /// <summary>
    /// Set by a login answered with credentials and cleared by a logout that does not fault.
    /// </summary>
    public bool LoggedIn { get; private set; }

    public int Logins { get; private set; }

    public int FrictionlessLogins { get; private set; }

    public int Logouts { get; private set; }

    /// <summary>Null answers the channel's failure.</summary>
    public LoginCredentials? Credentials { get; set; }

    /// <summary>
    /// Used while there are no credentials; once they are set, this has no effect.
    /// </summary>
    public LoginChannelFailure FailureKind { get; set; } = LoginChannelFailure.Canceled;

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login()
    {
        // Counted before the answer, so failed logins count as well.
        Logins++;
        return Answer();
    }

    /// <summary>Set: the silent login answers only when the test completes it.</summary>
    public TaskCompletionSource<Result<LoginCredentials, LoginChannelErrorInfo>>? HeldFrictionless { get; set; }

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless()
    {
        FrictionlessLogins++;
        // A held answer wins over the credentials and does not mark the channel as logged in, even
        // when the test completes it with a success.
        return HeldFrictionless?.Task ?? Answer();
    }

    /// <summary>Set: the channel's logout faults with it.</summary>
    public Exception? LogoutFault { get; set; }

    public override Task<Result<LoginChannelErrorInfo>> Logout()
    {
        // A faulting logout is counted too, but it leaves the channel logged in, because the fault
        // returns before the flag is cleared.
        Logouts++;
        if (LogoutFault is not null) return Task.FromException<Result<LoginChannelErrorInfo>>(LogoutFault);
        LoggedIn = false;
        return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
    }

    private Task<Result<LoginCredentials, LoginChannelErrorInfo>> Answer()
    {
        // A failure leaves the logged-in flag as it was, so a channel that had logged in before
        // still reads as authenticated.
        if (Credentials is null) return Task.FromResult(Result<LoginCredentials, LoginChannelErrorInfo>.Error(new LoginChannelErrorInfo(FailureKind, null)));
        LoggedIn = true;
        return Task.FromResult(Result<LoginCredentials, LoginChannelErrorInfo>.Success(Credentials));
    }
}
