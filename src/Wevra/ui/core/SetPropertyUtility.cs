/*
 * Lets property setters skip follow-up work when nothing changed, by comparing first and writing
 * through the ref only on a difference.
 */
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI.Internal;

/// <summary>Assign-if-changed setters: each stores the new value and answers true only when it differs.</summary>
public static class SetPropertyUtility
{
    public static bool SetClass<T>(ref T? currentValue, T? newValue)
        where T : class
    {
        // Equality is the object's own Equals, so an equal but distinct instance is not stored and
        // the old reference stays. The null test on the current value must precede that call.
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue)))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue)
        where T : struct
    {
        // The default comparer uses the type's IEquatable implementation when it has one, which
        // avoids boxing.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }

    /// <summary>Compares the four channels exactly.</summary>
    public static bool SetColor(ref RgbaColor currentValue, RgbaColor newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A)
        {
            return false;
        }

        currentValue = newValue;
        return true;
    }
}
