namespace Platform.Social;

/// <summary>
/// The Facebook SDK as the kit calls it: initialise (the completion callback comes at once, later or never, as
/// <see cref="InitAnswer"/> says), the current access token, a login dialog with read permissions answered by the
/// queued <see cref="FacebookLoginAnswer"/>s (else <see cref="DefaultLoginAnswer"/>), and logout, after which the
/// login may linger for a number of checks. An answer of <see cref="FacebookLoginAnswer.SignInIssued"/> gets an access
/// token that <see cref="TokenIssuer"/> issues for its user. Callbacks run on the calling thread. Records every call.
/// </summary>
public sealed class FacebookSdk
{
    private static readonly StandInSlot<FacebookSdk> Slot = new(() => new FacebookSdk());

    private readonly object _lock = new();
    private readonly List<FacebookInitOptions> _initCalls = new();
    private readonly List<IReadOnlyList<string>> _loginDialogs = new();
    private readonly Queue<FacebookLoginAnswer> _answers = new();
    private readonly List<Action> _pendingInits = new();
    private FacebookSdkToken? _token;
    private bool _initialized;
    private int _lingeringChecks;
    private int _activateAppCalls;

    /// <summary>This process's SDK; a fresh one until another is installed.</summary>
    public static FacebookSdk Current => Slot.Current;

    public FacebookInitAnswer InitAnswer { get; set; } = FacebookInitAnswer.Immediately;

    public FacebookLoginAnswer DefaultLoginAnswer { get; set; } = FacebookLoginAnswer.SignIn("fb-access-token");

    /// <summary>Issues the access tokens of <see cref="FacebookLoginAnswer.SignInIssued"/> answers; the backend checks them with the same key.</summary>
    public ProviderTokens? TokenIssuer { get; set; }

    /// <summary>The provider name the tokens are issued under.</summary>
    public const string ProviderName = "FB";

    /// <summary>How many <see cref="IsLoggedIn"/> checks after a logout still see the login; <see cref="int.MaxValue"/> keeps it.</summary>
    public int LogoutLingerChecks { get; set; }

    public int LogoutCalls { get; private set; }

    public IReadOnlyList<FacebookInitOptions> InitCalls
    {
        get
        {
            lock (_lock)
            {
                return _initCalls.ToArray();
            }
        }
    }

    /// <summary>The permissions of each login dialog shown.</summary>
    public IReadOnlyList<IReadOnlyList<string>> LoginDialogs
    {
        get
        {
            lock (_lock)
            {
                return _loginDialogs.ToArray();
            }
        }
    }

    public bool IsInitialized
    {
        get
        {
            lock (_lock)
            {
                return _initialized;
            }
        }
    }

    public bool IsLoggedIn
    {
        get
        {
            lock (_lock)
            {
                if (_token is not null) return true;
                if (_lingeringChecks == 0) return false;
                if (_lingeringChecks != int.MaxValue) _lingeringChecks--;
                return true;
            }
        }
    }

    public FacebookSdkToken? CurrentAccessToken
    {
        get
        {
            lock (_lock)
            {
                return _token;
            }
        }
    }

    /// <summary>How many times the app reported its activation.</summary>
    public int ActivateAppCalls
    {
        get
        {
            lock (_lock)
            {
                return _activateAppCalls;
            }
        }
    }

    public void ActivateApp()
    {
        lock (_lock)
        {
            _activateAppCalls++;
        }
    }

    /// <summary>Hides the game behind the SDK's own screen (false) or shows it again (true): every init's hide callback hears it.</summary>
    public void ShowGame(bool isGameShown)
    {
        FacebookInitOptions[] inits;
        lock (_lock)
        {
            inits = _initCalls.ToArray();
        }

        foreach (var init in inits) init.HideCallback?.Invoke(isGameShown);
    }

    public static FacebookSdk Install() => Slot.Install(new FacebookSdk());

    public static void Reset() => Slot.Reset();

    public void QueueLoginAnswer(FacebookLoginAnswer answer)
    {
        lock (_lock)
        {
            _answers.Enqueue(answer);
        }
    }

    /// <summary>A login kept from an earlier run: the SDK holds this token from the start.</summary>
    public void SignInBeforehand(FacebookSdkToken token)
    {
        lock (_lock)
        {
            _token = token;
        }
    }

    public void Init(FacebookInitOptions options, Action? onInitComplete)
    {
        Action complete = () =>
        {
            lock (_lock)
            {
                _initialized = true;
            }

            onInitComplete?.Invoke();
        };
        lock (_lock)
        {
            _initCalls.Add(options);
            if (InitAnswer == FacebookInitAnswer.Later) _pendingInits.Add(complete);
        }

        if (InitAnswer == FacebookInitAnswer.Immediately) complete();
    }

    /// <summary>Completes the initialisations held by <see cref="FacebookInitAnswer.Later"/>.</summary>
    public void CompleteInit()
    {
        Action[] pending;
        lock (_lock)
        {
            pending = _pendingInits.ToArray();
            _pendingInits.Clear();
        }

        foreach (var complete in pending) complete();
    }

    public void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<FacebookSdkLoginResult> callback)
    {
        FacebookLoginAnswer answer;
        bool initialized;
        lock (_lock)
        {
            _loginDialogs.Add(permissions?.ToArray() ?? []);
            answer = Issued(_answers.Count > 0 ? _answers.Dequeue() : DefaultLoginAnswer);
            initialized = _initialized;
            if (initialized && answer.Token is not null)
            {
                _token = answer.Token;
                _lingeringChecks = 0;
            }
        }

        var empty = new Dictionary<string, object?>();
        if (!initialized)
        {
            callback(new FacebookSdkLoginResult(null, "The SDK is not initialised.", empty, "", false));
            return;
        }

        var raw = answer.Cancelled ? """{"cancelled":true}""" : answer.Error is not null ? """{"error":"failed"}""" : """{"access_token":"set"}""";
        var dictionary = new Dictionary<string, object?> { ["cancelled"] = answer.Cancelled };
        if (answer.Error is not null) dictionary["error"] = answer.Error;
        callback(new FacebookSdkLoginResult(answer.Token, answer.Error, dictionary, raw, answer.Cancelled));
    }

    // Without an issuer an issued sign-in cannot be given its token, and fails as the SDK's own error would.
    private FacebookLoginAnswer Issued(FacebookLoginAnswer answer)
    {
        if (answer.IssuedFor is not { } user) return answer;
        return TokenIssuer is { } issuer
            ? FacebookLoginAnswer.SignIn(issuer.Issue(ProviderName, user), user)
            : FacebookLoginAnswer.Fail("No access token issuer is set.");
    }

    public void LogOut()
    {
        lock (_lock)
        {
            LogoutCalls++;
            if (_token is not null) _lingeringChecks = LogoutLingerChecks;
            _token = null;
        }
    }
}
