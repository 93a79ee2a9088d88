using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

/// <summary>A track service that keeps the counts it is given and answers nothing else.</summary>
public sealed class RecordingTrackService : TrackServiceBase
{
    public List<RecordedCount> Counts { get; } = new();

    public override Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId) => default!;

    public override Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId) => default!;

    public override Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls) => default!;

    public override Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls) => default!;

    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent) => default!;

    public override Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents) => default!;

    public override Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track) => default!;

    public override TrackCallFactoryBase GetTrackCallFactory() => default!;

    public override long? AppLoadId => default;

    public override long? CurrentAppLoadId => default;

    public override long? InitializeAppLoadId() => default!;

    public override long? InitializeAppLoadId(string? action, bool analyticsTriggered) => default!;

    public override long? RefreshAppLoadId() => default!;

    public override long? RefreshAppLoadId(string? action, bool analyticsTriggered) => default!;

    public override Task<Result> LogGoodsPurchase(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy, double? amount1, double? totalAmount, string? currency1,
        string? currency2, string? currency3, string? currency4, string? currencyFlow,
        double? value1, double? value2, double? value3, double? value4, double? paidAmount,
        double? paidBalance, double? freeAmount, double? freeBalance, double? sampleRate,
        string? itemCode, string? imageUrl, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogGoodsUse(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy, double? amount1, double? totalAmount, string? currency1,
        string? currency2, string? currency3, string? currency4, string? currencyFlow,
        double? value1, double? value2, double? value3, double? value4, double? paidAmount,
        double? paidBalance, double? freeAmount, double? freeBalance, double? sampleRate,
        string? useType, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogEconomy(int amount1, string? currency1, Taxonomy? taxonomy, string? currency2,
        string? currency3, string? currency4, string? currencyFlow, int? amount2, int? amount3,
        int? amount4, int? totalAmount, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogPayment(int amount1, string? currency1, Provider provider, string? transId,
        string? status, string? kingdom, string? phylum, int? amount2, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogUserAgent(string? userAgent, string? browser, string? version, string? os,
        string? locale, DateTime? clientDeviceTs) => default!;

    public override Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId, ClientId? fromClientId,
        ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId, Pid? targetPlayerId, Pid? sendPlayerId) => default!;

    public override Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4,
        string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId, Pid? overrideSendPlayerId) => default!;

    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList,
        DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey, string? overrideKey1,
        string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5,
        DateTime? overrideFromTime, int? overrideExternalSendId, Taxonomy? overrideTaxonomy,
        ClientId? overrideToClientId, int? overrideToGameId, Snid? overrideToSnid, string? status) => default!;

    public override Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1, string? clickType2,
        string? clickType3, Snid? sendPrimarySnid, Wid? sendPrimaryWid, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogMessageClick(string? sendKey, string? overrideChannel, string? overrideKey1,
        string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5,
        string? clickType1, string? clickType2, string? clickType3, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, Snid? overrideFromSnid, Wid? overrideFromWid, Snid? sendPrimarySnid,
        Wid? sendPrimaryWid, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy, string? actionObject,
        int? amount, string? attribute1, bool? sampleByUser, double? sampleRate,
        ClientId? targetClientId, int? targetGameId, Snid? targetSnid, DateTime? clientDeviceTs) => default!;

    public override void SendImmediately() { }

    public override Task<Result> LogCount(string counter, long? value, Taxonomy? taxonomy, string? attribute,
        bool? sampleByUser, double? sampleRate, DateTime? overrideFromTime, string? overrideAppId)
    {
        Counts.Add(new RecordedCount(counter, value, taxonomy, attribute));
        return Task.FromResult(Result.Success());
    }

    public override Task<Result> LogCountDetail(IList<string>? stringValues, IList<int>? numberValues,
        bool? sampleByUser, double? sampleRate, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogPerf(PerfMetric metric, int? value, Taxonomy? taxonomy, bool? sampleByUser,
        double? sampleRate, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogLanguage(string language, int? value1, int? value2, Taxonomy? taxonomy,
        bool? isChanged, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName,
        DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId, DateTime? clientDeviceTs, IList<Pid>? friendPlayerIds) => default!;

    public override Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender,
        string? email, string? locale, string? timezone, int? ageMax, int? ageMin, DateTime? birthdate,
        string? city, string? state, string? country, string? zip, string? ip,
        string? ipCountry, string? phone, string? pictureUrl, bool? emailStatus,
        string? education, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogAuth(string? authFlow, DateTime? authTime, string? ip, bool? ssoStatus,
        Snuid? connectedSnUid, Snid? connectedSnid, Wid? connectedWid, string? sessionId,
        DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogVisit(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid,
        Snid? fromSnid, DateTime? fromTs, int? externalSendId, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogVisitSendKey(string? sendKey, bool? isActive, string? overrideAppId,
        DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime, Taxonomy? taxonomy,
        string? attribute1, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogInstall(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId) => default!;

    public override Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogPreInstall(Taxonomy? taxonomy, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogUninstall(DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy, long? value2,
        long? value3, string? value4, DateTime? clientDeviceTs, Snid? overrideSnid, Wid? wid) => default!;

    public override Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value, Taxonomy? taxonomy,
        long? value3, string? value4, DateTime? clientDeviceTs, Snid? overrideSnid, Wid? wid) => default!;

    public override Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs) => default!;

    public override Task<Result> LogLevel(int level, DateTime? clientDeviceTs) => default!;
}
