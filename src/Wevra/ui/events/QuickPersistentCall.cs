using System.Reflection;
using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A listener set up in the scene: a target, a member by name and kind, and a stored argument or the event's own
/// (dynamic). Bound once after the scene data loaded; invoking it calls the bound callback directly.
/// </summary>
[Serializable]
public class QuickPersistentCall
{
    [FormerFieldName("m_genericMenuData")]
    public GenericMenuData genericMenuData = new();
    [FormerFieldName("m_target")]
    public object? target;
    [FormerFieldName("m_memberName")]
    public string? memberName;
    [FormerFieldName("m_memberType")]
    public MemberTypes memberType;
    [NonSerialized]
    public FieldInfo? fieldInfo;
    [FormerFieldName("m_argument")]
    public QuickArgumentCache? argument = new();
    [NonSerialized]
    public object? argumentValue;
    [FormerFieldName("m_isDynamic")]
    public bool isDynamic;
    [FormerFieldName("m_isCallEnabled")]
    public bool isCallEnabled = true;
    [FormerFieldName("m_actionGroup")]
    public QuickActionGroup actionGroup = new();

    /// <summary>Stores the event's argument, for an enabled dynamic call only.</summary>
    public void SetDynamicArgument(object? value)
    {
        if (isCallEnabled && isDynamic)
        {
            argumentValue = value;
        }
    }

    /// <summary>
    /// Sets a bound field to the argument value, or runs a stored-argument call's callback; a disabled call, a
    /// missing target and a dynamic method or property call do nothing here.
    /// </summary>
    public void Invoke()
    {
        if (!isCallEnabled || IsMissing(target))
        {
            return;
        }

        if (memberType == MemberTypes.Field)
        {
            if (fieldInfo is not null && (argumentValue is null ? !fieldInfo.FieldType.IsValueType : fieldInfo.FieldType.IsInstanceOfType(argumentValue)))
            {
                fieldInfo.SetValue(target, argumentValue);
            }

            return;
        }

        if (!isDynamic)
        {
            actionGroup.Invoke(argumentValue, argument?.supportedType ?? QuickSupportedTypes.Void);
        }
    }

    /// <summary>None, or a destroyed engine object, component or data asset.</summary>
    internal static bool IsMissing(object? target) => target switch
    {
        null => true,
        EngineObject obj => !obj.IsAlive,
        EngineComponent component => !component.IsAlive,
        DataAsset asset => !asset.IsAlive,
        _ => false,
    };
}
