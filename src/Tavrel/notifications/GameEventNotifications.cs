namespace Tavrel.Notifications;

/// <summary>
/// A hub of the game's start-up milestones as parameterless events. Adding and removing handlers is safe from any
/// thread: each swaps the new handler list in with a compare-and-exchange, retrying when another thread won.
/// </summary>
public static class GameEventNotifications
{
    private static Action? _gameWillLoad;
    private static Action? _gameDidLoad;
    private static Action? _mainSceneLoaded;
    private static Action? _willStartLogin;
    private static Action? _didLogin;
    private static Action? _willStartBlobLoad;
    private static Action? _didBlobLoad;
    private static Action? _willLoadOrvo;
    private static Action? _didLoadOrvo;

    public static event Action GameWillLoad
    {
        add => Swap(ref _gameWillLoad, value, subscribe: true);
        remove => Swap(ref _gameWillLoad, value, subscribe: false);
    }

    public static event Action GameDidLoad
    {
        add => Swap(ref _gameDidLoad, value, subscribe: true);
        remove => Swap(ref _gameDidLoad, value, subscribe: false);
    }

    public static event Action MainSceneLoaded
    {
        add => Swap(ref _mainSceneLoaded, value, subscribe: true);
        remove => Swap(ref _mainSceneLoaded, value, subscribe: false);
    }

    public static event Action WillStartLogin
    {
        add => Swap(ref _willStartLogin, value, subscribe: true);
        remove => Swap(ref _willStartLogin, value, subscribe: false);
    }

    public static event Action DidLogin
    {
        add => Swap(ref _didLogin, value, subscribe: true);
        remove => Swap(ref _didLogin, value, subscribe: false);
    }

    public static event Action WillStartBlobLoad
    {
        add => Swap(ref _willStartBlobLoad, value, subscribe: true);
        remove => Swap(ref _willStartBlobLoad, value, subscribe: false);
    }

    public static event Action DidBlobLoad
    {
        add => Swap(ref _didBlobLoad, value, subscribe: true);
        remove => Swap(ref _didBlobLoad, value, subscribe: false);
    }

    public static event Action WillLoadOrvo
    {
        add => Swap(ref _willLoadOrvo, value, subscribe: true);
        remove => Swap(ref _willLoadOrvo, value, subscribe: false);
    }

    public static event Action DidLoadOrvo
    {
        add => Swap(ref _didLoadOrvo, value, subscribe: true);
        remove => Swap(ref _didLoadOrvo, value, subscribe: false);
    }

    public static void RaiseGameWillLoad() => Volatile.Read(ref _gameWillLoad)?.Invoke();

    public static void RaiseGameDidLoad() => Volatile.Read(ref _gameDidLoad)?.Invoke();

    public static void RaiseMainSceneLoaded() => Volatile.Read(ref _mainSceneLoaded)?.Invoke();

    public static void RaiseWillStartLogin() => Volatile.Read(ref _willStartLogin)?.Invoke();

    public static void RaiseDidLogin() => Volatile.Read(ref _didLogin)?.Invoke();

    public static void RaiseWillStartBlobLoad() => Volatile.Read(ref _willStartBlobLoad)?.Invoke();

    public static void RaiseDidBlobLoad() => Volatile.Read(ref _didBlobLoad)?.Invoke();

    public static void RaiseWillLoadOrvo() => Volatile.Read(ref _willLoadOrvo)?.Invoke();

    public static void RaiseDidLoadOrvo() => Volatile.Read(ref _didLoadOrvo)?.Invoke();

    public static void ClearGameDidLoad() => Volatile.Write(ref _gameDidLoad, null);

    public static void ClearMainSceneLoaded() => Volatile.Write(ref _mainSceneLoaded, null);

    public static void ClearDidLogin() => Volatile.Write(ref _didLogin, null);

    private static void Swap(ref Action? field, Action? handler, bool subscribe)
    {
        Action? seen;
        Action? next;
        do
        {
            seen = Volatile.Read(ref field);
            next = subscribe ? (Action?)Delegate.Combine(seen, handler) : (Action?)Delegate.Remove(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
