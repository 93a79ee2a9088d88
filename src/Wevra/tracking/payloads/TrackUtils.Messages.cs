/*
 * Builds the JSON payloads for making and rebuilding send keys, for messages and the clicks on
 * them, and for social actions. The public methods check first, return false before a member is
 * put if a check fails, and then fill the caller's fragment. Replacement values go under override
 * names: their taxonomy through WriteOverrideTaxonomy, and the five override keys through
 * PutOverrideKeys. Where wids and player ids come as two lists, their lengths are compared, but
 * the message methods treat an empty list as absent and WriteSocial does not.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using K = Wevra.Wdk.Services.Track.TrackServiceConstants;

namespace Wevra.Wdk.Services.Track;

public static partial class TrackUtils
{
    /// <summary>The build-send-key request: no "clientDeviceTs"; the taxonomy right after "channel".</summary>
    public static bool WriteBuildSendKey(JsonFragment? json, string? channel, Taxonomy? taxonomy = null, int? externalSendId = null,
        ClientId? fromClientId = null, ClientId? toClientId = null, int? toGameId = null, Snid? toSnid = null, Wid? toWid = null,
        Pid? fromPlayerId = null, Pid? targetPlayerId = null, Pid? sendPlayerId = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        // channel is put even when null, since only the fragment is checked; the members after the
        // taxonomy are optional.
        json!.Put(K.Channel, channel);
        WriteTaxonomy(json, taxonomy);
        PutIfSet(json, K.ExternalSendId, externalSendId);
        PutIfSet(json, K.FromClientID, fromClientId);
        PutIfSet(json, K.ToClientId, toClientId);
        PutIfSet(json, K.ToGameId, toGameId);
        PutIfSet(json, K.ToSnid, toSnid);
        // No text flag is passed for this id, unlike fromWid in WriteVisit, so the two payloads
        // carry account ids in different forms.
        PutIfSet(json, K.ToWid, toWid);
        PutIfSet(json, K.FromPlayerId, fromPlayerId);
        PutIfSet(json, K.TargetPlayerId, targetPlayerId);
        PutIfSet(json, K.SendPlayerId, sendPlayerId);
        return true;
    }

    /// <summary>The rebuild-send-key request: no "clientDeviceTs"; the override levels right after "sendKeyOld".</summary>
    public static bool WriteRebuildSendKey(JsonFragment? json, string? sendKeyOld, string? overrideChannel = null,
        Taxonomy? overrideTaxonomy = null, int? overrideExternalSendId = null, string? overrideKey1 = null,
        string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null, string? overrideKey5 = null,
        bool? setNewSendTime = null, ClientId? overrideFromClientId = null, ClientId? overrideToClientId = null,
        int? overrideToGameId = null, Snid? overrideToSnid = null, Wid? overrideToWid = null, Pid? overrideFromPlayerId = null,
        Pid? overrideTargetPlayerId = null, Pid? overrideSendPlayerId = null)
    {
        // A rebuild starts from an existing key, so sendKeyOld is the one required string. The
        // other arguments are replacements, and leaving them all out is still a valid call.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(sendKeyOld, "!string.IsNullOrEmpty(sendKeyOld)");
        if (!checks.IsSuccessful) return false;

        // The old key goes under K.OverrideSendKey, not under K.SendKey, which the message and
        // click methods use for theirs.
        json!.Put(K.OverrideSendKey, sendKeyOld);
        WriteOverrideTaxonomy(json, overrideTaxonomy);
        PutIfSet(json, K.OverrideChannel, overrideChannel);
        PutIfSet(json, K.OverrideExternalSendId, overrideExternalSendId);
        // setNewSendTime is a nullable bool, so a caller can leave the choice open by passing null
        // as well as asking for true or false.
        PutIfSet(json, K.SetNewSendTime, setNewSendTime);
        PutOverrideKeys(json, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5);
        PutIfSet(json, K.OverrideFromClientId, overrideFromClientId);
        PutIfSet(json, K.OverrideToClientId, overrideToClientId);
        PutIfSet(json, K.OverrideToGameId, overrideToGameId);
        PutIfSet(json, K.OverrideToSnid, overrideToSnid);
        PutIfSet(json, K.OverrideToWid, overrideToWid);
        PutIfSet(json, K.OverrideFromPlayerId, overrideFromPlayerId);
        PutIfSet(json, K.OverrideTargetPlayerId, overrideTargetPlayerId);
        PutIfSet(json, K.OverrideSendPlayerId, overrideSendPlayerId);
        return true;
    }

    /// <summary>
    /// Reports a status for a message known by its send key. The key must be non-empty; both
    /// recipient lists may be left out.
    /// </summary>
    public static bool WriteMessageSendKey(JsonFragment? json, string? sendKey, string? status, IList<Wid>? toWidList = null,
        DateTime? clientDeviceTs = null, IList<Pid>? toPidList = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(sendKey, "NotNullOrEmpty(sendKey)");
        // Lengths matter only when both lists have items: 2 wids with 2 player ids pass, 2 with 3
        // fail, and 2 with an empty or null list pass. The right-hand side runs only after both
        // patterns have matched, so neither Count is read on a null list.
        checks.True(!(toWidList is { Count: > 0 } && toPidList is { Count: > 0 }) || toWidList.Count == toPidList.Count,
            "Length of Pid and Wid arrays should be the same");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.SendKey, sendKey);
        // status is put without a null test here, while WriteMessage hands its own status to
        // PutIfSet.
        json.Put(K.Status, status);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.ToWIDList, toWidList);
        PutIfSet(json, K.TargetPlayerIds, toPidList);
        return true;
    }

    /// <summary>For this API the client date is the override time; the override levels come last.</summary>
    public static bool WriteMessage(JsonFragment? json, IList<Wid>? toWidList, string? channel, string? sendKey = null,
        string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null,
        string? overrideKey5 = null, DateTime? overrideFromTime = null, int? overrideExternalSendId = null,
        Taxonomy? overrideTaxonomy = null, ClientId? overrideToClientId = null, int? overrideToGameId = null,
        Snid? overrideToSnid = null, string? status = null, Pid? fromPlayerId = null, IList<Pid>? targetPlayerIds = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        // The rule is the one in WriteMessageSendKey, so a message with no recipients in either
        // list is also accepted. Change both places if the pairing rule changes.
        checks.True(!(toWidList is { Count: > 0 } && targetPlayerIds is { Count: > 0 }) || toWidList.Count == targetPlayerIds.Count,
            "Length of toWidList and targetPlayerIds arrays should be the same");
        if (!checks.IsSuccessful) return false;

        // A null channel is not refused and is still put; sendKey, by contrast, is optional and
        // goes through PutIfSet.
        json!.Put(K.Channel, channel);
        PutTs(json, overrideFromTime);
        PutIfSet(json, K.SendKey, sendKey);
        PutOverrideKeys(json, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5);
        // These members take the override constants that WriteRebuildSendKey uses too, so renaming
        // one of them changes both payloads. status and the ids after it use the plain names.
        PutIfSet(json, K.OverrideExternalSendId, overrideExternalSendId);
        PutIfSet(json, K.OverrideToClientId, overrideToClientId);
        PutIfSet(json, K.OverrideToGameId, overrideToGameId);
        PutIfSet(json, K.OverrideToSnid, overrideToSnid);
        PutIfSet(json, K.Status, status);
        PutIfSet(json, K.FromPlayerId, fromPlayerId);
        PutIfSet(json, K.TargetPlayerIds, targetPlayerIds);
        PutIfSet(json, K.ToWIDList, toWidList);
        WriteOverrideTaxonomy(json, overrideTaxonomy);
        return true;
    }

    /// <summary>
    /// Records a click on a message whose send key is known, so the key is required and there are
    /// no override arguments. WriteMessageClick covers the click for which the key may be missing.
    /// </summary>
    public static bool WriteMessageClickSendKey(JsonFragment? json, string? sendKey, string? clickType1 = null,
        string? clickType2 = null, string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null,
        DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(sendKey, "!string.IsNullOrEmpty(sendKey)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.SendKey, sendKey);
        PutTs(json, clientDeviceTs);
        PutClickTypes(json, clickType1, clickType2, clickType3);
        // The constant for the network is named SendPrimarySn, while the one for the account is
        // SendPrimaryWid. WriteMessageClick uses the same pair.
        PutIfSet(json, K.SendPrimarySn, sendPrimarySnid);
        PutIfSet(json, K.SendPrimaryWid, sendPrimaryWid);
        return true;
    }

    /// <summary>
    /// sendKey is optional here, and the overrides let a caller describe the message by channel,
    /// keys, taxonomy and sender. None of them is checked, so a click that carries no such detail
    /// is also accepted.
    /// </summary>
    public static bool WriteMessageClick(JsonFragment? json, string? sendKey = null, string? overrideChannel = null,
        string? overrideKey1 = null, string? overrideKey2 = null, string? overrideKey3 = null, string? overrideKey4 = null,
        string? overrideKey5 = null, string? clickType1 = null, string? clickType2 = null, string? clickType3 = null,
        Taxonomy? overrideTaxonomy = null, int? overrideExternalSendId = null, Snid? overrideFromSnid = null,
        Wid? overrideFromWid = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null,
        Pid? targetPlayerId = null, Pid? sendPlayerId = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.SendKey, sendKey);
        PutIfSet(json!, K.OverrideChannel, overrideChannel);
        PutOverrideKeys(json!, overrideKey1, overrideKey2, overrideKey3, overrideKey4, overrideKey5);
        PutClickTypes(json!, clickType1, clickType2, clickType3);
        PutIfSet(json!, K.OverrideExternalSendId, overrideExternalSendId);
        // The overrides name the sender's side here (from), whereas those in WriteMessage name the
        // recipient's (to); the constants differ, so the blocks cannot be copied across unchanged.
        PutIfSet(json!, K.OverrideFromSnid, overrideFromSnid);
        PutIfSet(json!, K.OverrideFromWid, overrideFromWid);
        PutIfSet(json!, K.SendPrimarySn, sendPrimarySnid);
        PutIfSet(json!, K.SendPrimaryWid, sendPrimaryWid);
        PutIfSet(json!, K.TargetPlayerId, targetPlayerId);
        PutIfSet(json!, K.SendPlayerId, sendPlayerId);
        // The override levels come after all the other members, as they do in WriteMessage;
        // WriteRebuildSendKey puts them near the start.
        WriteOverrideTaxonomy(json!, overrideTaxonomy);
        return true;
    }

    /// <summary>
    /// Describes an action aimed at other users, who may be given as wids, player ids or both.
    /// action is free text that only has to be non-empty, unlike in WriteAppFriend, where it is an
    /// enum.
    /// </summary>
    public static bool WriteSocial(JsonFragment? json, string? action, IList<Wid>? targetWidList, Taxonomy? taxonomy = null,
        string? actionObject = null, int? amount = null, string? attribute1 = null, bool? sampleByUser = null,
        double? sampleRate = null, ClientId? targetClientId = null, int? targetGameId = null, Snid? targetSnid = null,
        DateTime? clientDeviceTs = null, IList<Pid>? targetPlayerIds = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(action, "NotNullOrEmpty(action)");
        // At least one list must hold an item, so a call with two empty lists is refused just like
        // one with two nulls.
        checks.True(targetWidList is { Count: > 0 } || targetPlayerIds is { Count: > 0 }, "targetWidList and targetPlayerIds cannot both be null");
        // Lengths are compared as soon as both lists are non-null. Three player ids with a null
        // wid list pass; with an empty wid list they pass the check above but fail here, 0 against
        // 3. This is stricter than the rule in WriteMessage.
        checks.True(targetWidList is null || targetPlayerIds is null || targetWidList.Count == targetPlayerIds.Count,
            "Length of targetWidList and targetPlayerIds arrays should be the same");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Action, action);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.Amount, amount);
        PutIfSet(json, K.ActionObject, actionObject);
        PutIfSet(json, K.Attribute1, attribute1);
        PutIfSet(json, K.SampleByUser, sampleByUser);
        PutIfSet(json, K.SampleRate, sampleRate);
        PutIfSet(json, K.TargetClientId, targetClientId);
        PutIfSet(json, K.TargetGameId, targetGameId);
        PutIfSet(json, K.TargetSnid, targetSnid);
        PutIfSet(json, K.TargetPlayerIds, targetPlayerIds);
        PutIfSet(json, K.TargetWidList, targetWidList);
        // The plain taxonomy is used because these levels describe the action itself and replace
        // nothing.
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>
    /// Hands over each key independently, so gaps are allowed: key1 and key3 can be given without
    /// key2, and key3 keeps its own name and does not move up. The callers must have checked json
    /// already, as its non-nullable type shows.
    /// </summary>
    private static void PutOverrideKeys(JsonFragment json, string? key1, string? key2, string? key3, string? key4, string? key5)
    {
        PutIfSet(json, K.OverrideKey1, key1);
        PutIfSet(json, K.OverrideKey2, key2);
        PutIfSet(json, K.OverrideKey3, key3);
        PutIfSet(json, K.OverrideKey4, key4);
        PutIfSet(json, K.OverrideKey5, key5);
    }

    /// <summary>
    /// Shared by both click methods, so a change to a name or to the order here reaches clicks with
    /// a required send key and those without. As with the override keys, a later type can be given
    /// without an earlier one.
    /// </summary>
    private static void PutClickTypes(JsonFragment json, string? clickType1, string? clickType2, string? clickType3)
    {
        PutIfSet(json, K.ClickType1, clickType1);
        PutIfSet(json, K.ClickType2, clickType2);
        PutIfSet(json, K.ClickType3, clickType3);
    }
}
