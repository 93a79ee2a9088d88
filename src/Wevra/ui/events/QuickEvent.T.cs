using System.Reflection;

namespace Wevra.GameEngine.UI;

/// <summary>
/// An event with one argument: code listeners, then the persistent calls that take the argument (methods and
/// setters), then the stored-argument calls and dynamic field calls in list order.
/// </summary>
[Serializable]
public class QuickEvent<T> : QuickEventBase
{
    [NonSerialized]
    public QuickAction<T>? DynamicMethodCalls;
    [NonSerialized]
    public QuickAction<T>? PersistentDynamicMethodCalls;

    public void AddListener(QuickAction<T> listener) => DynamicMethodCalls += listener;

    public void RemoveListener(QuickAction<T> listener) => DynamicMethodCalls -= listener;

    public void RemoveAllListeners() => DynamicMethodCalls = null;

    public void AddPersistentListener(QuickAction<T> listener) => PersistentDynamicMethodCalls += listener;

    public void RemovePersistentListener(QuickAction<T> listener) => PersistentDynamicMethodCalls -= listener;

    public void RemoveAllPersistentListeners() => PersistentDynamicMethodCalls = null;

    public System.Type GetActionType() => typeof(QuickAction<T>);

    public void Invoke(T arg0)
    {
        DynamicMethodCalls?.Invoke(arg0);
        PersistentDynamicMethodCalls?.Invoke(arg0);
        InvokePersistent(arg0);
    }

    public override void OnAfterDeserialize()
    {
        RemoveAllPersistentListeners();
        base.OnAfterDeserialize();
        foreach (var call in persistentCalls.calls)
        {
            if (BindDynamic(call, typeof(T), typeof(QuickAction<T>)) is QuickAction<T> callback && call.memberType != MemberTypes.Field)
            {
                AddPersistentListener(callback);
            }
        }
    }
}
