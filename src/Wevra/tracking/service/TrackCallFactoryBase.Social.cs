/*
 * Declares the calls for social actions, progress, goods, economy, payments and browser details.
 * Concrete factories supply the abstract operations, while two virtual overloads adapt their
 * arguments and hand over to the abstract form of the same name. The social one drops the player
 * ids, and the economy one converts fractional amounts through EconomyAmounts. An override of an
 * abstract form is thus also reached by callers of the longer overload.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public abstract partial class TrackCallFactoryBase
{
    /// <summary>
    /// action and targetWidList must be passed but may be null, so an implementation has to handle
    /// null itself; the compiler only makes callers state them.
    /// </summary>
    public abstract TrackCallBase? CreateSocialTrack(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null,
        string? actionObject = null, int? amount = null, string? attribute1 = null, bool? sampleByUser = null,
        double? sampleRate = null, ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// targetPlayerIds is not forwarded, so by default two calls that differ only in that list
    /// build from identical arguments. Override this form to make the list count.
    /// </summary>
    public virtual TrackCallBase? CreateSocialTrack(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy,
        string? actionObject, int? amount, string? attribute1, bool? sampleByUser, double? sampleRate, ClientId? targetClientId,
        int? targetGameId, Snid? targetSnid, DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds) =>
        CreateSocialTrack(action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate,
            targetClientId, targetGameId, targetSnid, clientDeviceTs);

    /// <summary>
    /// The earlier network id and user id are not nullable, so a caller must know both before
    /// asking for this call.
    /// </summary>
    public abstract TrackCallBase? CreateSocialNetworkTransitionTrack(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateMilestoneTrack(string? milestone, string? value, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateLevelTrack(int level, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Amounts stay fractional here, with no truncation as in the economy form. The long runs of
    /// double? and string? parameters accept misplaced values without a compile error, so named
    /// arguments are the safer way to call it.
    /// </summary>
    public abstract TrackCallBase? CreateGoodsPurchaseTrack(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? itemCode = null, string? imageUrl = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// The parameters match CreateGoodsPurchaseTrack up to sampleRate and then differ: useType
    /// stands where itemCode does there. Both are strings, so a positional call copied from one to
    /// the other can compile with the wrong meaning.
    /// </summary>
    public abstract TrackCallBase? CreateGoodsUseTrack(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype,
        Taxonomy? taxonomy = null, double? amount1 = null, double? totalAmount = null, string? currency1 = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        double? value1 = null, double? value2 = null, double? value3 = null, double? value4 = null, double? paidAmount = null,
        double? paidBalance = null, double? freeAmount = null, double? freeBalance = null, double? sampleRate = null,
        string? useType = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// The fractional overload ends here: it passes an int first amount, which makes overload
    /// resolution prefer this form and keeps it from calling itself. For example 2.9 arrives as 2,
    /// -2.9 as -2, 3000000000 as 2147483647, and an absent optional amount stays null instead of
    /// becoming 0.
    /// </summary>
    public abstract TrackCallBase? CreateEconomyTrack(int amount1, string? currency1, Taxonomy? taxonomy = null,
        string? currency2 = null, string? currency3 = null, string? currency4 = null, string? currencyFlow = null,
        int? amount2 = null, int? amount3 = null, int? amount4 = null, int? totalAmount = null, DateTime? clientDeviceTs = null);

    /// <summary>Makes every amount whole (toward zero, held to the 32-bit range) and reaches the whole-amount form.</summary>
    public virtual TrackCallBase? CreateEconomyTrack(double amount1, string? currency1, Taxonomy? taxonomy, string? currency2,
        string? currency3, string? currency4, string? currencyFlow, double? amount2, double? amount3, double? amount4,
        double? totalAmount, DateTime? clientDeviceTs = null) =>
        CreateEconomyTrack(EconomyAmounts.Truncate(amount1), currency1, taxonomy, currency2, currency3, currency4, currencyFlow,
            EconomyAmounts.Truncate(amount2), EconomyAmounts.Truncate(amount3), EconomyAmounts.Truncate(amount4),
            EconomyAmounts.Truncate(totalAmount), clientDeviceTs);

    /// <summary>
    /// Amounts are whole numbers only, with no fractional overload to convert them. The two
    /// taxonomy levels come as separate strings, not as a Taxonomy.
    /// </summary>
    public abstract TrackCallBase? CreatePaymentTrack(int amount1, string? currency1, Provider provider, string? transId = null,
        string? status = null, string? kingdom = null, string? phylum = null, int? amount2 = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateUserAgentTrack(string? userAgent, string? browser = null, string? version = null,
        string? os = null, string? locale = null, DateTime? clientDeviceTs = null);
}
