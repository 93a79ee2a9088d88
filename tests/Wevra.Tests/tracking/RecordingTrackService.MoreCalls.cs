/*
 * Adds the identity, progress, messaging, goods and money operations to the recording service.
 * Control takes one step: a method forwards its name and arguments in declared order and returns
 * the helper's task. Operations that answer a plain Result go through Record, while the two that
 * answer a SendKeyResult go through RecordSendKey. Many neighbouring parameters share a type, so
 * an exchanged pair would compile and only show up as wrong recorded positions.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

public sealed partial class RecordingTrackService
{
    /// <summary>
    /// The first and fourth values are strings, the second and third numbers, and the taxonomy
    /// stands between the first and second. The Snid and Wid follow the device time, so the time is
    /// seventh of nine.
    /// </summary>
    public override Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy = null, long? value2 = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null,
        Wid? wid = null) =>
        Record(nameof(LogAssociate), attribute, value1, taxonomy, value2, value3, value4, clientDeviceTs, overrideSnid, wid);

    /// <summary>
    /// Nothing is encrypted here: the field names, key and value are forwarded as given. There is
    /// no second value, and the taxonomy is fourth instead of third as in LogAssociate, although
    /// both methods forward nine values.
    /// </summary>
    public override Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value,
        Taxonomy? taxonomy = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null,
        Snid? overrideSnid = null, Wid? wid = null) =>
        Record(nameof(LogEncryptAssociate), encryptFields, key, value, taxonomy, value3, value4, clientDeviceTs, overrideSnid,
            wid);

    /// <summary>
    /// The prior ids have no defaults, so a caller must name both; only the time may be left out.
    /// </summary>
    public override Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogSocialNetworkTransition), priorSnid, priorWid, clientDeviceTs);

    /// <summary>
    /// Null for the milestone or its value is recorded, not refused, so a test can see that the
    /// caller passed it.
    /// </summary>
    public override Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogMilestone), milestone, value, clientDeviceTs);

    /// <summary>
    /// The level is not range-checked; zero and negative numbers are recorded unchanged.
    /// </summary>
    public override Task<Result> LogLevel(int level, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogLevel), level, clientDeviceTs);

    /// <summary>
    /// Goes through RecordSendKey because callers await a SendKeyResult. None of the eleven
    /// parameters has a default, and the three player ids come last in the order from, target,
    /// send.
    /// </summary>
    public override Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId,
        ClientId? fromClientId, ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId,
        Pid? targetPlayerId, Pid? sendPlayerId) =>
        RecordSendKey(nameof(BuildSendKey), channel, taxonomy, externalSendId, fromClientId, toClientId, toGameId, toSnid, toWid,
            fromPlayerId, targetPlayerId, sendPlayerId);

    /// <summary>
    /// The old key comes first and is not parsed or merged with the overrides; a null override is
    /// simply recorded as null. Of the 18 values, the last eight run in the same order as the last
    /// eight of BuildSendKey, from the sending client to the sending player.
    /// </summary>
    public override Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4,
        string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId,
        int? overrideToGameId, Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId,
        Pid? overrideSendPlayerId) =>
        RecordSendKey(nameof(RebuildSendKey), sendKeyOld, overrideChannel, overrideTaxonomy, overrideExternalSendId,
            overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, setNewSendTime, overrideFromClientId,
            overrideToClientId, overrideToGameId, overrideToSnid, overrideToWid, overrideFromPlayerId, overrideTargetPlayerId,
            overrideSendPlayerId);

    /// <summary>
    /// The recipients are third here but first in LogMessage, so an index used for one method does
    /// not fit the other.
    /// </summary>
    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogMessageSendKey), sendKey, status, toWidList, clientDeviceTs);

    /// <summary>
    /// Takes no device time; the only time among the 15 values is the overriding one, in ninth
    /// place after the five keys. The status comes last, whereas LogMessageSendKey has it second.
    /// </summary>
    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey = null,
        string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null,
        string? overrideKey5 = null, DateTime? overrideFromTime = null, int? overrideExternalSendId = null,
        Taxonomy? overrideTaxonomy = null, ClientId? overrideToClientId = null, int? overrideToGameId = null,
        Snid? overrideToSnid = null, string? status = null) =>
        Record(nameof(LogMessage), toWidList, channel, sendKey, overrideKey1, overrideKey2, overrideKey3, overrideKey4,
            overrideKey5, overrideFromTime, overrideExternalSendId, overrideTaxonomy, overrideToClientId, overrideToGameId,
            overrideToSnid, status);

    /// <summary>
    /// The click types take places two to four, directly after the send key.
    /// </summary>
    public override Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1 = null, string? clickType2 = null,
        string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogMessageClickSendKey), sendKey, clickType1, clickType2, clickType3, sendPrimarySnid, sendPrimaryWid,
            clientDeviceTs);

    /// <summary>
    /// Every parameter is optional, so a call without arguments still forwards 17 nulls. The
    /// channel and five keys push the click types to places eight to ten. Two pairs of Snid and Wid
    /// follow later: the overriding sender first, then the primary one.
    /// </summary>
    public override Task<Result> LogMessageClick(string? sendKey = null, string? overrideChannel = null,
        string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null,
        string? overrideKey5 = null, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null,
        Taxonomy? overrideTaxonomy = null, int? overrideExternalSendId = null, Snid? overrideFromSnid = null,
        Wid? overrideFromWid = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogMessageClick), sendKey, overrideChannel, overrideKey1, overrideKey2, overrideKey3, overrideKey4,
            overrideKey5, clickType1, clickType2, clickType3, overrideTaxonomy, overrideExternalSendId, overrideFromSnid,
            overrideFromWid, sendPrimarySnid, sendPrimaryWid, clientDeviceTs);

    /// <summary>
    /// Forwards twelve values. The call is recorded whatever the sampling flag and rate say, so a
    /// rate of 0 still leaves an entry.
    /// </summary>
    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null,
        string? actionObject = null, int? amount = null, string? attribute1 = null, bool? sampleByUser = null,
        double? sampleRate = null, ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogSocial), action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate,
            targetClientId, targetGameId, targetSnid, clientDeviceTs);

    /// <summary>
    /// Forwards 23 values. The total is the caller's own figure and is not derived from the paid
    /// and free amounts. The four currencies stand together, then the flow, then the four values,
    /// so a currency and the value of the same number are five places apart.
    /// </summary>
    public override Task<Result> LogGoodsPurchase(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? itemCode = null, string? imageUrl = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogGoodsPurchase), goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1,
            currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance, freeAmount,
            freeBalance, sampleRate, itemCode, imageUrl, clientDeviceTs);

    /// <summary>
    /// The first twenty values match LogGoodsPurchase in order. After the sample rate comes the use
    /// type in place of item code and image, so the device time is number 22 here and 23 there.
    /// </summary>
    public override Task<Result> LogGoodsUse(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? useType = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogGoodsUse), goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1, currency2,
            currency3, currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance, freeAmount, freeBalance,
            sampleRate, useType, clientDeviceTs);

    /// <summary>
    /// Amounts are whole numbers here, while the JSON factory's economy call also takes fractions.
    /// The numbered parameters are not side by side: the first currency is second, the second
    /// currency fourth and the second amount eighth of twelve.
    /// </summary>
    public override Task<Result> LogEconomy(int amount1, string? currency1, Taxonomy? taxonomy = null, string? currency2 = null,
        string? currency3 = null, string? currency4 = null, string? currencyFlow = null, int? amount2 = null,
        int? amount3 = null, int? amount4 = null, int? totalAmount = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogEconomy), amount1, currency1, taxonomy, currency2, currency3, currency4, currencyFlow, amount2, amount3,
            amount4, totalAmount, clientDeviceTs);

    /// <summary>
    /// Kingdom and phylum arrive as two plain strings instead of a Taxonomy, so they fill two
    /// places, six and seven of nine.
    /// </summary>
    public override Task<Result> LogPayment(int amount1, string? currency1, Provider provider, string? transId = null,
        string? status = null, string? kingdom = null, string? phylum = null, int? amount2 = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogPayment), amount1, currency1, provider, transId, status, kingdom, phylum, amount2, clientDeviceTs);

    /// <summary>
    /// Five strings in a row share one type, so only their order tells browser, version, system and
    /// locale apart.
    /// </summary>
    public override Task<Result> LogUserAgent(string? userAgent, string? browser = null, string? version = null,
        string? os = null, string? locale = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogUserAgent), userAgent, browser, version, os, locale, clientDeviceTs);
}
