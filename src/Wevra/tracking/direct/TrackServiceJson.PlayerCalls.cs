/*
 * Posts the single calls about a player, each to its own endpoint, by one shared path. A method
 * raises the tracking hook, opens a request, has the matching TrackUtils writer check and write
 * the arguments, and leaves the session members and the post to FinishStandard. When the writer
 * refuses, the shared precondition-failed task is returned and nothing is posted; an exception
 * becomes a task through ExceptionTask. The shorter overloads only forward to the longer ones with
 * null for what they lack. LogAssociate, LogEncryptAssociate and LogLevel depart from the path by
 * giving FinishStandard extra arguments.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The standard single calls about the player: demographics, visits, sessions, installs, account links, milestones
// and levels.
public partial class TrackServiceJson
{
    public override Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender, string? email,
        string? locale, string? timezone, int? ageMax = null, int? ageMin = null, DateTime? birthdate = null, string? city = null,
        string? state = null, string? country = null, string? zip = null, string? ip = null, string? ipCountry = null,
        string? phone = null, string? pictureUrl = null, bool? emailStatus = null, string? education = null,
        DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogDemographic called.");
            // Stands before the writer's check, so the hooks count attempts: a call refused for
            // its arguments is reported just like one that is posted. The same order holds in the
            // other calls of this group.
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogDemographic.TrackType, 1);
            var request = NewRequest();
            // The arguments go by position, and many neighbours share a type, such as firstName,
            // lastName and userName, or ageMax and ageMin. Two of them swapped would still compile
            // and put values under the wrong members.
            if (!TrackUtils.WriteDemographic(request, age, firstName, lastName, userName, gender, email, locale, timezone, ageMax, ageMin,
                birthdate, city, state, country, zip, ip, ipCountry, phone, pictureUrl, emailStatus, education,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logDemographic");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Takes calls with up to eight arguments, since the overload below has no defaults and needs
    /// all nine. The explicit null in ninth place selects that overload; without it this method
    /// would call itself without end.
    /// </summary>
    public override Task<Result> LogVisit(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null, Wid? fromWid = null,
        Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null, DateTime? clientDeviceTs = null) =>
        LogVisit(isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs, null);

    public override Task<Result> LogVisit(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid, Snid? fromSnid, DateTime? fromTs,
        int? externalSendId, DateTime? clientDeviceTs, Pid? fromPlayerId)
    {
        try
        {
            Log.Trace("LogVisit called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogVisit.TrackType, 1);
            var request = NewRequest();
            // A false return leaves a request that may be partly written; it is local to this
            // call, so dropping it is enough and no state needs undoing.
            if (!TrackUtils.WriteVisit(request, isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs,
                fromPlayerId)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logVisit");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Reports a visit by its send key, where LogVisit takes the channel, taxonomy and sender one
    /// by one. It has its own track type and endpoint, so the two are counted apart by the hooks.
    /// </summary>
    public override Task<Result> LogVisitSendKey(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogVisitSendKey called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogVisitSendKey.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteVisitSendKey(request, sendKey, isActive, overrideAppId, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logVisitSendKey");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The start and end times are required, while activeTime is a nullable DateTime and not a
    /// duration. No comparison of the times is made here; whether they are accepted is up to
    /// WriteSession.
    /// </summary>
    public override Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime = null, Taxonomy? taxonomy = null,
        string? attribute1 = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogSession called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogSession.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteSession(request, startTs, endTs, activeTime, taxonomy, attribute1,
                clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logSession");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Serves calls with one to four arguments. Five already go to the overload below, because
    /// overrideFromTime has no default there and only fromPlayerId may be left out. The two nulls
    /// passed on stand for exactly those parameters.
    /// </summary>
    public override Task<Result> LogInstall(string? channel, string? sendKey = null, Taxonomy? taxonomy = null, int? externalSendId = null) =>
        LogInstall(channel, sendKey, taxonomy, externalSendId, null, null);

    public override Task<Result> LogInstall(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId,
        DateTime? overrideFromTime, Pid? fromPlayerId = null)
    {
        try
        {
            Log.Trace("LogInstall called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogInstall.TrackType, 1);
            var request = NewRequest();
            // Unlike the other writers here, this one gets no clientDeviceTs, because neither
            // LogInstall overload takes one; overrideFromTime is a separate value and is not a
            // substitute for it.
            if (!TrackUtils.WriteInstall(request, channel, sendKey, taxonomy, externalSendId, overrideFromTime,
                fromPlayerId)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logInstall");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The send-key form of an install: it does take a device time, but no taxonomy, channel or
    /// sender, so a caller who has those uses LogInstall, which accepts a send key as well.
    /// </summary>
    public override Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogInstallSendKey called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogInstallSendKey.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteInstallSendKey(request, sendKey, externalSendId, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logInstallSendKey");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The third argument, null, picks the overload that takes a sender; that one has no defaults,
    /// so calls with two arguments or fewer land here.
    /// </summary>
    public override Task<Result> LogPreInstall(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null) =>
        LogPreInstall(taxonomy, clientDeviceTs, null);

    public override Task<Result> LogPreInstall(Taxonomy? taxonomy, DateTime? clientDeviceTs, Pid? fromPlayerId)
    {
        try
        {
            Log.Trace("LogPreInstall called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogPreInstall.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WritePreinstall(request, taxonomy, clientDeviceTs, fromPlayerId)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logPreInstall");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogPreInstallSendKey called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogPreinstallSendkey.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WritePreinstallSendKey(request, sendKey, externalSendId, clientDeviceTs)) return preconditionFailedTask;
            // The endpoint is spelled with a small i and a small k, unlike "/track/logPreInstall"
            // and the trace text above. The string is sent as written, so evening out the spelling
            // would change the address that is called.
            return FinishStandard(request, "/track/logPreinstallSendkey");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// The only argument is the optional device time, so a call without arguments is valid and the
    /// rest of the request comes from FinishStandard.
    /// </summary>
    public override Task<Result> LogUninstall(DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogUninstall called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogUninstall.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteUninstall(request, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logUninstall");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy = null, long? value2 = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null)
    {
        try
        {
            Log.Trace("LogAssociate called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogAssociate.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteAssociate(request, attribute, value1, taxonomy, value2, value3, value4, clientDeviceTs, overrideSnid,
                wid)) return preconditionFailedTask;
            // The two flags tell FinishStandard whether the caller left the network and the
            // account id out. With overrideSnid given and wid null they are false and true. They
            // must agree with what WriteAssociate was handed, as it has already received the
            // caller's own values.
            return FinishStandard(request, "/track/logAssociate", overrideSnid is null, wid is null);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Has no value2, unlike LogAssociate: the numeric argument after the taxonomy is value3. Code
    /// moved from one call to the other by position would therefore put its number under a
    /// different member.
    /// </summary>
    public override Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value, Taxonomy? taxonomy = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null)
    {
        try
        {
            Log.Trace("LogEncryptAssociate called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogEncryptAssociate.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteEncryptAssociate(request, encryptFields, key, value, taxonomy, value3, value4, clientDeviceTs,
                overrideSnid, wid)) return preconditionFailedTask;
            // Follows the same rule as LogAssociate: each flag is true only when the caller gave
            // no value of its own, and the two are decided independently.
            return FinishStandard(request, "/track/logEncryptAssociate", overrideSnid is null, wid is null);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs = null)
    {
        try
        {
            // Both values go into the trace before any check, so null or refused ones show up
            // there too, which helps to tell why a call came back as a failed precondition.
            Log.Trace("LogMilestone called with milestone: {0}, value: {1}", milestone, value);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogMilestone.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteMilestone(request, milestone, value, clientDeviceTs)) return preconditionFailedTask;
            return FinishStandard(request, "/track/logMilestone");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogLevel(int level, DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogLevel called with level: {0}", level);
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogLevel.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteLevel(request, level, clientDeviceTs)) return preconditionFailedTask;
            // The only call here that turns the player id off; the others leave that parameter at
            // its default. It is passed by name because the two flags used by LogAssociate come
            // before it and keep their defaults.
            return FinishStandard(request, "/track/logLevel", writePlayerId: false);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }
}
