/*
 * Turns logging requests into track calls and hands them to the batch queue, so a success result
 * means a call was queued, not delivered. Full methods return serviceDisposedTask once disposed;
 * most then build and queue inside a try, where Failed turns an exception into an error result.
 * LogMessage and LogMessageClick need a player id, so they pass a build function to
 * QueueWhenReady, which runs it later. Shorter overloads only forward, with null for the player
 * arguments. The flag given to Queue is writePlayerId: false for message and social calls, true
 * for the others here.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The queueing operations about goods, economy, payments, messages and social actions, counts, performance and
// language: each builds its call with the raw service's factory and queues it.
public partial class BatchedTrackService
{
    /// <summary>
    /// Checks none of its arguments: the factory judges them and returns null to refuse, which
    /// Queue turns into preconditionFailedTask. The caller therefore learns of bad arguments from
    /// the result, not from an exception.
    /// </summary>
    public override Task<Result> LogGoodsPurchase(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null,
        double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null,
        string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null,
        double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null,
        double? freeBalance = null, double? sampleRate = null, string? itemCode = null, string? imageUrl = null,
        DateTime? clientDeviceTs = null)
    {
        // Tested before the trace and the factory call, so a disposed service neither logs nor
        // builds anything. The test takes no lock, so it does not rule out a disposal that starts
        // just after it.
        if (disposed) return serviceDisposedTask;
        try
        {
            // Written before the call is built, so this trace also appears for calls that the
            // factory then refuses. It shows an attempt, not a queued call.
            Log.Trace("LogGoodsPurchase called.");
            // Arguments go by position, and the long runs of string? and double? would accept two
            // swapped values without a compile error, so keep this order in step with the
            // factory's. The ! checks nothing at run time: a null trackService would throw here
            // and end in the catch below.
            return Queue(trackService!.GetTrackCallFactory().CreateGoodsPurchaseTrack(goodsName, goodsType, goodsSubtype, taxonomy,
                amount1, totalAmount, currency1, currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4,
                paidAmount, paidBalance, freeAmount, freeBalance, sampleRate, itemCode, imageUrl, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            // Logs the exception and returns it as an error result in a completed task, so a
            // caller that never awaits the task still leaves a trace of the failure in the log.
            return Failed(e);
        }
    }

    /// <summary>
    /// Takes the same arguments as LogGoodsPurchase up to sampleRate, then useType in place of
    /// itemCode and imageUrl. A change to the shared amounts or currencies usually has to be made
    /// in both methods.
    /// </summary>
    public override Task<Result> LogGoodsUse(string? goodsName, GoodsType goodsType, GoodsSubtype goodsSubtype, Taxonomy? taxonomy = null,
        double? amount1 = null, double? totalAmount = null, string? currency1 = null, string? currency2 = null, string? currency3 = null,
        string? currency4 = null, string? currencyFlow = null, double? value1 = null, double? value2 = null, double? value3 = null,
        double? value4 = null, double? paidAmount = null, double? paidBalance = null, double? freeAmount = null,
        double? freeBalance = null, double? sampleRate = null, string? useType = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogGoodsUse called.");
            return Queue(trackService!.GetTrackCallFactory().CreateGoodsUseTrack(goodsName, goodsType, goodsSubtype, taxonomy, amount1,
                totalAmount, currency1, currency2, currency3, currency4, currencyFlow, value1, value2, value3, value4,
                paidAmount, paidBalance, freeAmount, freeBalance, sampleRate, useType, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Whole-number form, and the one that short calls reach: LogEconomy(5, "gold") binds here
    /// because the arguments after currency1 are optional. When both overloads fit, an int amount1
    /// also prefers this one, since it needs no conversion to double.
    /// </summary>
    public override Task<Result> LogEconomy(int amount1, string? currency1, Taxonomy? taxonomy = null, string? currency2 = null,
        string? currency3 = null, string? currency4 = null, string? currencyFlow = null, int? amount2 = null, int? amount3 = null,
        int? amount4 = null, int? totalAmount = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogEconomy called.");
            return Queue(trackService!.GetTrackCallFactory().CreateEconomyTrack(amount1, currency1, taxonomy, currency2, currency3,
                currency4, currencyFlow, amount2, amount3, amount4, totalAmount, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Fractional form. Everything up to totalAmount is required, so a caller passes null for what
    /// it lacks; only clientDeviceTs may be left out. Giving the other parameters defaults would
    /// change which overload short calls can bind to.
    /// </summary>
    public override Task<Result> LogEconomy(double amount1, string? currency1, Taxonomy? taxonomy, string? currency2, string? currency3,
        string? currency4, string? currencyFlow, double? amount2, double? amount3, double? amount4, double? totalAmount,
        DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogEconomy called.");
            // Reads the same as the call in the int overload, but the double arguments select a
            // different CreateEconomyTrack overload. Changing a parameter type above can therefore
            // silently change which factory method runs.
            return Queue(trackService!.GetTrackCallFactory().CreateEconomyTrack(amount1, currency1, taxonomy, currency2, currency3,
                currency4, currencyFlow, amount2, amount3, amount4, totalAmount, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Both amounts are integers, and amount2 reaches the factory as null when omitted, so an
    /// absent second amount stays distinct from zero.
    /// </summary>
    public override Task<Result> LogPayment(int amount1, string? currency1, Provider provider, string? transId = null, string? status = null,
        string? kingdom = null, string? phylum = null, int? amount2 = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogPayment called.");
            return Queue(trackService!.GetTrackCallFactory().CreatePaymentTrack(amount1, currency1, provider, transId, status, kingdom,
                phylum, amount2, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// All arguments but the timestamp are strings, with version standing between browser and os.
    /// Named arguments are the surest way to skip one of them, because a shifted value still
    /// compiles.
    /// </summary>
    public override Task<Result> LogUserAgent(string? userAgent, string? browser = null, string? version = null, string? os = null,
        string? locale = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogUserAgent called.");
            return Queue(trackService!.GetTrackCallFactory().CreateUserAgentTrack(userAgent, browser, version, os, locale, clientDeviceTs),
                true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Five arguments select the overload below, so this does not call itself. The disposed check
    /// and the error handling live there and need no copy here.
    /// </summary>
    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null) =>
        LogMessageSendKey(sendKey, status, toWidList, clientDeviceTs, null);

    /// <summary>
    /// Has no optional parameters, so a call with four arguments or fewer cannot bind here and goes
    /// to the shorter overload, which supplies a null toPidList.
    /// </summary>
    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList, DateTime? clientDeviceTs,
        IList<Pid>? toPidList)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogMessageSendKey called.");
            // Passes false for writePlayerId, unlike the goods and payment calls. The recipients
            // are given by toWidList and toPidList, either of which may be null when it gets to
            // the factory.
            return Queue(trackService!.GetTrackCallFactory().CreateMessageSendKeyTrack(sendKey, status, toWidList, clientDeviceTs,
                toPidList), false);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The two trailing nulls stand for fromPlayerId and targetPlayerIds. A null fromPlayerId makes
    /// QueueWhenReady fall back to the session's player id, so callers of this form send as the
    /// current player.
    /// </summary>
    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        DateTime? overrideFromTime = null, int? overrideExternalSendId = null, Taxonomy? overrideTaxonomy = null,
        ClientId? overrideToClientId = null, int? overrideToGameId = null, Snid? overrideToSnid = null, string? status = null) =>
        LogMessage(toWidList, channel, sendKey, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, overrideFromTime,
        overrideExternalSendId, overrideTaxonomy, overrideToClientId, overrideToGameId, overrideToSnid, status, null, null);

    /// <summary>
    /// Queues nothing until the client is ready, so the returned task may complete much later than
    /// those of the methods that queue at once. If neither fromPlayerId nor the session gives a
    /// player id, the result is preconditionFailedTask and the factory is not called.
    /// </summary>
    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey, string? overrideKey1,
        string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5, DateTime? overrideFromTime,
        int? overrideExternalSendId, Taxonomy? overrideTaxonomy, ClientId? overrideToClientId, int? overrideToGameId, Snid? overrideToSnid,
        string? status, Pid? fromPlayerId, IList<Pid>? targetPlayerIds)
    {
        if (disposed) return serviceDisposedTask;
        Log.Trace("LogMessage called.");
        // The lambda keeps references to the arguments and reads trackService only when it runs,
        // so a caller must not change toWidList or targetPlayerIds before the task completes. Use
        // the lambda's playerId here, not fromPlayerId, which may still be null. No try is needed
        // around the lambda's body, as QueueWhenReady catches what it throws.
        return QueueWhenReady(playerId => trackService!.GetTrackCallFactory().CreateMessageTrack(toWidList, channel, sendKey, overrideKey1,
            overrideKey2, overrideKey3, overrideKey4, overrideKey5, overrideFromTime, overrideExternalSendId, overrideTaxonomy,
            overrideToClientId, overrideToGameId, overrideToSnid, status, playerId, targetPlayerIds), fromPlayerId);
    }

    /// <summary>
    /// Needs no player id, so unlike LogMessageClick it queues at once and does not wait for the
    /// client to be ready.
    /// </summary>
    public override Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1 = null, string? clickType2 = null,
        string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogMessageClickSendKey called.");
            return Queue(trackService!.GetTrackCallFactory().CreateMessageClickSendKeyTrack(sendKey, clickType1, clickType2, clickType3,
                sendPrimarySnid, sendPrimaryWid, clientDeviceTs), false);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The two trailing nulls stand for targetPlayerId and sendPlayerId. Only the first has a
    /// fallback, the session's player id; the second reaches the factory as null.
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
    /// Waits for the client as LogMessage does. The id that gets the fallback is targetPlayerId,
    /// the player who clicked as far as the call is concerned, while sendPlayerId is optional and
    /// its absence does not stop the call.
    /// </summary>
    public override Task<Result> LogMessageClick(string? sendKey, string? overrideChannel, string? overrideKey1, string? overrideKey2,
        string? overrideKey3, string? overrideKey4, string? overrideKey5, string? clickType1, string? clickType2, string? clickType3,
        Taxonomy? overrideTaxonomy, int? overrideExternalSendId, Snid? overrideFromSnid, Wid? overrideFromWid, Snid? sendPrimarySnid,
        Wid? sendPrimaryWid, DateTime? clientDeviceTs, Pid? targetPlayerId, Pid? sendPlayerId)
    {
        if (disposed) return serviceDisposedTask;
        Log.Trace("LogMessageClick called.");
        // playerId is targetPlayerId when that was given, else the session's id, and is not null
        // when this runs. The two ids sit side by side with the same type, so swapping them would
        // compile and exchange the two players.
        return QueueWhenReady(playerId => trackService!.GetTrackCallFactory().CreateMessageClickTrack(sendKey, overrideChannel,
            overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, clickType1, clickType2, clickType3,
            overrideTaxonomy, overrideExternalSendId, overrideFromSnid, overrideFromWid, sendPrimarySnid, sendPrimaryWid,
            clientDeviceTs, playerId, sendPlayerId), targetPlayerId);
    }

    /// <summary>
    /// Adds a null targetPlayerIds and forwards, leaving targetWidList as the only list of targets.
    /// </summary>
    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null, string? actionObject = null,
        int? amount = null, string? attribute1 = null, bool? sampleByUser = null, double? sampleRate = null,
        ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null, DateTime? clientDeviceTs = null) =>
        LogSocial(action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate, targetClientId, targetGameId,
        targetSnid, clientDeviceTs, null);

    /// <summary>
    /// Targets can be given as Wid values, as Pid values or as both; neither list is checked or
    /// combined here. The call is queued without waiting for the client to be ready.
    /// </summary>
    public override Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy, string? actionObject, int? amount,
        string? attribute1, bool? sampleByUser, double? sampleRate, ClientId? targetClientId, int? targetGameId, Snid? targetSnid,
        DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogSocial called.");
            return Queue(trackService!.GetTrackCallFactory().CreateSocialTrack(action, targetWidList, taxonomy, actionObject, amount,
                attribute1, sampleByUser, sampleRate, targetClientId, targetGameId, targetSnid, clientDeviceTs,
                targetPlayerIds), false);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// A null value is passed on as null and not replaced by zero or one, so what a missing count
    /// means is settled by the factory.
    /// </summary>
    public override Task<Result> LogCount(string counter, long? value = null, Taxonomy? taxonomy = null, string? attribute = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null, string? overrideAppId = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogCount called for counter {0}.", counter);
            return Queue(trackService!.GetTrackCallFactory().CreateCountTrack(counter, value, taxonomy, attribute, sampleByUser,
                sampleRate, overrideFromTime, overrideAppId), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Both lists are optional, and even a call with neither goes to the factory, whose null answer
    /// would become preconditionFailedTask.
    /// </summary>
    public override Task<Result> LogCountDetail(IList<string>? stringValues = null, IList<int>? numberValues = null, bool? sampleByUser = null,
        double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogCountDetail called.");
            return Queue(trackService!.GetTrackCallFactory().CreateCountDetailTrack(stringValues, numberValues, sampleByUser, sampleRate,
                clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The metric is required while value may be null; a null value is passed on as it is, both to
    /// the trace and to the factory.
    /// </summary>
    public override Task<Result> LogPerf(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null, bool? sampleByUser = null,
        double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogPerf called with metric: {0}, value: {1}.", metric, value);
            return Queue(trackService!.GetTrackCallFactory().CreatePerfTrack(metric, value, taxonomy, sampleByUser, sampleRate,
                clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The language is declared non-nullable, but that is only a compile-time promise and is not
    /// tested here. isChanged has three states: null tells the factory that the caller did not say.
    /// </summary>
    public override Task<Result> LogLanguage(string language, int? value1 = null, int? value2 = null, Taxonomy? taxonomy = null,
        bool? isChanged = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogLanguage called with language {0}.", language);
            return Queue(trackService!.GetTrackCallFactory().CreateLanguageTrack(language, value1, value2, taxonomy, isChanged,
                clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }
}
