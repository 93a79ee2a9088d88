/*
 * Stores the argument set up for a persistent call and tells the binding code its value and its
 * type. While binding, QuickEventBase copies GetArgumentValue into the call and uses
 * GetArgumentType to find a method with exactly that parameter. The value is thus a snapshot: a
 * slot changed later takes effect only when the event is bound again. A new supported type needs a
 * case in both switches here and a slot in QuickActionGroup.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>The stored argument of a persistent call: one slot per supported type, of which the typed one counts.</summary>
[Serializable]
public class QuickArgumentCache
{
    /// <summary>
    /// Selects the slot for value, type and callback alike. It starts as Void, which yields no
    /// value and no type, so a fresh cache binds a method without parameter.
    /// </summary>
    [FormerFieldName("m_supportedType")]
    public QuickSupportedTypes supportedType;
    [FormerFieldName("m_stringArgument")]
    public string? stringArgument;
    [FormerFieldName("m_intArgument")]
    public int intArgument;
    [FormerFieldName("m_floatArgument")]
    public float floatArgument;
    [FormerFieldName("m_boolArgument")]
    public bool boolArgument;
    [FormerFieldName("m_colorArgument")]
    public RgbaColor colorArgument;
    [FormerFieldName("m_vector2Argument")]
    public Vector2 vector2Argument;
    [FormerFieldName("m_vector3Argument")]
    public Vector3 vector3Argument;
    /// <summary>
    /// Can hold a value of any type, but a method bound through this slot must declare its
    /// parameter as object; one taking a string is not found.
    /// </summary>
    [FormerFieldName("m_objectArgument")]
    public object? objectArgument;
    [FormerFieldName("m_sceneObjectArgument")]
    public EngineObject? sceneObjectArgument;
    [FormerFieldName("m_transformArgument")]
    public UIRectangle? transformArgument;

    /// <summary>The value of the slot of <see cref="supportedType"/>; none for <see cref="QuickSupportedTypes.Void"/>.</summary>
    public object? GetArgumentValue() => supportedType switch
    {
        QuickSupportedTypes.String => stringArgument,
        QuickSupportedTypes.Int => intArgument,
        QuickSupportedTypes.Float => floatArgument,
        QuickSupportedTypes.Bool => boolArgument,
        QuickSupportedTypes.Color => colorArgument,
        QuickSupportedTypes.Vector2 => vector2Argument,
        QuickSupportedTypes.Vector3 => vector3Argument,
        QuickSupportedTypes.Object => objectArgument,
        QuickSupportedTypes.SceneObject => sceneObjectArgument,
        QuickSupportedTypes.Transform => transformArgument,
        _ => null,
    };

    /// <summary>The type of the slot of <see cref="supportedType"/>; none for <see cref="QuickSupportedTypes.Void"/>.</summary>
    public System.Type? GetArgumentType() => TypeOf(supportedType);

    /// <summary>
    /// Also used by QuickEventBase.GetActionType to build the delegate type: Float gives
    /// typeof(float), hence a QuickAction of float, while null gives the plain QuickAction.
    /// </summary>
    internal static System.Type? TypeOf(QuickSupportedTypes type) => type switch
    {
        QuickSupportedTypes.String => typeof(string),
        QuickSupportedTypes.Int => typeof(int),
        QuickSupportedTypes.Float => typeof(float),
        QuickSupportedTypes.Bool => typeof(bool),
        QuickSupportedTypes.Color => typeof(RgbaColor),
        QuickSupportedTypes.Vector2 => typeof(Vector2),
        QuickSupportedTypes.Vector3 => typeof(Vector3),
        QuickSupportedTypes.Object => typeof(object),
        QuickSupportedTypes.SceneObject => typeof(EngineObject),
        QuickSupportedTypes.Transform => typeof(UIRectangle),
        _ => null,
    };
}
