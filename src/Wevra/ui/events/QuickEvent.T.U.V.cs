/*
 * Raises an event with three arguments to two delegate lists filled by code, then runs the scene's
 * persistent calls with their own stored arguments. Loading the data binds those calls through the
 * base class.
 */
namespace Wevra.GameEngine.UI;

/// <summary>An event with 3 arguments; its dynamic persistent calls are not bound from data.</summary>
[Serializable]
public class QuickEvent<T, U, V> : QuickEventBase
{
    /// <summary>
    /// Null while nobody has subscribed, hence the null checks in Invoke.
    /// </summary>
    [NonSerialized]
    public QuickAction<T, U, V>? DynamicMethodCalls;
    [NonSerialized]
    public QuickAction<T, U, V>? PersistentDynamicMethodCalls;

    public void AddListener(QuickAction<T, U, V> listener) => DynamicMethodCalls += listener;

    public void RemoveListener(QuickAction<T, U, V> listener) => DynamicMethodCalls -= listener;

    public void RemoveAllListeners() => DynamicMethodCalls = null;

    public void AddPersistentListener(QuickAction<T, U, V> listener) => PersistentDynamicMethodCalls += listener;

    public void RemovePersistentListener(QuickAction<T, U, V> listener) => PersistentDynamicMethodCalls -= listener;

    public void RemoveAllPersistentListeners() => PersistentDynamicMethodCalls = null;

    public void Invoke(T arg0, U arg1, V arg2)
    {
        // An exception from a listener ends the whole Invoke: later listeners and both following
        // steps do not run.
        DynamicMethodCalls?.Invoke(arg0, arg1, arg2);
        PersistentDynamicMethodCalls?.Invoke(arg0, arg1, arg2);
        InvokePersistent();
    }

    public override void OnAfterDeserialize()
    {
        // Drops the persistent listeners added in code; the base call then binds only
        // stored-argument calls.
        RemoveAllPersistentListeners();
        base.OnAfterDeserialize();
    }
}
