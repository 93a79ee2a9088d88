/*
 * Defines a closed set of API descriptors, a table of them by id and a map of them by type string.
 * The private constructor keeps other code from adding instances, and equality is not overridden,
 * so two descriptors are equal only when they are the same object. Static fields are initialised
 * from top to bottom: first the instances, then the list, then the map built from that list. A new
 * API needs its instance, the next free id and an entry at that same position in the list.
 */
namespace Wevra.Wdk.Services.Track;

/// <summary>
/// One of the 33 track APIs: the type string that ends its endpoint and names its event, and the id that
/// indexes per-API tables (the id is the position in <see cref="TrackApis"/>).
/// </summary>
public sealed class TrackApi
{
    /// <summary>
    /// The fallback of TrackApiByType. It is also an ordinary entry in the list and the map, so the
    /// text "unknown" finds it by lookup, while null or an unlisted string reaches it by default.
    /// </summary>
    public static readonly TrackApi Unknown = new("unknown", 0);

    public static readonly TrackApi LogAppFriend = new("appFriend", 1);

    public static readonly TrackApi LogAssociate = new("associate", 2);

    public static readonly TrackApi LogAuth = new("auth", 3);

    public static readonly TrackApi LogCount = new("count", 4);

    public static readonly TrackApi LogCountDetail = new("countDetail", 5);

    public static readonly TrackApi LogDemographic = new("demographic", 6);

    public static readonly TrackApi LogEconomy = new("economy", 7);

    public static readonly TrackApi LogEncryptAssociate = new("encryptAssociate", 8);

    public static readonly TrackApi LogGoodsPurchase = new("goodsPurchase", 9);

    public static readonly TrackApi LogGoodsUse = new("goodsUse", 10);

    public static readonly TrackApi LogInstall = new("install", 11);

    public static readonly TrackApi LogInstallSendKey = new("installSendKey", 12);

    public static readonly TrackApi LogLanguage = new("language", 13);

    public static readonly TrackApi LogLevel = new("level", 14);

    public static readonly TrackApi LogMessage = new("message", 15);

    public static readonly TrackApi LogMessageClick = new("messageClick", 16);

    public static readonly TrackApi LogMessageClickSendKey = new("messageClickSendKey", 17);

    public static readonly TrackApi LogMessageSendKey = new("messageSendKey", 18);

    public static readonly TrackApi LogMilestone = new("milestone", 19);

    public static readonly TrackApi LogNumFriends = new("numFriends", 20);

    public static readonly TrackApi LogPayment = new("payment", 21);

    public static readonly TrackApi LogPerf = new("perf", 22);

    public static readonly TrackApi LogPreInstall = new("preInstall", 23);

    /// <summary>
    /// The "i" of "install" and the "k" of "key" are lower case here, unlike in "preInstall" and
    /// "installSendKey". Lookup is case-sensitive, so "preInstallSendKey" would yield Unknown.
    /// </summary>
    public static readonly TrackApi LogPreinstallSendkey = new("preinstallSendkey", 24);

    public static readonly TrackApi LogSession = new("session", 25);

    public static readonly TrackApi LogSocial = new("social", 26);

    public static readonly TrackApi LogSocialNetworkTransition = new("socialNetworkTransition", 27);

    public static readonly TrackApi LogUninstall = new("uninstall", 28);

    public static readonly TrackApi LogUserAgent = new("userAgent", 29);

    public static readonly TrackApi LogVersionTracker = new("versionTracker", 30);

    public static readonly TrackApi LogVisit = new("visit", 31);

    public static readonly TrackApi LogVisitSendKey = new("visitSendKey", 32);

    // Declared after the instances so that static initialisation sees them all.
    public static readonly IReadOnlyList<TrackApi> TrackApis = Array.AsReadOnly(new[]
    {
        Unknown,
        LogAppFriend,
        LogAssociate,
        LogAuth,
        LogCount,
        LogCountDetail,
        LogDemographic,
        LogEconomy,
        LogEncryptAssociate,
        LogGoodsPurchase,
        LogGoodsUse,
        LogInstall,
        LogInstallSendKey,
        LogLanguage,
        LogLevel,
        LogMessage,
        LogMessageClick,
        LogMessageClickSendKey,
        LogMessageSendKey,
        LogMilestone,
        LogNumFriends,
        LogPayment,
        LogPerf,
        LogPreInstall,
        LogPreinstallSendkey,
        LogSession,
        LogSocial,
        LogSocialNetworkTransition,
        LogUninstall,
        LogUserAgent,
        LogVersionTracker,
        LogVisit,
        LogVisitSendKey,
    });

    /// <summary>
    /// Must stay below TrackApis: the builder loops over that list, which would still be null if
    /// this field came first, and the type would then fail to initialise.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, TrackApi> TrackApisTypeMap = BuildTrackApisTypeMap();

    private TrackApi(string trackType, short id)
    {
        TrackType = trackType;
        Id = id;
    }

    public string TrackType { get; }

    /// <summary>
    /// Equal to the position in TrackApis, from 0 for Unknown to 32 for LogVisitSendKey; nothing
    /// checks this at run time, so list and ids must be changed together.
    /// </summary>
    public short Id { get; }

    /// <summary>The API of exactly this type string (ordinal, case-sensitive); anything else, or none, is <see cref="Unknown"/>.</summary>
    public static TrackApi TrackApiByType(string? trackType) =>
        trackType is not null && TrackApisTypeMap.TryGetValue(trackType, out var api) ? api : Unknown;

    /// <summary>
    /// Makes a new dictionary on each call; lookups use the one kept in TrackApisTypeMap.
    /// </summary>
    public static IReadOnlyDictionary<string, TrackApi> BuildTrackApisTypeMap()
    {
        var map = new Dictionary<string, TrackApi>(StringComparer.Ordinal);
        // The indexer overwrites instead of throwing, so if two APIs shared a type string, the
        // later one in the list would silently win.
        foreach (var api in TrackApis) map[api.TrackType] = api;
        return map;
    }

    public override string ToString() => TrackType;
}
