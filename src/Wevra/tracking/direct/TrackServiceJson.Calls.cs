/*
 * Sends one tracking call per request, each to its own "/track/..." path. A call raises its hook,
 * fills a fresh request through the matching TrackUtils writer and passes it to FinishStandard; a
 * writer that returns false ends the call with the stored precondition task, and a thrown
 * exception becomes the result of ExceptionTask. The short LogMessageSendKey, LogMessage,
 * LogMessageClick and LogSocial forms do none of this themselves and only forward to a longer
 * overload. The track type, the writer and the path name the same call and have to be changed
 * together.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The standard single calls about goods, payments, messages and social actions, counts, performance, language and
// friends: trace, hook, payload, identity members, post.
public partial class TrackServiceJson
{
    /// <summary>
    /// Optional arguments go to the writer exactly as received, so null stays null and is not
    /// turned into zero here. The long run of neighbouring double and string parameters is passed
    /// by position: swapping two of the same type still compiles but sends the values under each
    /// other's names.
    /// </summary>
    public override Task<Result> LogGoodsPurchase(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null,
        double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null,
        string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null,
        double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null,
        double? freeBalance = null, double? sampleRate = null, string? itemCode = null, string? imageUrl = null,
        DateTime? clientDeviceTs = null)
    {
        // The block starts before the trace, so a failure in logging, in a hook handler or in
        // building the request also comes back as a task instead of being thrown at the caller.
        try
        {
            Log.Trace("LogGoodsPurchase called.");
            // Raised before the arguments are checked, so a call that the writer rejects has still
            // been counted as generated.
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogGoodsPurchase.TrackType, 1);
            var request = NewRequest();
            // False means the arguments were rejected; the partly written request is dropped and
            // nothing is posted.
            if (!TrackUtils.WriteGoodsPurchase(request, goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1,
                currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance,
                freeAmount, freeBalance, sampleRate, itemCode, imageUrl, clientDeviceTs)) return preconditionFailedTask;
            // The request is handed over still open, with only the call's own members in it.
            // Closing the object here would leave no room for the members that are added
            // afterwards.
            return FinishStandard(request, "/track/logGoodsPurchase");
        }
        catch (Exception e)
        {
            // Catches only what is thrown before the task is returned. The task is not awaited
            // here, so a later failure inside it reaches the caller through the task itself.
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Takes the same amounts and currencies as a purchase, but ends in useType where the purchase
    /// has itemCode and imageUrl. A change to the shared part of the list usually has to be made in
    /// both methods and both writers.
    /// </summary>
    public override Task<Result> LogGoodsUse(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null,
        double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null,
        string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null,
        double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null,
        double? freeBalance = null, double? sampleRate = null, string? useType = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogGoodsUse called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogGoodsUse.TrackType, 1);
            var request = NewRequest();
            // Uses its own writer, so the rules that reject a use can differ from those for a
            // purchase.
            if (!TrackUtils.WriteGoodsUse(request, goodsName, goodsType, goodsSubtype, taxonomy, amount1, totalAmount, currency1,
                currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4, paidAmount, paidBalance,
                freeAmount, freeBalance, sampleRate, useType, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logGoodsUse");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The amount is a required whole number and is passed on without scaling: 499 reaches the
    /// writer as 499, with no currency unit applied here. The second amount may be null, which is
    /// distinct from 0.
    /// </summary>
    public override Task<Result> LogPayment(int amount1, string? currency1, Provider provider, string? transId = null, string? status = null,
        string? kingdom = null, string? phylum = null, int? amount2 = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogPayment called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogPayment.TrackType, 1);
            var request = NewRequest();
            // Currency may be null by its type, so whether a payment without one is acceptable is
            // decided by this writer's result.
            if (!TrackUtils.WritePayment(request, amount1, currency1, provider, transId, status, kingdom, phylum, amount2,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logPayment");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Browser, version and system are taken only from the arguments. Nothing in this method
    /// derives them from userAgent, so a caller who has just the raw text passes null for the rest.
    /// </summary>
    public override Task<Result> LogUserAgent(string? userAgent, string? browser = null, string? version = null, string? os = null,
        string? locale = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogUserAgent called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogUserAgent.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteUserAgent(request, userAgent, browser, version, os, locale,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logUserAgent");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The fifth argument, null, selects the longer overload. Without it the call would bind to
    /// this same method and recurse until the stack overflows.
    /// </summary>
    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null) =>
        LogMessageSendKey(sendKey, status, toWidList, clientDeviceTs, null);

    /// <summary>
    /// Forwards its fifteen arguments plus two nulls, and those nulls are what lead to the
    /// seventeen-argument overload. The five override keys are neighbours of one type, so their
    /// order has to be kept by eye.
    /// </summary>
    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        DateTime? overrideFromTime = null, int? overrideExternalSendId = null, Taxonomy? overrideTaxonomy = null,
        ClientId? overrideToClientId = null, int? overrideToGameId = null, Snid? overrideToSnid = null, string? status = null) =>
        LogMessage(toWidList, channel, sendKey, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, overrideFromTime,
        overrideExternalSendId, overrideTaxonomy, overrideToClientId, overrideToGameId, overrideToSnid, status, null, null);

    /// <summary>
    /// Seventeen arguments go on with two nulls added, giving nineteen. Keys and click types are
    /// all strings passed by position, so a parameter inserted in the middle must be inserted at
    /// the same place in the forwarded list.
    /// </summary>
    public override Task<Result> LogMessageClick(string? sendKey = null, string? overrideChannel = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        string? clickType1 = null, string? clickType2 = null, string? clickType3 = null, Taxonomy? overrideTaxonomy = null,
        int? overrideExternalSendId = null, Snid? overrideFromSnid = null, Wid? overrideFromWid = null, Snid? sendPrimarySnid = null,
        Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null) =>
        LogMessageClick(sendKey, overrideChannel, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, clickType1, clickType2,
        clickType3, overrideTaxonomy, overrideExternalSendId, overrideFromSnid, overrideFromWid, sendPrimarySnid, sendPrimaryWid,
        clientDeviceTs, null, null);

    /// <summary>
    /// For callers that identify targets by Wid only; the added null stands for targetPlayerIds in
    /// the overload below.
    /// </summary>
    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null, string? actionObject = null,
        int? amount = null, string? attribute1 = null, bool? sampleByUser = null, double? sampleRate = null,
        ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null, DateTime? clientDeviceTs = null) =>
        LogSocial(action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate, targetClientId, targetGameId,
        targetSnid, clientDeviceTs, null);

    /// <summary>
    /// Has no default values, so all thirteen arguments must be given. That keeps the two overloads
    /// apart: twelve or fewer arguments bind to the form above, thirteen to this one.
    /// </summary>
    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy, string? actionObject, int? amount,
        string? attribute1, bool? sampleByUser, double? sampleRate, ClientId? targetClientId, int? targetGameId, Snid? targetSnid,
        DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds)
    {
        try
        {
            Log.Trace("LogSocial called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogSocial.TrackType, 1);
            var request = NewRequest();
            // Both target lists may be null or empty when they arrive here; this writer's result
            // decides whether the action can be sent without them.
            if (!TrackUtils.WriteSocial(request, action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser,
                sampleRate, targetClientId, targetGameId, targetSnid, clientDeviceTs,
                targetPlayerIds)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logSocial");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The value is a nullable long, so counts beyond the int range fit, and an omitted value
    /// arrives at the writer as null and not as 1 or 0. The non-null annotation on counter is a
    /// compile-time hint only; no check is made here at run time.
    /// </summary>
    public override Task<Result> LogCount(string counter, long? value = null, Taxonomy? taxonomy = null, string? attribute = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null, string? overrideAppId = null)
    {
        try
        {
            Log.Trace("LogCount called for counter {0}.", counter);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogCount.TrackType, 1);
            var request = NewRequest();
            // The override time and application id are passed on untouched; null means that the
            // caller gave no override.
            if (!TrackUtils.WriteCount(request, counter, value, taxonomy, attribute, sampleByUser, sampleRate, overrideFromTime,
                overrideAppId)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logCount");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Every parameter is optional, so a call with no arguments compiles and reaches the writer
    /// with nothing but nulls.
    /// </summary>
    public override Task<Result> LogCountDetail(IList<string>? stringValues = null, IList<int>? numberValues = null, bool? sampleByUser = null,
        double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogCountDetail called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogCountDetail.TrackType, 1);
            var request = NewRequest();
            // The two lists are handed over separately, and their lengths are not compared here.
            if (!TrackUtils.WriteCountDetail(request, stringValues, numberValues, sampleByUser, sampleRate,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logCountDetail");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The metric is required but the value is not; a null value is traced and forwarded as null,
    /// so it stays distinguishable from a measured 0.
    /// </summary>
    public override Task<Result> LogPerf(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null, bool? sampleByUser = null,
        double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogPerf called with metric: {0}, value: {1}.", metric, value);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogPerf.TrackType, 1);
            var request = NewRequest();
            // Sampling arguments are only forwarded. This method itself drops no call because of
            // sampleRate.
            if (!TrackUtils.WritePerf(request, metric, value, taxonomy, sampleByUser, sampleRate,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logPerf");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The isChanged flag has three states: null says nothing about a change, while false states
    /// that there was none. Replacing null with false would alter what is reported.
    /// </summary>
    public override Task<Result> LogLanguage(string language, int? value1 = null, int? value2 = null, Taxonomy? taxonomy = null,
        bool? isChanged = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogLanguage called with language {0}.", language);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogLanguage.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteLanguage(request, language, value1, value2, taxonomy, isChanged,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logLanguage");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The count is a plain int, so 0 friends is a real value to report and not a sign of a missing
    /// argument.
    /// </summary>
    public override Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogNumFriends called with metric {0}.", metric);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogNumFriends.TrackType, 1);
            var request = NewRequest();
            // No range check precedes this, so a negative count also gets as far as the writer.
            if (!TrackUtils.WriteNumFriends(request, metric, numFriends, experimentName, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logNumFriends");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Taxonomy and the Wid list have no defaults, so a caller without them must pass null
    /// explicitly. Friends can be given as Wids, as player ids or as both.
    /// </summary>
    public override Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList, int? friendGameId = null,
        DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null)
    {
        try
        {
            Log.Trace("LogAppFriend called with action {0}.", action);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogAppFriend.TrackType, 1);
            var request = NewRequest();
            // Neither friend list is converted into the other; both go to the writer, whose result
            // decides whether the combination is accepted.
            if (!TrackUtils.WriteAppFriend(request, action, taxonomy, friendWidList, friendGameId, clientDeviceTs,
                friendPlayerIds)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logAppFriend");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }
}
