/*
 * Formats one typed value into a caller's character buffer. IsPlain tells whether a type
 * qualifies; TryWrite then handles NoValue and strings itself and hands the rest to TryFormat. For
 * value types the JIT compiles each generic instance separately and treats the typeof tests as
 * constants, so just the matching branch remains and its cast through object needs no real box.
 * The type list in IsPlain and the branches in TryWrite and TryFormat have to stay in step.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

/// <summary>
/// Text of a log value written without boxing it, for the value types whose text form is plain
/// (numbers, booleans, characters, dates, durations, ids) and for strings. Other values take the list path.
/// </summary>
internal static class ValueText
{
    /// <summary>
    /// Types are compared exactly, so an enum or a nullable int is not plain even though its
    /// underlying type is. A type added here also needs a writing branch, or TryFormat throws for
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPlain<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) ||
        typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) ||
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(decimal) ||
        typeof(T) == typeof(bool) || typeof(T) == typeof(char) || typeof(T) == typeof(DateTime) ||
        typeof(T) == typeof(TimeSpan) || typeof(T) == typeof(Guid) || typeof(T) == typeof(string) || typeof(T) == typeof(NoValue);

    /// <summary>Writes the value's text at the start of the destination; false when it does not fit.</summary>
    public static bool TryWrite<T>(T value, Span<char> destination, out int written)
    {
        if (typeof(T) == typeof(NoValue))
        {
            written = 0;
            return true;
        }

        if (typeof(T) == typeof(string))
        {
            var text = (string?)(object?)value ?? PrintUtil.NullResult;
            // TryCopyTo copies all or nothing. For "abc" and room for two characters, written is
            // 0, which differs from 3, so the result is false; an empty text compares 0 with 0 and
            // succeeds even without room.
            written = text.TryCopyTo(destination) ? text.Length : 0;
            return written == text.Length;
        }

        return TryFormat(value, destination, out written);
    }

    /// <summary>
    /// The invariant culture and default format match what PrintUtil.ConvertToString uses for
    /// formattable values: the double 1234.5 is written with a point under any device culture and
    /// needs six characters of room.
    /// </summary>
    private static bool TryFormat<T>(T value, Span<char> destination, out int written)
    {
        var invariant = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(int)) return ((int)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(long)) return ((long)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(uint)) return ((uint)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(ulong)) return ((ulong)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(short)) return ((short)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(ushort)) return ((ushort)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(byte)) return ((byte)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(sbyte)) return ((sbyte)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(double)) return ((double)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(float)) return ((float)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(decimal)) return ((decimal)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(bool)) return ((bool)(object)value!).TryFormat(destination, out written);
        // Written by hand: one character of room is enough, and an empty destination gives false.
        if (typeof(T) == typeof(char))
        {
            written = 0;
            if (destination.IsEmpty) return false;
            destination[0] = (char)(object)value!;
            written = 1;
            return true;
        }

        if (typeof(T) == typeof(DateTime)) return ((DateTime)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(TimeSpan)) return ((TimeSpan)(object)value!).TryFormat(destination, out written, default, invariant);
        if (typeof(T) == typeof(Guid)) return ((Guid)(object)value!).TryFormat(destination, out written);
        // Reached when T is a type that IsPlain refuses.
        throw new InvalidOperationException("Not a plain log value: " + typeof(T));
    }
}

/// <summary>Fills an unused value slot.</summary>
internal readonly struct NoValue
{
}
