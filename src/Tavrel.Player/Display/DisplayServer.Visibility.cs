namespace Tavrel.Player.Display;

/// <summary>
/// Whether the game is in front: a page's tab hidden is what a phone's app going to the background is, and the
/// game is in the background once every open page is hidden. No page open leaves it in front, as it starts.
/// </summary>
public sealed partial class DisplayServer
{
    // The page's own words for its tab hidden and shown again; they are no input of the game's.
    internal const string HiddenMessage = "{\"type\":\"hidden\"}";
    internal const string ShownMessage = "{\"type\":\"shown\"}";

    private readonly HashSet<int> _hiddenPages = new();
    private bool _inFront = true;

    /// <summary>
    /// Raised with true when the game comes to the front again, false when it goes to the background, each change
    /// once and in order, on a thread of the server's: hand it to the engine's main thread.
    /// </summary>
    public event Action<bool>? InFrontChanged;

    /// <summary>Whether the game is in front (some open page is shown, or none is open).</summary>
    public bool InFront
    {
        get
        {
            lock (_hiddenPages)
            {
                return _inFront;
            }
        }
    }

    private bool TakeVisibility(int page, string message)
    {
        var hidden = message == HiddenMessage;
        if (!hidden && message != ShownMessage)
        {
            return false;
        }

        lock (_hiddenPages)
        {
            if (hidden)
            {
                _hiddenPages.Add(page);
            }
            else
            {
                _hiddenPages.Remove(page);
            }

            Judge();
        }

        return true;
    }

    // The socket's query of a page that opens hidden.
    internal const string HiddenQuery = "hidden";

    // The socket's query naming the page, the same across its connections.
    internal const string PageQuery = "page";

    private void OpensHidden(int page)
    {
        lock (_hiddenPages)
        {
            _hiddenPages.Add(page);
        }
    }

    // A page opened, or one closed (its id given).
    private void PageCountChanged(int closed = 0)
    {
        lock (_hiddenPages)
        {
            _hiddenPages.Remove(closed);
            Judge();
        }
    }

    // Under the lock, so that the changes are raised in the order they were judged.
    private void Judge()
    {
        var open = _pages.Keys;
        var inFront = open.Count == 0 || open.Any(p => !_hiddenPages.Contains(p));
        if (inFront == _inFront)
        {
            return;
        }

        _inFront = inFront;
        InFrontChanged?.Invoke(inFront);
    }
}
