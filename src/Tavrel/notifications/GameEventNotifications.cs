/*
 * Lets start-up code announce milestones to subscribers without either side knowing the other.
 * Each event keeps its handlers in a static field, which add and remove change through
 * AtomicHandlers.Swap and the matching Raise method reads and invokes. Handlers run synchronously
 * on the raising thread. Nothing is remembered between raises, so a handler added after a
 * milestone is not called for that earlier raise. The order of milestones is up to the callers; no
 * method here checks it.
 */
using Tavrel.Utility;

namespace Tavrel.Notifications;

/// <summary>
/// A hub of the game's start-up milestones as parameterless events. Adding and removing handlers is safe from any
/// thread: each swaps the new handler list in with a compare-and-exchange, retrying when another thread won.
/// </summary>
public static class GameEventNotifications
{
    /// <summary>
    /// Null means no handlers. The fields are static, so a subscriber stays reachable until it is
    /// removed or the list is cleared.
    /// </summary>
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
        // The field goes by reference because the exchange must act on the field itself. Add and
        // remove must name the same field, or handlers could not be unsubscribed.
        add => AtomicHandlers.Swap(ref _gameWillLoad, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _gameWillLoad, value, subscribe: false);
    }

    public static event Action GameDidLoad
    {
        add => AtomicHandlers.Swap(ref _gameDidLoad, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _gameDidLoad, value, subscribe: false);
    }

    public static event Action MainSceneLoaded
    {
        add => AtomicHandlers.Swap(ref _mainSceneLoaded, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _mainSceneLoaded, value, subscribe: false);
    }

    public static event Action WillStartLogin
    {
        add => AtomicHandlers.Swap(ref _willStartLogin, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _willStartLogin, value, subscribe: false);
    }

    public static event Action DidLogin
    {
        add => AtomicHandlers.Swap(ref _didLogin, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _didLogin, value, subscribe: false);
    }

    public static event Action WillStartBlobLoad
    {
        add => AtomicHandlers.Swap(ref _willStartBlobLoad, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _willStartBlobLoad, value, subscribe: false);
    }

    public static event Action DidBlobLoad
    {
        add => AtomicHandlers.Swap(ref _didBlobLoad, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _didBlobLoad, value, subscribe: false);
    }

    public static event Action WillLoadOrvo
    {
        add => AtomicHandlers.Swap(ref _willLoadOrvo, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _willLoadOrvo, value, subscribe: false);
    }

    public static event Action DidLoadOrvo
    {
        add => AtomicHandlers.Swap(ref _didLoadOrvo, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref _didLoadOrvo, value, subscribe: false);
    }

    /// <summary>
    /// The list is read once and delegates are immutable, so handlers added or removed during the
    /// call take effect from the next raise. With no handlers nothing happens; an exception from
    /// one handler skips the rest and reaches the caller.
    /// </summary>
    public static void RaiseGameWillLoad() => Volatile.Read(ref _gameWillLoad)?.Invoke();

    public static void RaiseGameDidLoad() => Volatile.Read(ref _gameDidLoad)?.Invoke();

    public static void RaiseMainSceneLoaded() => Volatile.Read(ref _mainSceneLoaded)?.Invoke();

    public static void RaiseWillStartLogin() => Volatile.Read(ref _willStartLogin)?.Invoke();

    public static void RaiseDidLogin() => Volatile.Read(ref _didLogin)?.Invoke();

    public static void RaiseWillStartBlobLoad() => Volatile.Read(ref _willStartBlobLoad)?.Invoke();

    public static void RaiseDidBlobLoad() => Volatile.Read(ref _didBlobLoad)?.Invoke();

    public static void RaiseWillLoadOrvo() => Volatile.Read(ref _willLoadOrvo)?.Invoke();

    public static void RaiseDidLoadOrvo() => Volatile.Read(ref _didLoadOrvo)?.Invoke();

    /// <summary>
    /// Drops all handlers at once, whoever added them. A raise that has already read the list still
    /// calls it to the end, and handlers added afterwards start a new list.
    /// </summary>
    public static void ClearGameDidLoad() => Volatile.Write(ref _gameDidLoad, null);

    public static void ClearMainSceneLoaded() => Volatile.Write(ref _mainSceneLoaded, null);

    public static void ClearDidLogin() => Volatile.Write(ref _didLogin, null);
}
