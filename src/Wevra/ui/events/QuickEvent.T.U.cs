/*
 * Raises an event with two arguments to the listeners added in code, then runs the persistent
 * calls set up in the scene, which use their stored arguments instead.
 */
namespace Wevra.GameEngine.UI;

/// <summary>An event with 2 arguments; its dynamic persistent calls are not bound from data.</summary>
[Serializable]
public class QuickEvent<T, U> : QuickEventBase
{
    [NonSerialized]
    public QuickAction<T, U>? DynamicMethodCalls;
    [NonSerialized]
    public QuickAction<T, U>? PersistentDynamicMethodCalls;

    public void AddListener(QuickAction<T, U> listener) => DynamicMethodCalls += listener;

    /// <summary>
    /// Removes the last matching subscription only, so a listener added twice still runs once; an
    /// unknown listener changes nothing.
    /// </summary>
    public void RemoveListener(QuickAction<T, U> listener) => DynamicMethodCalls -= listener;

    public void RemoveAllListeners() => DynamicMethodCalls = null;

    public void AddPersistentListener(QuickAction<T, U> listener) => PersistentDynamicMethodCalls += listener;

    public void RemovePersistentListener(QuickAction<T, U> listener) => PersistentDynamicMethodCalls -= listener;

    public void RemoveAllPersistentListeners() => PersistentDynamicMethodCalls = null;

    public void Invoke(T arg0, U arg1)
    {
        DynamicMethodCalls?.Invoke(arg0, arg1);
        // Read after the code listeners have run, so a persistent listener that one of them adds
        // is already called in this Invoke.
        PersistentDynamicMethodCalls?.Invoke(arg0, arg1);
        InvokePersistent();
    }

    public override void OnAfterDeserialize()
    {
        RemoveAllPersistentListeners();
        base.OnAfterDeserialize();
    }
}
