/*
 * Maps enum values to fixed lower-case strings, one overload per enum, and reads a gender back
 * from text. The strings are spelled out instead of derived from member names, so renaming a
 * member leaves the output unchanged, but a new member needs its own arm here. Numbers without an
 * arm go through Undefined, which fails a precondition and yields empty text.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

/// <summary>The wire strings of the track enumerations.</summary>
public static class TrackEnums
{
    /// <summary>
    /// StringToGender reverses this for all three named values; "unknown" comes back as Unknown
    /// through that method's default.
    /// </summary>
    public static string StringValue(Gender gender) => gender switch
    {
        Gender.Male => "male",
        Gender.Female => "female",
        Gender.Unknown => "unknown",
        _ => Undefined("gender not defined: {0}", (int)gender),
    };

    public static string StringValue(NumFriendsMetric numFriendsMetric) => numFriendsMetric switch
    {
        NumFriendsMetric.NumNeighbor => "num_neighbor",
        NumFriendsMetric.NumSnFriends => "num_sn_friends",
        NumFriendsMetric.NumFriendsWithApp => "num_friends_with_app",
        NumFriendsMetric.NumNonFriendNeighbors => "num_non_friend_neighbors",
        _ => Undefined("num friends metric not defined: {0}", (int)numFriendsMetric),
    };

    public static string StringValue(AppFriendAction appFriendAction) => appFriendAction switch
    {
        AppFriendAction.Add => "add",
        AppFriendAction.Remove => "remove",
        _ => Undefined("app friend action not defined: {0}", (int)appFriendAction),
    };

    /// <summary>
    /// Words are parted by underscores, as in "mem_usage" for MemUsage, so lower-casing the member
    /// name would not give the same text.
    /// </summary>
    public static string StringValue(PerfMetric perfMetric) => perfMetric switch
    {
        PerfMetric.Api => "api",
        PerfMetric.Fps => "fps",
        PerfMetric.Bandwidth => "bandwidth",
        PerfMetric.MemUsage => "mem_usage",
        PerfMetric.Transition => "transition",
        PerfMetric.Request => "request",
        PerfMetric.Load => "load",
        PerfMetric.Error => "error",
        PerfMetric.Timing => "timing",
        _ => Undefined("perf metric not defined: {0}", (int)perfMetric),
    };

    public static string StringValue(Provider provider) => provider switch
    {
        Provider.Android => "android",
        Provider.Att => "att",
        Provider.FbCredits => "fb_credits",
        Provider.GameCard => "game_card",
        Provider.GlobalCollect => "global_collect",
        Provider.Itunes => "itunes",
        Provider.Offerpal => "offerpal",
        Provider.Paymentech => "paymentech",
        Provider.PaypalEco => "paypal_eco",
        Provider.Sprint => "sprint",
        Provider.Tmobile => "tmobile",
        _ => Undefined("provider not defined: {0}", (int)provider),
    };

    public static string StringValue(GoodsType goodsType) => goodsType switch
    {
        GoodsType.Consumable => "consumable",
        GoodsType.Durable => "durable",
        _ => Undefined("goods type not defined: {0}", (int)goodsType),
    };

    /// <summary>
    /// Null gives the four-letter text "null", so callers get a real string and not a missing
    /// value.
    /// </summary>
    public static string StringValue(GoodsSubtype goodsSubtype) => goodsSubtype switch
    {
        GoodsSubtype.Perpetual => "perpetual",
        GoodsSubtype.Null => "null",
        _ => Undefined("goods subtype not defined: {0}", (int)goodsSubtype),
    };

    /// <summary>"male" and "female" in any case (invariant culture); anything else is <see cref="Gender.Unknown"/>.</summary>
    public static Gender StringToGender(string? value)
    {
        // Text is not trimmed: "MALE" matches, but " male" ends as Unknown, as do null, empty text
        // and "other".
        if (string.Equals(value, "male", StringComparison.InvariantCultureIgnoreCase)) return Gender.Male;
        if (string.Equals(value, "female", StringComparison.InvariantCultureIgnoreCase)) return Gender.Female;
        return Gender.Unknown;
    }

    private static string Undefined(string format, int number)
    {
        // The condition is the constant false, so this call serves only to raise the failure with
        // its number: (Gender)7 passes 7 for "gender not defined: {0}". Empty text is the result
        // if the call returns.
        Preconditions.True(false, format, number);
        return string.Empty;
    }
}
