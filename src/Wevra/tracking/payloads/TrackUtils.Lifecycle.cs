/*
 * Builds the JSON payloads for associations, social network transitions, visits, sessions,
 * installs, pre-installs, uninstalls, milestones and levels. The public methods check their
 * arguments, return false before a member is put if a check fails, and otherwise fill the caller's
 * fragment and return true. The two install send-key methods only forward to WriteSendKeyCall,
 * which does this for them. Ids go through PutIfSet, where a trailing true asks for text in place
 * of a number, so that flag is part of the payload's format.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using K = Wevra.Wdk.Services.Track.TrackServiceConstants;

namespace Wevra.Wdk.Services.Track;

public static partial class TrackUtils
{
    /// <summary>"overrideSnid" is decimal text here while "wid" is a number.</summary>
    public static bool WriteAssociate(JsonFragment? json, string? attribute, string? value1, Taxonomy? taxonomy = null,
        long? value2 = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null,
        Wid? wid = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(attribute, "!string.IsNullOrEmpty(attribute)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Attribute, attribute);
        // value1 is put even when it is null or empty, since only attribute is checked; the values
        // after it are optional and go through PutIfSet.
        json.Put(K.Value1, value1);
        PutTs(json, clientDeviceTs);
        WriteTaxonomy(json, taxonomy);
        PutIfSet(json, K.Value2, value2);
        PutIfSet(json, K.Value3, value3);
        PutIfSet(json, K.Value4, value4);
        PutIfSet(json, K.OverrideSnid, overrideSnid, true);
        PutIfSet(json, K.Wid, wid);
        return true;
    }

    /// <summary>
    /// Puts key and value as they were given, next to the list of field names; the method itself
    /// encrypts nothing. Both strings are required, in contrast to WriteAssociate, where value1 may
    /// be null.
    /// </summary>
    public static bool WriteEncryptAssociate(JsonFragment? json, IList<string>? encryptFields, string? key, string? value,
        Taxonomy? taxonomy = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null,
        Snid? overrideSnid = null, Wid? wid = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        // The put below uses encryptFields with a null-forgiving mark and no test of its own, so
        // this check alone decides which lists are let through.
        checks.True(VerifyEncryptAssociateFields(encryptFields), "invalid encryptFields array");
        checks.NotNullOrEmpty(key, "!string.IsNullOrEmpty(key)");
        checks.NotNullOrEmpty(value, "!string.IsNullOrEmpty(value)");
        if (!checks.IsSuccessful) return false;

        Put(json!, K.EncryptFields, encryptFields!);
        json!.Put(K.Key, key);
        json.Put(K.Value, value);
        PutTs(json, clientDeviceTs);
        WriteTaxonomy(json, taxonomy);
        // As in WriteAssociate, value3 is a number and value4 a string. There is no value2
        // argument here.
        PutIfSet(json, K.Value3, value3);
        PutIfSet(json, K.Value4, value4);
        // The override network is sent as text and wid without the flag, the same split as in
        // WriteAssociate; keep the two methods in step.
        PutIfSet(json, K.OverrideSnid, overrideSnid, true);
        PutIfSet(json, K.Wid, wid);
        return true;
    }

    /// <summary>"value2" is the prior network's number, "value3" the prior account id as text, always.</summary>
    public static bool WriteSocialNetworkTransition(JsonFragment? json, Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        // These are the same constants that WriteAssociate uses, but there value3 is a long and
        // here it is text. A change to either constant reaches both payloads.
        json!.Put(K.Value2, (int)priorSnid);
        json.Put(K.Value3, priorWid.ToString());
        return true;
    }

    /// <summary>
    /// Nothing except the fragment is required, so a visit with no known channel or sender still
    /// succeeds.
    /// </summary>
    public static bool WriteVisit(JsonFragment? json, bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null,
        Wid? fromWid = null, Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null,
        DateTime? clientDeviceTs = null, Pid? fromPlayerId = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.Channel, channel);
        PutIfSet(json!, K.IsActive, isActive);
        // Of the sender's ids only fromWid asks for the text form; fromSnid and fromPlayerId use
        // the default one.
        PutIfSet(json!, K.FromWid, fromWid, true);
        PutIfSet(json!, K.FromSnid, fromSnid);
        PutIfSet(json!, K.FromTs, fromTs);
        PutIfSet(json!, K.ExternalSendId, externalSendId);
        PutIfSet(json!, K.FromPlayerId, fromPlayerId);
        WriteTaxonomy(json!, taxonomy);
        return true;
    }

    /// <summary>
    /// A null or empty sendKey does not make this call fail: it is handed to PutIfSet unchecked,
    /// whereas the install send-key calls refuse it.
    /// </summary>
    public static bool WriteVisitSendKey(JsonFragment? json, string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.SendKey, sendKey);
        PutIfSet(json!, K.IsActive, isActive);
        PutIfSet(json!, K.OverrideAppId, overrideAppId);
        return true;
    }

    public static bool WriteSession(JsonFragment? json, DateTime startTs, DateTime endTs, DateTime? activeTime = null,
        Taxonomy? taxonomy = null, string? attribute1 = null, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        // Start and end are required, so they are converted and put right here. The nullable
        // activeTime is passed to PutIfSet as a DateTime, which leaves its conversion to that
        // helper.
        json!.Put(K.StartTs, TimeUtil.DateTimeToTimestamp(startTs));
        json.Put(K.EndTs, TimeUtil.DateTimeToTimestamp(endTs));
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.Attribute1, attribute1);
        PutIfSet(json, K.ActiveTime, activeTime);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>For this API the client date is the override time.</summary>
    public static bool WriteInstall(JsonFragment? json, string? channel, string? sendKey = null, Taxonomy? taxonomy = null,
        int? externalSendId = null, DateTime? overrideFromTime = null, Pid? fromPlayerId = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        // channel is put even when null, because only the fragment is checked. sendKey is optional
        // here, while WriteInstallSendKey demands one.
        json!.Put(K.Channel, channel);
        PutTs(json, overrideFromTime);
        WriteTaxonomy(json, taxonomy);
        PutIfSet(json, K.ExternalSendId, externalSendId);
        PutIfSet(json, K.SendKey, sendKey);
        PutIfSet(json, K.FromPlayerId, fromPlayerId);
        return true;
    }

    /// <summary>
    /// Takes neither a channel nor a send key; a pre-install that has a key goes through
    /// WritePreinstallSendKey.
    /// </summary>
    public static bool WritePreinstall(JsonFragment? json, Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null,
        Pid? fromPlayerId = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.FromPlayerId, fromPlayerId);
        WriteTaxonomy(json!, taxonomy);
        return true;
    }

    /// <summary>
    /// The checks are made in WriteSendKeyCall, and its false goes straight back to the caller. A
    /// member meant for pre-installs alone cannot be added there without reaching installs too.
    /// </summary>
    public static bool WritePreinstallSendKey(JsonFragment? json, string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        WriteSendKeyCall(json, sendKey, externalSendId, clientDeviceTs);

    /// <summary>
    /// Gives the same members as WritePreinstallSendKey for the same arguments, so the payload does
    /// not tell the two events apart.
    /// </summary>
    public static bool WriteInstallSendKey(JsonFragment? json, string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        WriteSendKeyCall(json, sendKey, externalSendId, clientDeviceTs);

    /// <summary>
    /// The date is the one thing this payload can carry. A null date is still handed to PutTs, so
    /// the meaning of an omitted date is settled there.
    /// </summary>
    public static bool WriteUninstall(JsonFragment? json, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        return true;
    }

    /// <summary>
    /// The milestone name must be non-empty, but value is put as given, null included.
    /// </summary>
    public static bool WriteMilestone(JsonFragment? json, string? milestone, string? value, DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(milestone, "!string.IsNullOrEmpty(milestone)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Milestone, milestone);
        json.Put(K.Value, value);
        PutTs(json, clientDeviceTs);
        return true;
    }

    /// <summary>
    /// The level is put as given: 0 and negative numbers are accepted, and only a null fragment
    /// makes the call fail.
    /// </summary>
    public static bool WriteLevel(JsonFragment? json, int level, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        json!.Put(K.Level, level);
        PutTs(json, clientDeviceTs);
        return true;
    }

    /// <summary>The install and pre-install send-key calls share one payload.</summary>
    private static bool WriteSendKeyCall(JsonFragment? json, string? sendKey, int? externalSendId, DateTime? clientDeviceTs)
    {
        // A refusal here is the refusal of both public send-key methods, so loosening or
        // tightening the sendKey rule affects installs and pre-installs together.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(sendKey, "!string.IsNullOrEmpty(sendKey)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.SendKey, sendKey);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.ExternalSendId, externalSendId);
        return true;
    }
}
