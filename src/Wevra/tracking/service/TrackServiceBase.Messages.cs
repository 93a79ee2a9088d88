/*
 * Declares the message side of the tracking contract: making and remaking send keys, and logging
 * messages, clicks and social actions. Overload pairs forward in two opposite directions. For send
 * keys, the short overload fills in null player ids and calls the abstract long one. For the log
 * operations, the long overload leaves the player ids out and calls the abstract short one. A
 * subclass therefore implements the abstract end of each pair, and overrides the long log
 * overloads if it is to report player ids.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public abstract partial class TrackServiceBase
{
    /// <summary>The short form reaches the long one with the three player ids absent.</summary>
    public virtual Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy = null, int? externalSendId = null,
        ClientId? fromClientId = null, ClientId? toClientId = null, int? toGameId = null, Snid? toSnid = null, Wid? toWid = null) =>
        BuildSendKey(channel, taxonomy, externalSendId, fromClientId, toClientId, toGameId, toSnid, toWid, null, null, null);

    /// <summary>
    /// All eleven parameters are required, so a call that leaves any out binds to the short
    /// overload and arrives here with the last three null. An implementation must accept null for
    /// those ids.
    /// </summary>
    public abstract Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId, ClientId? fromClientId,
        ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId, Pid? targetPlayerId, Pid? sendPlayerId);

    /// <summary>The short form reaches the long one with the three player ids absent.</summary>
    public virtual Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel = null, Taxonomy? overrideTaxonomy = null,
        int? overrideExternalSendId = null, string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null,
        string? overrideKey4 = null, string? overrideKey5 = null, bool? setNewSendTime = null, ClientId? overrideFromClientId = null,
        ClientId? overrideToClientId = null, int? overrideToGameId = null, Snid? overrideToSnid = null, Wid? overrideToWid = null) =>
        RebuildSendKey(sendKeyOld, overrideChannel, overrideTaxonomy, overrideExternalSendId, overrideKey1, overrideKey2, overrideKey3,
            overrideKey4, overrideKey5, setNewSendTime, overrideFromClientId, overrideToClientId, overrideToGameId, overrideToSnid,
            overrideToWid, null, null, null);

    /// <summary>
    /// The defaults live on the short overload: RebuildSendKey(oldKey, "email") arrives here with
    /// sixteen nulls after the channel. An implementation has to read null as not supplied, also
    /// for setNewSendTime, where null is distinct from false.
    /// </summary>
    public abstract Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4,
        string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId, Pid? overrideSendPlayerId);

    /// <summary>
    /// Both overloads end here: a call with up to four arguments binds directly, and the
    /// five-argument one forwards to it.
    /// </summary>
    public abstract Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Without defaults, this overload is chosen only when a fifth argument is written out. Its
    /// body does not pass toPidList on, so a subclass that reports player ids must override it. The
    /// inner call has four arguments and so cannot bind back to this method.
    /// </summary>
    public virtual Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList, DateTime? clientDeviceTs,
        IList<Pid>? toPidList) =>
        LogMessageSendKey(sendKey, status, toWidList, clientDeviceTs);

    /// <summary>
    /// Only the recipients and the channel must be written out, and both may be null. The five
    /// override keys are neighbouring strings, so a shifted positional argument still compiles;
    /// named arguments avoid that.
    /// </summary>
    public abstract Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        DateTime? overrideFromTime = null, int? overrideExternalSendId = null, Taxonomy? overrideTaxonomy = null,
        ClientId? overrideToClientId = null, int? overrideToGameId = null, Snid? overrideToSnid = null, string? status = null);

    /// <summary>
    /// Takes seventeen arguments and forwards the first fifteen in the same order; fromPlayerId and
    /// targetPlayerIds stop here unless a subclass overrides this method. A parameter added to the
    /// abstract overload must be added to this call too, or its default is used silently.
    /// </summary>
    public virtual Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey, string? overrideKey1,
        string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5, DateTime? overrideFromTime,
        int? overrideExternalSendId, Taxonomy? overrideTaxonomy, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, string? status, Pid? fromPlayerId, IList<Pid>? targetPlayerIds) =>
        LogMessage(toWidList, channel, sendKey, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, overrideFromTime,
            overrideExternalSendId, overrideTaxonomy, overrideToClientId, overrideToGameId, overrideToSnid, status);

    /// <summary>
    /// Identifies the message by its send key alone; LogMessageClick is the variant that also
    /// accepts a channel, keys and taxonomy as overrides.
    /// </summary>
    public abstract Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1 = null, string? clickType2 = null,
        string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Every parameter is optional, so even a call with no arguments compiles and reaches the
    /// implementation with nulls throughout, including a null sendKey.
    /// </summary>
    public abstract Task<Result> LogMessageClick(string? sendKey = null, string? overrideChannel = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        string? clickType1 = null, string? clickType2 = null, string? clickType3 = null, Taxonomy? overrideTaxonomy = null,
        int? overrideExternalSendId = null, Snid? overrideFromSnid = null, Wid? overrideFromWid = null, Snid? sendPrimarySnid = null,
        Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Forwards seventeen of its nineteen arguments, leaving out targetPlayerId and sendPlayerId.
    /// An override of the abstract overload is reached by both kinds of call, while an override of
    /// this one sees just the calls that write out the player ids.
    /// </summary>
    public virtual Task<Result> LogMessageClick(string? sendKey, string? overrideChannel, string? overrideKey1, string? overrideKey2,
        string? overrideKey3, string? overrideKey4, string? overrideKey5, string? clickType1, string? clickType2, string? clickType3,
        Taxonomy? overrideTaxonomy, int? overrideExternalSendId, Snid? overrideFromSnid, Wid? overrideFromWid, Snid? sendPrimarySnid,
        Wid? sendPrimaryWid, DateTime? clientDeviceTs, Pid? targetPlayerId, Pid? sendPlayerId) =>
        LogMessageClick(sendKey, overrideChannel, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5, clickType1,
            clickType2, clickType3, overrideTaxonomy, overrideExternalSendId, overrideFromSnid, overrideFromWid, sendPrimarySnid,
            sendPrimaryWid, clientDeviceTs);

    /// <summary>
    /// The target list has no default, so a caller must pass it even when it is null; an
    /// implementation has to handle null as well as an empty list.
    /// </summary>
    public abstract Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null, string? actionObject = null,
        int? amount = null, string? attribute1 = null, bool? sampleByUser = null, double? sampleRate = null,
        ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Forwards twelve arguments and leaves targetPlayerIds out, so targets given only as player
    /// ids do not reach the abstract overload unless a subclass overrides this method.
    /// </summary>
    public virtual Task<Result> LogSocial(string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy, string? actionObject,
        int? amount, string? attribute1, bool? sampleByUser, double? sampleRate, ClientId? targetClientId, int? targetGameId,
        Snid? targetSnid, DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds) =>
        LogSocial(action, targetWidList, taxonomy, actionObject, amount, attribute1, sampleByUser, sampleRate, targetClientId,
            targetGameId, targetSnid, clientDeviceTs);
}
