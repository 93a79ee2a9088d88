namespace Wevra.GameEngine.UI;

/// <summary>An event without argument: code listeners, then the persistent calls in list order.</summary>
[Serializable]
public class QuickEvent : QuickEventBase
{
    [NonSerialized]
    public QuickAction? DynamicMethodCalls;

    public void AddListener(QuickAction listener) => DynamicMethodCalls += listener;

    public void RemoveListener(QuickAction listener) => DynamicMethodCalls -= listener;

    public void RemoveAllListeners() => DynamicMethodCalls = null;

    public void Invoke()
    {
        DynamicMethodCalls?.Invoke();
        InvokePersistent();
    }
}
