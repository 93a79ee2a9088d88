namespace Platform.Social;

/// <summary>
/// The games-services plug-in: configured and activated once, then silent or interactive sign-in with the local
/// player's id, a cached server authorisation code and a fresh one (which may sign in again), and sign-out.
/// Answers come from the settable properties; <see cref="FailOn"/> makes a call raise. With a <see cref="CodeIssuer"/>,
/// each code handed out is one it issues for <see cref="PlayerId"/>, which a server holding the same key exchanges.
/// Callbacks run on the calling thread. Records every call in <see cref="Calls"/>.
/// </summary>
public sealed class GamesPlatform
{
    private static readonly StandInSlot<GamesPlatform> Slot = new(() => new GamesPlatform());

    private readonly object _lock = new();
    private readonly List<string> _calls = new();
    private readonly Dictionary<string, Exception> _failures = new();
    private bool _authenticated;

    /// <summary>This process's plug-in; a fresh one until another is installed.</summary>
    public static GamesPlatform Current => Slot.Current;

    public GamesClientConfiguration? Configuration { get; private set; }

    public bool DebugLogEnabled { get; set; }

    public bool IsActivated { get; private set; }

    public string PlayerId { get; set; } = "g-player-1";

    /// <summary>Whether a silent sign-in succeeds (the player signed in on this device before).</summary>
    public bool SilentSignInSucceeds { get; set; } = true;

    public bool InteractiveSignInSucceeds { get; set; } = true;

    /// <summary>The code the plug-in holds after sign-in; empty when it has none cached.</summary>
    public string CachedServerAuthCode { get; set; } = "server-code-1";

    /// <summary>The code a request for another one answers; empty when none can be had.</summary>
    public string FreshServerAuthCode { get; set; } = "server-code-2";

    /// <summary>The provider name the codes are issued under.</summary>
    public const string ProviderName = "GG";

    /// <summary>How long an issued code lives.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>Issues the server authorisation codes in place of the fixed texts; null hands out the texts as they are.</summary>
    public ProviderTokens? CodeIssuer { get; set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_lock)
            {
                return _calls.ToArray();
            }
        }
    }

    public string? LocalUserId
    {
        get
        {
            Record("LocalUserId");
            return _authenticated ? PlayerId : null;
        }
    }

    public static GamesPlatform Install() => Slot.Install(new GamesPlatform());

    public static void Reset() => Slot.Reset();

    /// <summary>Makes every later call of the operation (a method name, such as "Authenticate") raise the exception.</summary>
    public void FailOn(string operation, Exception exception)
    {
        lock (_lock)
        {
            _failures[operation] = exception;
        }
    }

    public void InitializeInstance(GamesClientConfiguration configuration)
    {
        Record(nameof(InitializeInstance));
        Configuration = configuration;
    }

    public GamesPlatform Activate()
    {
        Record(nameof(Activate));
        if (Configuration is null) throw new InvalidOperationException("the plug-in is activated before it is configured");
        IsActivated = true;
        return this;
    }

    public bool IsAuthenticated()
    {
        Record(nameof(IsAuthenticated));
        return _authenticated;
    }

    public void Authenticate(bool silent, Action<bool> callback)
    {
        Record(nameof(Authenticate) + (silent ? " silent" : " interactive"));
        _authenticated = IsActivated && (silent ? SilentSignInSucceeds : InteractiveSignInSucceeds);
        callback(_authenticated);
    }

    public string GetServerAuthCode()
    {
        Record(nameof(GetServerAuthCode));
        return _authenticated ? Issued(CachedServerAuthCode) : "";
    }

    public void GetAnotherServerAuthCode(bool reAuthenticate, Action<string> callback)
    {
        Record(nameof(GetAnotherServerAuthCode) + (reAuthenticate ? " reauthenticate" : ""));
        if (reAuthenticate && !_authenticated) _authenticated = IsActivated && SilentSignInSucceeds;
        callback(_authenticated ? Issued(FreshServerAuthCode) : "");
    }

    public void SignOut()
    {
        Record(nameof(SignOut));
        _authenticated = false;
    }

    // An empty text still means there is no code to be had.
    private string Issued(string code) => code.Length == 0 || CodeIssuer is not { } issuer ? code : issuer.Issue(ProviderName, PlayerId, CodeLifetime);

    private void Record(string call)
    {
        Exception? failure;
        lock (_lock)
        {
            _calls.Add(call);
            _failures.TryGetValue(call.Split(' ')[0], out failure);
        }

        if (failure is not null) throw failure;
    }
}
