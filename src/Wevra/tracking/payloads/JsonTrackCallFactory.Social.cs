/*
 * Creates the calls for social actions, progress, goods, economy, payments and user agents. Each
 * method captures its arguments in a lambda over one TrackUtils writer and passes it to Make with
 * the matching API; a false result from the writer becomes a null call. Two kinds have a second
 * overload: the short social form adds a null player list, and the whole-number economy form
 * widens its amounts before the double form writes them. No range or null checks are made here, so
 * arguments reach the writers as given.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public partial class JsonTrackCallFactory
{
    /// <summary>
    /// Passes null for the player ids. Twelve parameters against thirteen keep the overloads apart:
    /// naming a list of players, or null in its place, selects the long form.
    /// </summary>
    public override TrackCallBase? CreateSocialTrack(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null,
        string? actionObject = null, int? amount = null, string? attribute1 = null, bool? sampleByUser = null,
        double? sampleRate = null, ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null,
        DateTime? clientDeviceTs = null) =>
        CreateSocialTrack(action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate,
            targetClientId, targetGameId, targetSnid, clientDeviceTs, null);

    /// <summary>
    /// Order matters between the neighbours: amount and targetGameId are both int?, and action,
    /// actionObject and attribute1 are all strings, so a reordered signature could still compile
    /// against old positional calls.
    /// </summary>
    public override TrackCallBase? CreateSocialTrack(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy,
        string? actionObject, int? amount, string? attribute1, bool? sampleByUser, double? sampleRate, ClientId? targetClientId,
        int? targetGameId, Snid? targetSnid, DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds) =>
        Make(TrackApi.LogSocial, json => TrackUtils.WriteSocial(json, action, targetWidList, taxonomy, actionObject, amount,
            attribute1, sampleByUser, sampleRate, targetClientId, targetGameId, targetSnid, clientDeviceTs, targetPlayerIds));

    /// <summary>
    /// Both prior values are required, unlike the optional ids of the other social calls: a
    /// transition cannot be created without naming what came before it.
    /// </summary>
    public override TrackCallBase? CreateSocialNetworkTransitionTrack(Snid priorSnid, Wid priorWid,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogSocialNetworkTransition, json => TrackUtils.WriteSocialNetworkTransition(json, priorSnid, priorWid,
            clientDeviceTs));

    /// <summary>
    /// Both strings must be passed but may be null; the null reaches WriteMilestone, whose result
    /// decides between a call and null.
    /// </summary>
    public override TrackCallBase? CreateMilestoneTrack(string? milestone, string? value, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogMilestone, json => TrackUtils.WriteMilestone(json, milestone, value, clientDeviceTs));

    /// <summary>
    /// The level is a plain int, so it cannot be left out, and zero or a negative number is passed
    /// on unchanged.
    /// </summary>
    public override TrackCallBase? CreateLevelTrack(int level, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogLevel, json => TrackUtils.WriteLevel(json, level, clientDeviceTs));

    /// <summary>
    /// Shares its first twenty parameters, goodsName to sampleRate, with CreateGoodsUseTrack, and
    /// differs only in the tail: itemCode and imageUrl here, useType there. Nine of them in a row,
    /// value1 to sampleRate, are double?, so named arguments are the surer way to set just a few.
    /// </summary>
    public override TrackCallBase? CreateGoodsPurchaseTrack(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? itemCode = null, string? imageUrl = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogGoodsPurchase, json => TrackUtils.WriteGoodsPurchase(json, goodsName, goodsType, goodsSubtype, taxonomy,
            amount1, totalAmount, currency1, currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4,
            paidAmount, paidBalance, freeAmount, freeBalance, sampleRate, itemCode, imageUrl, clientDeviceTs));

    /// <summary>
    /// Position 21 is useType here but itemCode in the purchase form, both strings. A positional
    /// call moved from one method to the other can therefore compile with a different meaning.
    /// </summary>
    public override TrackCallBase? CreateGoodsUseTrack(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? useType = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogGoodsUse, json => TrackUtils.WriteGoodsUse(json, goodsName, goodsType, goodsSubtype, taxonomy, amount1,
            totalAmount, currency1, currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4, paidAmount,
            paidBalance, freeAmount, freeBalance, sampleRate, useType, clientDeviceTs));

    /// <summary>Widens every amount to a double: economy payloads always carry doubles.</summary>
    public override TrackCallBase? CreateEconomyTrack(int amount1, string? currency1, Taxonomy? taxonomy = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        int? amount2 = null, int? amount3 = null, int? amount4 = null, int? totalAmount = null,
        DateTime? clientDeviceTs = null) =>
        CreateEconomyTrack((double)amount1, currency1, taxonomy, currency2, currency3, currency4, currencyFlow,
            EconomyAmounts.Widen(amount2), EconomyAmounts.Widen(amount3), EconomyAmounts.Widen(amount4),
            EconomyAmounts.Widen(totalAmount), clientDeviceTs);

    /// <summary>
    /// Only clientDeviceTs is optional, so a fractional amount needs all eleven leading arguments.
    /// For example, (5, "gold") binds to the whole-number form, which passes 5.0 on to this one,
    /// while (5.5, "gold") does not compile. Widening loses nothing, as a double holds each int
    /// exactly.
    /// </summary>
    public override TrackCallBase? CreateEconomyTrack(double amount1, string? currency1, Taxonomy? taxonomy, string? currency2,
        string? currency3, string? currency4, string? currencyFlow, double? amount2, double? amount3, double? amount4,
        double? totalAmount, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogEconomy, json => TrackUtils.WriteEconomy(json, amount1, currency1, taxonomy, currency2, currency3,
            currency4, currencyFlow, amount2, amount3, amount4, totalAmount, clientDeviceTs));

    /// <summary>
    /// Amounts stay int here, with no widening as in the economy call. The taxonomy is given as two
    /// separate strings, kingdom and phylum, instead of a Taxonomy value.
    /// </summary>
    public override TrackCallBase? CreatePaymentTrack(int amount1, string? currency1, Provider provider, string? transId = null,
        string? status = null, string? kingdom = null, string? phylum = null, int? amount2 = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogPayment, json => TrackUtils.WritePayment(json, amount1, currency1, provider, transId, status, kingdom,
            phylum, amount2, clientDeviceTs));

    /// <summary>
    /// Nothing is parsed from userAgent: browser, version, os and locale reach the writer only if
    /// the caller supplies them. All five are strings, so their order must match the writer's.
    /// </summary>
    public override TrackCallBase? CreateUserAgentTrack(string? userAgent, string? browser = null, string? version = null,
        string? os = null, string? locale = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogUserAgent, json => TrackUtils.WriteUserAgent(json, userAgent, browser, version, os, locale,
            clientDeviceTs));
}
