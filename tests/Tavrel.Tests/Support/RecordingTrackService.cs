/*
 * Plays the track service for tests and accepts two calls: LogCount, which appends a CountCall to
 * Counts and reports success, and InitializeAppLoadId with an action, which answers 1. The
 * remaining overrides throw NotSupportedException, so code that starts to track something else
 * meets an exception at that call. They throw directly, not through a returned task: the caller
 * gets the exception before there is anything to await. A test runs its code first and then reads
 * Counts.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

/// <summary>A track service that records counts; every other track call is outside these tests.</summary>
public sealed class RecordingTrackService : TrackServiceBase
{
    /// <summary>
    /// Entries stand in call order, and repeated counts stay as separate entries. Nothing in this
    /// class clears the list, so a test interested in one step has to note the length beforehand or
    /// use a new instance. It is a plain list without a lock: reading it while another thread is in
    /// LogCount can fail.
    /// </summary>
    public List<CountCall> Counts { get; } = new();

    public override Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId) => throw new NotSupportedException();

    public override Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId) => throw new NotSupportedException();

    /// <summary>
    /// The sequence is not enumerated before the throw, so a lazily built batch is not evaluated
    /// and none of its calls reaches Counts.
    /// </summary>
    public override Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls) => throw new NotSupportedException();

    public override Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls) => throw new NotSupportedException();

    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent) => throw new NotSupportedException();

    public override Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents) => throw new NotSupportedException();

    /// <summary>
    /// Counts sent as a batch are not unpacked into Counts. Code changed from LogCount to this call
    /// fails here, and supporting it would mean turning each element into a CountCall.
    /// </summary>
    public override Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track) => throw new NotSupportedException();

    public override TrackCallFactoryBase GetTrackCallFactory() => throw new NotSupportedException();

    /// <summary>
    /// Throws even after InitializeAppLoadId has answered, because the answered id is not stored.
    /// Code under test can use the returned value but cannot read it back here.
    /// </summary>
    public override long? AppLoadId => throw new NotSupportedException();

    public override long? CurrentAppLoadId => throw new NotSupportedException();

    /// <summary>
    /// A call without arguments binds to this overload and throws, while one that passes an action,
    /// even null, binds to the overload below and gets 1. Dropping the argument at a call site
    /// therefore turns an answer into an exception.
    /// </summary>
    public override long? InitializeAppLoadId() => throw new NotSupportedException();

    // The analytics start asks for a load id: any id will do.
    public override long? InitializeAppLoadId(string? action, bool analyticsTriggered = false) => 1;

    /// <summary>
    /// Refreshing has no accepted form, unlike initializing: both overloads throw, with or without
    /// an action.
    /// </summary>
    public override long? RefreshAppLoadId() => throw new NotSupportedException();

    public override long? RefreshAppLoadId(string? action, bool analyticsTriggered = false) => throw new NotSupportedException();

    /// <summary>
    /// For an override, C# takes optional values from the declaration found first from the
    /// receiver's static type. A default changed here would affect calls made through
    /// RecordingTrackService but not those made through TrackServiceBase, so the two lists should
    /// stay equal.
    /// </summary>
    public override Task<Result> LogGoodsPurchase(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null, string? itemCode = null, string? imageUrl = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogGoodsUse(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null, string? useType = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogEconomy(int amount1, string? currency1, Taxonomy? taxonomy = null, string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null, int? amount2 = null, int? amount3 = null, int? amount4 = null, int? totalAmount = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogPayment(int amount1, string? currency1, Provider provider, string? transId = null, string? status = null, string? kingdom = null, string? phylum = null, int? amount2 = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogUserAgent(string? userAgent, string? browser = null, string? version = null, string? os = null, string? locale = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    /// <summary>
    /// No key is produced, so a flow that builds a send key and then logs a message with it stops
    /// at this first step and does not get as far as the message calls.
    /// </summary>
    public override Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId, ClientId? fromClientId, ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId, Pid? targetPlayerId, Pid? sendPlayerId) => throw new NotSupportedException();

    public override Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy, int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId, int? overrideToGameId, Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId, Pid? overrideSendPlayerId) => throw new NotSupportedException();

    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey = null, string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null, DateTime? overrideFromTime = null, int? overrideExternalSendId = null, Taxonomy? overrideTaxonomy = null, ClientId? overrideToClientId = null, int? overrideToGameId = null, Snid? overrideToSnid = null, string? status = null) => throw new NotSupportedException();

    public override Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogMessageClick(string? sendKey = null, string? overrideChannel = null, string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null, Taxonomy? overrideTaxonomy = null, int? overrideExternalSendId = null, Snid? overrideFromSnid = null, Wid? overrideFromWid = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null, string? actionObject = null, int? amount = null, string? attribute1 = null, bool? sampleByUser = null, double? sampleRate = null, ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    /// <summary>
    /// Returns nothing, so the exception is the only signal a caller gets. Counts needs no flush:
    /// LogCount has added its entry by the time it returns.
    /// </summary>
    public override void SendImmediately() => throw new NotSupportedException();

    /// <summary>
    /// Arguments are kept as received, with omitted ones as null, and sampling is not applied. For
    /// example, LogCount("start", sampleRate: 0.1) adds one entry on every call, with Value null
    /// and SampleRate 0.1. Tests can therefore assert exact calls without allowing for chance.
    /// </summary>
    public override Task<Result> LogCount(string counter, long? value = null, Taxonomy? taxonomy = null, string? attribute = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null, string? overrideAppId = null)
    {
        // The arguments are positional and must follow CountCall's order. Counter, Attribute and
        // OverrideAppId are all strings, so swapping two of them would still compile and would
        // only show as wrong values in assertions.
        Counts.Add(new CountCall(counter, value, taxonomy, attribute, sampleByUser, sampleRate, overrideFromTime, overrideAppId));
        // The task is already completed, so awaiting it continues without yielding, and the entry
        // is in Counts before the caller sees the success. A test needs no extra frames for the
        // count itself.
        return Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Not recorded despite being a count: CountCall has no place for lists of strings and numbers,
    /// so accepting this call would need a record of its own.
    /// </summary>
    public override Task<Result> LogCountDetail(IList<string>? stringValues = null, IList<int>? numberValues = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    /// <summary>
    /// Arguments are not examined, so a metric without a value is refused just like one with a
    /// value.
    /// </summary>
    public override Task<Result> LogPerf(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogLanguage(string language, int? value1 = null, int? value2 = null, Taxonomy? taxonomy = null, bool? isChanged = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList, int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null) => throw new NotSupportedException();

    public override Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender, string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null, DateTime? birthdate = null, string? city = null, string? state = null, string? country = null, string? zip = null, string? ip = null, string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null, string? education = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogAuth(string? authFlow = null, DateTime? authTime = null, string? ip = null, bool? ssoStatus = null, Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null, string? sessionId = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogVisit(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null, Wid? fromWid = null, Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogVisitSendKey(string? sendKey, bool? isActive = null, string? overrideAppId = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime = null, Taxonomy? taxonomy = null, string? attribute1 = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogInstall(string? channel, string? sendKey = null, Taxonomy? taxonomy = null, int? externalSendId = null) => throw new NotSupportedException();

    public override Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogPreInstall(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogUninstall(DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    public override Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy = null, long? value2 = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null) => throw new NotSupportedException();

    public override Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value, Taxonomy? taxonomy = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null) => throw new NotSupportedException();

    public override Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    /// <summary>
    /// Milestones do not end up among the counts. CountCall has no milestone field, so a test about
    /// them needs separate recording.
    /// </summary>
    public override Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs = null) => throw new NotSupportedException();

    /// <summary>
    /// Inside this class the bare name LogLevel in an expression means this method, so using the
    /// logging library's type of the same name there needs a qualified name.
    /// </summary>
    public override Task<Result> LogLevel(int level, DateTime? clientDeviceTs = null) => throw new NotSupportedException();
}
