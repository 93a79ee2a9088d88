/*
 * Holds the callbacks that a persistent call with a stored argument runs, as typed delegates, so
 * that invoking needs no reflection. QuickEventBase binds the target's member and hands the
 * delegate to SetDelegate; QuickPersistentCall.Invoke later passes the stored value to Invoke,
 * which picks the slot by type. Both methods must be given the same QuickSupportedTypes value, or
 * Invoke looks in a slot that was not filled. The slots are not serialized, so they stay null
 * until binding has run.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>The bound callback of a stored-argument call: one slot per supported type.</summary>
[Serializable]
public class QuickActionGroup
{
    /// <summary>
    /// Serves Void and any enum value without a case of its own, so methods without a parameter end
    /// up here.
    /// </summary>
    [NonSerialized] public QuickAction? QuickDelegate;
    [NonSerialized] public QuickAction<string?>? QuickStringDelegate;
    [NonSerialized] public QuickAction<int>? QuickIntDelegate;
    [NonSerialized] public QuickAction<float>? QuickFloatDelegate;
    [NonSerialized] public QuickAction<bool>? QuickBoolDelegate;
    [NonSerialized] public QuickAction<RgbaColor>? QuickColorDelegate;
    [NonSerialized] public QuickAction<Vector2>? QuickVector2Delegate;
    [NonSerialized] public QuickAction<Vector3>? QuickVector3Delegate;
    [NonSerialized] public QuickAction<object?>? QuickObjectDelegate;
    [NonSerialized] public QuickAction<EngineObject?>? QuickSceneObjectDelegate;
    [NonSerialized] public QuickAction<UIRectangle?>? QuickTransformDelegate;

    /// <summary>Replaces the slot of the type; a callback of another kind empties it.</summary>
    public void SetDelegate(Delegate? callback, QuickSupportedTypes type)
    {
        // Only the slot of the given type changes; a callback bound earlier under another type
        // stays in its slot, unreached while Invoke gets the new type.
        switch (type)
        {
            // QuickAction is contravariant, so among reference types a callback taking a base type
            // passes the cast too: a QuickAction of object fits the string slot. Value types need
            // the exact delegate type.
            case QuickSupportedTypes.String: QuickStringDelegate = callback as QuickAction<string?>; break;
            case QuickSupportedTypes.Int: QuickIntDelegate = callback as QuickAction<int>; break;
            case QuickSupportedTypes.Float: QuickFloatDelegate = callback as QuickAction<float>; break;
            case QuickSupportedTypes.Bool: QuickBoolDelegate = callback as QuickAction<bool>; break;
            case QuickSupportedTypes.Color: QuickColorDelegate = callback as QuickAction<RgbaColor>; break;
            case QuickSupportedTypes.Vector2: QuickVector2Delegate = callback as QuickAction<Vector2>; break;
            case QuickSupportedTypes.Vector3: QuickVector3Delegate = callback as QuickAction<Vector3>; break;
            case QuickSupportedTypes.Object: QuickObjectDelegate = callback as QuickAction<object?>; break;
            case QuickSupportedTypes.SceneObject: QuickSceneObjectDelegate = callback as QuickAction<EngineObject?>; break;
            case QuickSupportedTypes.Transform: QuickTransformDelegate = callback as QuickAction<UIRectangle?>; break;
            default: QuickDelegate = callback as QuickAction; break;
        }
    }

    /// <summary>Calls the slot of the type with the argument converted to it; an empty slot does nothing.</summary>
    public void Invoke(object? argument, QuickSupportedTypes type)
    {
        // A value of the wrong type does not stop the call: the callback still runs, with null for
        // a reference type and the default for a value type.
        switch (type)
        {
            case QuickSupportedTypes.String: QuickStringDelegate?.Invoke(argument as string); break;
            // The pattern needs the exact boxed type and converts no numbers: a boxed 5 arrives as
            // 5, a boxed 5f as 0.
            case QuickSupportedTypes.Int: QuickIntDelegate?.Invoke(argument is int i ? i : default); break;
            case QuickSupportedTypes.Float: QuickFloatDelegate?.Invoke(argument is float f ? f : default); break;
            case QuickSupportedTypes.Bool: QuickBoolDelegate?.Invoke(argument is bool b && b); break;
            case QuickSupportedTypes.Color: QuickColorDelegate?.Invoke(argument is RgbaColor c ? c : default); break;
            case QuickSupportedTypes.Vector2: QuickVector2Delegate?.Invoke(argument is Vector2 v2 ? v2 : default); break;
            case QuickSupportedTypes.Vector3: QuickVector3Delegate?.Invoke(argument is Vector3 v3 ? v3 : default); break;
            case QuickSupportedTypes.Object: QuickObjectDelegate?.Invoke(argument); break;
            case QuickSupportedTypes.SceneObject: QuickSceneObjectDelegate?.Invoke(argument as EngineObject); break;
            case QuickSupportedTypes.Transform: QuickTransformDelegate?.Invoke(argument as UIRectangle); break;
            // The argument is dropped here, whatever it holds.
            default: QuickDelegate?.Invoke(); break;
        }
    }
}
