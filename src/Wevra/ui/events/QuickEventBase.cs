using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Base of the Quick events: the persistent calls set up in the scene, bound into typed callbacks once the event's
/// data has loaded, and their invocation. Members are bound only on types in <see cref="QuickMemberRegistry"/>.
/// </summary>
[Serializable]
public abstract partial class QuickEventBase : ISerializationCallbacks
{
    [FormerFieldName("m_inspectorListHeight")]
    public float inspectorListHeight = 40f;
    [FormerFieldName("m_persistentCalls")]
    public QuickPersistentCallGroup persistentCalls = new();

    public int GetPersistentEventCount() => persistentCalls.calls.Count;

    /// <summary>The name of the call at the index clamped to the list; none without calls.</summary>
    public string? GetPersistentMemberName(int index) => Clamped(index)?.memberName;

    public object? GetPersistentTarget(int index) => Clamped(index)?.target;

    /// <summary>Enables or disables the call at the clamped index and binds every call again.</summary>
    public void SetPersistentListenerState(int index, bool enabled)
    {
        if (Clamped(index) is not { } call)
        {
            return;
        }

        call.isCallEnabled = enabled;
        OnAfterDeserialize();
    }

    /// <summary>The callback type for the argument type: <see cref="QuickAction"/> for none.</summary>
    public static System.Type GetActionType(QuickSupportedTypes type) =>
        QuickArgumentCache.TypeOf(type) is { } argument ? typeof(QuickAction<>).MakeGenericType(argument) : typeof(QuickAction);

    public void InvokePersistent()
    {
        foreach (var call in persistentCalls.calls.ToArray())
        {
            call.Invoke();
        }
    }

    public void InvokePersistent(object? dynamicArgument)
    {
        foreach (var call in persistentCalls.calls.ToArray())
        {
            call.SetDynamicArgument(dynamicArgument);
            call.Invoke();
        }
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Binds the persistent calls; the events with arguments extend it.</summary>
    public virtual void OnAfterDeserialize() => BindStoredArgumentCalls();

    private QuickPersistentCall? Clamped(int index)
    {
        var calls = persistentCalls.calls;
        return calls.Count == 0 ? null : calls[Math.Clamp(index, 0, calls.Count - 1)];
    }
}
