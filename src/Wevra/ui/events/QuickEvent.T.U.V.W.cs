/*
 * Raises an event with four arguments in three steps: code listeners, persistent listeners added
 * in code, then the stored-argument calls from the scene data. The four arguments reach only the
 * first two steps.
 */
namespace Wevra.GameEngine.UI;

/// <summary>An event with 4 arguments; its dynamic persistent calls are not bound from data.</summary>
[Serializable]
public class QuickEvent<T, U, V, W> : QuickEventBase
{
    [NonSerialized]
    public QuickAction<T, U, V, W>? DynamicMethodCalls;
    /// <summary>
    /// Emptied at each binding, unlike DynamicMethodCalls, which binding leaves alone.
    /// </summary>
    [NonSerialized]
    public QuickAction<T, U, V, W>? PersistentDynamicMethodCalls;

    public void AddListener(QuickAction<T, U, V, W> listener) => DynamicMethodCalls += listener;

    public void RemoveListener(QuickAction<T, U, V, W> listener) => DynamicMethodCalls -= listener;

    public void RemoveAllListeners() => DynamicMethodCalls = null;

    public void AddPersistentListener(QuickAction<T, U, V, W> listener) => PersistentDynamicMethodCalls += listener;

    public void RemovePersistentListener(QuickAction<T, U, V, W> listener) => PersistentDynamicMethodCalls -= listener;

    public void RemoveAllPersistentListeners() => PersistentDynamicMethodCalls = null;

    public void Invoke(T arg0, U arg1, V arg2, W arg3)
    {
        DynamicMethodCalls?.Invoke(arg0, arg1, arg2, arg3);
        PersistentDynamicMethodCalls?.Invoke(arg0, arg1, arg2, arg3);
        // Takes no arguments: a call that stores the int 7 passes 7, whatever the event was raised
        // with.
        InvokePersistent();
    }

    public override void OnAfterDeserialize()
    {
        // SetPersistentListenerState comes through here too, so listeners from
        // AddPersistentListener must be added again after it.
        RemoveAllPersistentListeners();
        base.OnAfterDeserialize();
    }
}
