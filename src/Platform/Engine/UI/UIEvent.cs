/*
 * Calls its listeners synchronously from a list; one added twice runs twice.
 */
namespace Platform.Engine.UI;

/// <summary>A saved, parameterless event: listeners run in the order they were added.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // The copy lets a listener add or remove listeners mid-call, effective from the next
        // Invoke; an exception skips the rest.
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}
