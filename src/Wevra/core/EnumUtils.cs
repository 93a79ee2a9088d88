/*
 * Lists the enum members whose bits are all set in a value. GetFlags chooses the candidates, then
 * filters them by mask. The iterators are lazy, so nothing runs until the caller enumerates.
 */
namespace Wevra.Core.Util;

/// <summary>The members of a flag enumeration that a value contains.</summary>
public static class EnumUtils
{
    public static IEnumerable<Enum> GetFlags(this Enum value, bool includeZero, bool includeUnions)
    {
        var candidates = includeUnions ? AllMembers(value) : GetFlagsIndividual(value);
        var bits = Convert.ToUInt64(value);
        foreach (var candidate in candidates)
        {
            var candidateBits = Convert.ToUInt64(candidate);
            // Zero needs its own test, because the mask check below holds for it with any value.
            if (candidateBits == 0 && !includeZero)
            {
                continue;
            }

            if ((bits & candidateBits) == candidateBits)
            {
                yield return candidate;
            }
        }
    }

    private static IEnumerable<Enum> GetFlagsIndividual(Enum value)
    {
        foreach (var member in AllMembers(value))
        {
            var bits = Convert.ToUInt64(member);
            // Clearing the lowest set bit leaves 0 for a single bit: 4 & 3 is 0, but 6 & 5 is 4,
            // so a union is dropped. Zero passes.
            if ((bits & (bits - 1)) == 0)
            {
                yield return member;
            }
        }
    }

    private static IEnumerable<Enum> AllMembers(Enum value)
    {
        // The library lists members ascending by unsigned value.
        foreach (var member in Enum.GetValues(value.GetType()))
        {
            yield return (Enum)member;
        }
    }
}
