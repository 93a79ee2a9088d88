namespace Tavrel.Utility;

/// <summary>A one-shot event: once fired it stays fired, and a callback added afterwards runs at once.</summary>
public class Trigger
{
    private readonly List<Action> _triggerEvent = new();
    private bool _hasTriggered;

    public event Action TriggerEvent
    {
        add => Add(value);
        remove => Remove(value);
    }

    public bool HasTriggered => _hasTriggered;

    public static Trigger operator +(Trigger trigger, Action callback)
    {
        trigger.Add(callback);
        return trigger;
    }

    public static Trigger operator -(Trigger trigger, Action callback)
    {
        trigger.Remove(callback);
        return trigger;
    }

    /// <summary>Runs the callback when every listed trigger has fired; a trigger listed twice counts twice.</summary>
    public static void WhenAll(Action callback, params Trigger[] triggers)
    {
        var count = 0;
        void CountOne()
        {
            count++;
            if (count == triggers.Length)
            {
                callback();
            }
        }

        foreach (var trigger in triggers)
        {
            trigger.Add(CountOne);
        }
    }

    /// <summary>Fires <paramref name="target"/> when every listed trigger has fired.</summary>
    public static void WhenAll(Trigger target, params Trigger[] triggers) => WhenAll(() => target.Fire(), triggers);

    public void Add(Action callback)
    {
        if (callback is null)
        {
            return;
        }

        if (_hasTriggered)
        {
            callback();
            return;
        }

        _triggerEvent.Add(callback);
    }

    public void Remove(Action callback) => _triggerEvent.Remove(callback);

    /// <summary>False when already fired; otherwise runs the kept callbacks in the order added.</summary>
    public bool Fire()
    {
        if (_hasTriggered)
        {
            return false;
        }

        _hasTriggered = true;
        var callbacks = _triggerEvent.ToArray();
        _triggerEvent.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }

        return true;
    }
}
