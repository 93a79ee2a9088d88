/*
 * Creates the calls for messages sent and for clicks on them. Apart from the click by send key,
 * each kind has a short form with optional parameters and a long form that adds player ids; the
 * short one passes null for those ids. The long form hands Make an API and a lambda over the
 * matching TrackUtils writer. Make runs that lambda before returning, and the result is null when
 * the writer returns false, so callers must expect null.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public partial class JsonTrackCallFactory
{
    /// <summary>
    /// Takes 15 parameters against the long form's 17. A call with only toWidList and channel can
    /// bind here alone, because the long form has no defaults; giving it defaults too would make
    /// such calls ambiguous.
    /// </summary>
    public override TrackCallBase? CreateMessageTrack(IList<Wid>? toWidList, string? channel, string? sendKey = null,
        string? abstractKey1 = null, string? abstractKey2 = null, string? abstractKey3 = null, string? abstractKey4 = null,
        string? abstractKey5 = null, DateTime? abstractFromTime = null, int? abstractExternalSendId = null,
        Taxonomy? abstractTaxonomy = null, ClientId? abstractToClientId = null, int? abstractToGameId = null,
        Snid? abstractToSnid = null, string? status = null) =>
        CreateMessageTrack(toWidList, channel, sendKey, abstractKey1, abstractKey2, abstractKey3, abstractKey4, abstractKey5,
            abstractFromTime, abstractExternalSendId, abstractTaxonomy, abstractToClientId, abstractToGameId, abstractToSnid,
            status, null, null);

    /// <summary>
    /// Seven string parameters stand in a row, from channel to abstractKey5. Swapping two still
    /// compiles and sends a value to the wrong writer parameter, so keep the order equal in the
    /// signature, the short form and the lambda.
    /// </summary>
    public override TrackCallBase? CreateMessageTrack(IList<Wid>? toWidList, string? channel, string? sendKey,
        string? abstractKey1, string? abstractKey2, string? abstractKey3, string? abstractKey4, string? abstractKey5,
        DateTime? abstractFromTime, int? abstractExternalSendId, Taxonomy? abstractTaxonomy, ClientId? abstractToClientId,
        int? abstractToGameId, Snid? abstractToSnid, string? status, Pid? fromPlayerId, IList<Pid>? targetPlayerIds) =>
        Make(TrackApi.LogMessage, json => TrackUtils.WriteMessage(json, toWidList, channel, sendKey, abstractKey1, abstractKey2,
            abstractKey3, abstractKey4, abstractKey5, abstractFromTime, abstractExternalSendId, abstractTaxonomy,
            abstractToClientId, abstractToGameId, abstractToSnid, status, fromPlayerId, targetPlayerIds));

    /// <summary>
    /// Has one form only, as it takes no player ids. Just sendKey must be passed, and it may be
    /// null: the writer's result decides whether a call is made.
    /// </summary>
    public override TrackCallBase? CreateMessageClickSendKeyTrack(string? sendKey, string? clickType1 = null,
        string? clickType2 = null, string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogMessageClickSendKey, json => TrackUtils.WriteMessageClickSendKey(json, sendKey, clickType1, clickType2,
            clickType3, sendPrimarySnid, sendPrimaryWid, clientDeviceTs));

    /// <summary>
    /// Even sendKey is optional here, so a call with no arguments compiles and passes null for all
    /// 19 values of the long form.
    /// </summary>
    public override TrackCallBase? CreateMessageClickTrack(string? sendKey = null, string? abstractChannel = null,
        string? abstractKey1 = null, string? abstractKey2 = null, string? abstractKey3 = null, string? abstractKey4 = null,
        string? abstractKey5 = null, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null,
        Taxonomy? abstractTaxonomy = null, int? abstractExternalSendId = null, Snid? abstractFromSnid = null,
        Wid? abstractFromWid = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null,
        DateTime? clientDeviceTs = null) =>
        CreateMessageClickTrack(sendKey, abstractChannel, abstractKey1, abstractKey2, abstractKey3, abstractKey4, abstractKey5,
            clickType1, clickType2, clickType3, abstractTaxonomy, abstractExternalSendId, abstractFromSnid, abstractFromWid,
            sendPrimarySnid, sendPrimaryWid, clientDeviceTs, null, null);

    /// <summary>
    /// Takes a single targetPlayerId, where CreateMessageTrack takes a list. The two trailing ids
    /// share the type Pid, as the ten leading parameters share string, so the compiler catches no
    /// swap among them.
    /// </summary>
    public override TrackCallBase? CreateMessageClickTrack(string? sendKey, string? abstractChannel, string? abstractKey1,
        string? abstractKey2, string? abstractKey3, string? abstractKey4, string? abstractKey5, string? clickType1,
        string? clickType2, string? clickType3, Taxonomy? abstractTaxonomy, int? abstractExternalSendId, Snid? abstractFromSnid,
        Wid? abstractFromWid, Snid? sendPrimarySnid, Wid? sendPrimaryWid, DateTime? clientDeviceTs, Pid? targetPlayerId,
        Pid? sendPlayerId) =>
        Make(TrackApi.LogMessageClick, json => TrackUtils.WriteMessageClick(json, sendKey, abstractChannel, abstractKey1,
            abstractKey2, abstractKey3, abstractKey4, abstractKey5, clickType1, clickType2, clickType3, abstractTaxonomy,
            abstractExternalSendId, abstractFromSnid, abstractFromWid, sendPrimarySnid, sendPrimaryWid, clientDeviceTs,
            targetPlayerId, sendPlayerId));

    /// <summary>
    /// Four arguments or fewer bind here; a fifth, even a null one, selects the long form.
    /// </summary>
    public override TrackCallBase? CreateMessageSendKeyTrack(string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null) =>
        CreateMessageSendKeyTrack(sendKey, status, toWidList, clientDeviceTs, null);

    /// <summary>
    /// Here status comes second, before the recipient list, whereas CreateMessageTrack puts the
    /// list first and status after the abstract values.
    /// </summary>
    public override TrackCallBase? CreateMessageSendKeyTrack(string? sendKey, string? status, IList<Wid>? toWidList,
        DateTime? clientDeviceTs, IList<Pid>? targetPlayerIds) =>
        Make(TrackApi.LogMessageSendKey, json => TrackUtils.WriteMessageSendKey(json, sendKey, status, toWidList, clientDeviceTs,
            targetPlayerIds));
}
