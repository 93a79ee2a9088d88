/*
 * Declares how message sends and message clicks are turned into track calls, either from full
 * details or from a send key. The abstract forms are what a concrete factory must build. The
 * longer virtual forms add player ids and by default forward to the abstract form of the same name
 * without them. A factory that needs those ids in its calls therefore has to override the longer
 * forms as well.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public abstract partial class TrackCallFactoryBase
{
    /// <summary>
    /// Neither form of this operation takes a client date, unlike the other message operations
    /// here. The defaults are compiled into the caller from the type it calls through, so an
    /// override that declares different ones does not change calls made through this base.
    /// </summary>
    public abstract TrackCallBase? CreateMessageTrack(IList<Wid>? toWidList, string? channel, string? sendKey = null,
        string? abstractKey1 = null, string? abstractKey2 = null, string? abstractKey3 = null, string? abstractKey4 = null,
        string? abstractKey5 = null, DateTime? abstractFromTime = null, int? abstractExternalSendId = null,
        Taxonomy? abstractTaxonomy = null, ClientId? abstractToClientId = null, int? abstractToGameId = null,
        Snid? abstractToSnid = null, string? status = null);

    /// <summary>
    /// None of these parameters has a default, so a caller reaches this form only by supplying all
    /// seventeen. The forwarding call is positional and abstractKey1 to abstractKey5 are all
    /// strings, so a swapped pair would still compile.
    /// </summary>
    public virtual TrackCallBase? CreateMessageTrack(IList<Wid>? toWidList, string? channel, string? sendKey, string? abstractKey1,
        string? abstractKey2, string? abstractKey3, string? abstractKey4, string? abstractKey5, DateTime? abstractFromTime,
        int? abstractExternalSendId, Taxonomy? abstractTaxonomy, ClientId? abstractToClientId, int? abstractToGameId,
        Snid? abstractToSnid, string? status, Pid? fromPlayerId, IList<Pid>? targetPlayerIds) =>
        CreateMessageTrack(toWidList, channel, sendKey, abstractKey1, abstractKey2, abstractKey3, abstractKey4, abstractKey5,
            abstractFromTime, abstractExternalSendId, abstractTaxonomy, abstractToClientId, abstractToGameId, abstractToSnid, status);

    public abstract TrackCallBase? CreateMessageClickSendKeyTrack(string? sendKey, string? clickType1 = null,
        string? clickType2 = null, string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Even sendKey is optional here, whereas the send-key form makes the caller pass one, though
    /// it may be null.
    /// </summary>
    public abstract TrackCallBase? CreateMessageClickTrack(string? sendKey = null, string? abstractChannel = null,
        string? abstractKey1 = null, string? abstractKey2 = null, string? abstractKey3 = null, string? abstractKey4 = null,
        string? abstractKey5 = null, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null,
        Taxonomy? abstractTaxonomy = null, int? abstractExternalSendId = null, Snid? abstractFromSnid = null,
        Wid? abstractFromWid = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Forwards the first seventeen arguments in order and leaves out targetPlayerId and
    /// sendPlayerId. The result, including null for a refused call, is that of the shorter form.
    /// </summary>
    public virtual TrackCallBase? CreateMessageClickTrack(string? sendKey, string? abstractChannel, string? abstractKey1,
        string? abstractKey2, string? abstractKey3, string? abstractKey4, string? abstractKey5, string? clickType1,
        string? clickType2, string? clickType3, Taxonomy? abstractTaxonomy, int? abstractExternalSendId, Snid? abstractFromSnid,
        Wid? abstractFromWid, Snid? sendPrimarySnid, Wid? sendPrimaryWid, DateTime? clientDeviceTs, Pid? targetPlayerId,
        Pid? sendPlayerId) =>
        CreateMessageClickTrack(sendKey, abstractChannel, abstractKey1, abstractKey2, abstractKey3, abstractKey4, abstractKey5,
            clickType1, clickType2, clickType3, abstractTaxonomy, abstractExternalSendId, abstractFromSnid, abstractFromWid,
            sendPrimarySnid, sendPrimaryWid, clientDeviceTs);

    public abstract TrackCallBase? CreateMessageSendKeyTrack(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Passing a fifth argument, even null, selects this form; with four or fewer the abstract one
    /// is called directly. The player ids stop here unless a factory overrides it.
    /// </summary>
    public virtual TrackCallBase? CreateMessageSendKeyTrack(string? sendKey, string? status, IList<Wid>? toWidList,
        DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds) =>
        CreateMessageSendKeyTrack(sendKey, status, toWidList, clientDeviceTs);
}
