/*
 * Turns enum values and a Range into the strings, lists and dictionaries that request bodies
 * carry. The ToDictionary methods of the parameter classes call these extensions, directly or
 * through RequestBody. Most flag sets go through SetMembers, which splits a value into its
 * declared members; report categories are sent as bit positions and skip that step.
 */
using System.Globalization;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The wire forms of the request-side enumerations and of <see cref="Range"/>.</summary>
public static class ConversationServiceExtensions
{
    public static string StringValue(this AccessType accessType) => accessType.ToString().ToLowerInvariant();

    public static string StringValue(this Permission permission) => permission.ToString().ToLowerInvariant();

    /// <summary>
    /// Read | Write (3) gives "read" and "write"; a value of 0 gives an empty list.
    /// </summary>
    public static List<string> ListValue(this Permission permissions)
    {
        var list = new List<string>();
        foreach (var member in SetMembers(permissions)) list.Add(member.StringValue());
        return list;
    }

    public static List<string> ListValue(this FilterAttribute attributes) => Names(attributes);

    public static List<string> ListValue(this JoinFilterAttribute attributes) => Names(attributes);

    public static List<string> ListValue(this SubscribersFilterAttribute attributes) => Names(attributes);

    /// <summary>The position of every set bit, counting from 0.</summary>
    public static List<int> ListValue(this ReportCategoryCode codes)
    {
        var list = new List<int>();
        // Raw bits are tested, so undeclared ones are listed too: Other | Spam is 33, which gives
        // [0, 5].
        var bits = (uint)codes;
        for (var position = 0; position < 32; position++)
        {
            if ((bits & (1u << position)) != 0) list.Add(position);
        }

        return list;
    }

    /// <summary>Open ends and a limit of 0 or less are left out.</summary>
    public static Dictionary<string, object> ToDictionary(this Range range)
    {
        var dict = new Dictionary<string, object>();
        if (range.Begin != long.MinValue) dict["begin"] = range.Begin;
        if (range.End != long.MaxValue) dict["end"] = range.End;
        if (range.Limit > 0) dict["limit"] = range.Limit;
        return dict;
    }

    private static List<string> Names<TEnum>(TEnum flags) where TEnum : struct, Enum
    {
        var list = new List<string>();
        foreach (var member in SetMembers(flags))
        {
            var name = member.ToString();
            // Lowers only the first letter, so BlockedUsers becomes blockedUsers; the invariant
            // culture keeps the result the same under every locale.
            list.Add(char.ToLower(name[0], CultureInfo.InvariantCulture) + name[1..]);
        }

        return list;
    }

    /// <summary>
    /// Yields declared members in ascending value order and drops undeclared bits. Members must be
    /// single bits, because a combined member would match on any one of its bits.
    /// </summary>
    private static IEnumerable<TEnum> SetMembers<TEnum>(TEnum flags) where TEnum : struct, Enum
    {
        var bits = Convert.ToInt64(flags, CultureInfo.InvariantCulture);
        foreach (var member in Enum.GetValues<TEnum>())
        {
            var value = Convert.ToInt64(member, CultureInfo.InvariantCulture);
            if ((bits & value) != 0) yield return member;
        }
    }
}
