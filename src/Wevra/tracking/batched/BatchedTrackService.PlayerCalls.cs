/*
 * Turns each call about the player into one event and queues it. Every operation takes the same
 * path: return serviceDisposedTask when disposed, write a trace line, let the raw service's
 * factory build the track from the arguments, and pass it to Queue, with Failed answering for an
 * exception on the way. The short forms of LogVisit, LogInstall and LogPreInstall only add nulls
 * and call their long forms, where the work is done. The raw service is used here as the source of
 * the factory alone; its own Log methods are not called.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The queueing operations about the player: friends, demographics, sign-in, visits, sessions, installs, account
// links, milestones and levels.
public partial class BatchedTrackService
{
    /// <summary>
    /// C# takes default values from the static type of the receiver, so changing one here does not
    /// change calls made through the base type.
    /// </summary>
    public override Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null)
    {
        // Stands ahead of the trace and the try, so after disposal neither the factory nor the
        // queue is reached. It is an early exit only: QueueOnMainThread tests disposed again for
        // events handed over while the service was being disposed.
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogNumFriends called with metric {0}, numFriends {1}.", metric, numFriends);
            // The factory call is an argument and so runs first: if it throws, nothing has been
            // queued. The factory is taken from the raw service, not from this class's own
            // GetTrackCallFactory, which gives null once disposed.
            return Queue(trackService!.GetTrackCallFactory().CreateNumFriendsTrack(metric, numFriends, experimentName, clientDeviceTs),
                true);
        }
        catch (Exception e)
        {
            // Reached only by what is thrown before a task is returned; a task that fails later
            // goes to the caller unseen here.
            return Failed(e);
        }
    }

    /// <summary>
    /// Both friend lists may be null and are passed on as given; this method neither requires one
    /// of them nor compares their lengths.
    /// </summary>
    public override Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList, int? friendGameId = null,
        DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogAppFriend called with action {0}.", action);
            return Queue(trackService!.GetTrackCallFactory().CreateAppFriendTrack(action, taxonomy, friendWidList, friendGameId,
                clientDeviceTs, friendPlayerIds), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// age is the one number that cannot be left out or null, even when ageMin and ageMax are
    /// given.
    /// </summary>
    public override Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender, string? email,
        string? locale, string? timezone, int? ageMax = null, int? ageMin = null, DateTime? birthdate = null, string? city = null,
        string? state = null, string? country = null, string? zip = null, string? ip = null, string? ipCountry = null,
        string? phone = null, string? pictureUrl = null, bool? emailStatus = null, string? education = null,
        DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            // Names the method alone, so the personal values passed here do not reach the log
            // through this line.
            Log.Trace("LogDemographic called.");
            // Order matters: from city to pictureUrl eight string arguments stand in a row, and
            // swapping two of them compiles but puts the values in the wrong fields.
            return Queue(trackService!.GetTrackCallFactory().CreateDemographicTrack(age, firstName, lastName, userName, gender, email,
                locale, timezone, ageMax, ageMin, birthdate, city, state, country, zip, ip, ipCountry, phone, pictureUrl,
                emailStatus, education, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// authTime and clientDeviceTs are separate times; a null in either is passed on, not replaced
    /// here by the current time.
    /// </summary>
    public override Task<Result> LogAuth(string? authFlow = null, DateTime? authTime = null, string? ip = null, bool? ssoStatus = null,
        Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null, string? sessionId = null,
        DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogAuth called.");
            return Queue(trackService!.GetTrackCallFactory().CreateAuthTrack(authFlow, authTime, ip, ssoStatus, connectedSnUid,
                connectedSnid, connectedWid, sessionId, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The added null is fromPlayerId. Nine arguments fit only the long form, so this does not call
    /// itself.
    /// </summary>
    public override Task<Result> LogVisit(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null, Wid? fromWid = null,
        Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null, DateTime? clientDeviceTs = null) =>
        LogVisit(isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs, null);

    /// <summary>
    /// Keep these parameters without defaults: with defaults on both forms, a call such as
    /// LogVisit() would fit both equally and not compile.
    /// </summary>
    public override Task<Result> LogVisit(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid, Snid? fromSnid, DateTime? fromTs,
        int? externalSendId, DateTime? clientDeviceTs, Pid? fromPlayerId)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogVisit called.");
            return Queue(trackService!.GetTrackCallFactory().CreateVisitTrack(isActive, taxonomy, channel, fromWid, fromSnid, fromTs,
                externalSendId, clientDeviceTs, fromPlayerId), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The key stands in for the channel, taxonomy and sender that LogVisit takes one by one. It is
    /// not parsed here, and a null key goes to the factory too.
    /// </summary>
    public override Task<Result> LogVisitSendKey(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogVisitSendKey called.");
            return Queue(trackService!.GetTrackCallFactory().CreateVisitSendKeyTrack(sendKey, isActive, overrideAppId, clientDeviceTs),
                true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// One event carries both ends of a session and nothing is kept between calls, so the caller
    /// has to hold startTs until endTs is known. By its type activeTime is a point in time, not a
    /// length.
    /// </summary>
    public override Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime = null, Taxonomy? taxonomy = null,
        string? attribute1 = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogSession called.");
            return Queue(trackService!.GetTrackCallFactory().CreateSessionTrack(startTs, endTs, activeTime, taxonomy, attribute1,
                clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Up to four arguments bind here; a fifth picks the long form. The two nulls are
    /// overrideFromTime and fromPlayerId.
    /// </summary>
    public override Task<Result> LogInstall(string? channel, string? sendKey = null, Taxonomy? taxonomy = null, int? externalSendId = null) =>
        LogInstall(channel, sendKey, taxonomy, externalSendId, null, null);

    /// <summary>
    /// There is no clientDeviceTs here: the DateTime in fifth place is overrideFromTime, unlike the
    /// trailing time of LogInstallSendKey.
    /// </summary>
    public override Task<Result> LogInstall(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId,
        DateTime? overrideFromTime, Pid? fromPlayerId = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogInstall called.");
            return Queue(trackService!.GetTrackCallFactory().CreateInstallTrack(channel, sendKey, taxonomy, externalSendId,
                overrideFromTime, fromPlayerId), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Differs from LogInstall with a sendKey: another factory method builds the event, which can
    /// carry a clientDeviceTs but no channel or taxonomy.
    /// </summary>
    public override Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogInstallSendKey called.");
            return Queue(trackService!.GetTrackCallFactory().CreateInstallSendKeyTrack(sendKey, externalSendId, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Calls with two arguments or fewer bind here, since the long form needs all three, even when
    /// fromPlayerId is null.
    /// </summary>
    public override Task<Result> LogPreInstall(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null) =>
        LogPreInstall(taxonomy, clientDeviceTs, null);

    public override Task<Result> LogPreInstall(Taxonomy? taxonomy, DateTime? clientDeviceTs, Pid? fromPlayerId)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogPreInstall called.");
            return Queue(trackService!.GetTrackCallFactory().CreatePreInstallTrack(taxonomy, clientDeviceTs, fromPlayerId), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Takes a key and an externalSendId where LogPreInstall takes a taxonomy and a fromPlayerId.
    /// </summary>
    public override Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogPreInstallSendkey called.");
            return Queue(trackService!.GetTrackCallFactory().CreatePreinstallSendkeyTrack(sendKey, externalSendId, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    public override Task<Result> LogUninstall(DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogUninstall called.");
            return Queue(trackService!.GetTrackCallFactory().CreateUninstallTrack(clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// value1 and value4 are text, value2 and value3 numbers, with taxonomy between them: in
    /// LogAssociate("a", "x", null, 5) the 5 becomes value2.
    /// </summary>
    public override Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy = null, long? value2 = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogAssociate called.");
            return Queue(trackService!.GetTrackCallFactory().CreateAssociateTrack(attribute, value1, taxonomy, value2, value3, value4,
                clientDeviceTs, overrideSnid, wid), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Nothing is encrypted in this method: the field names and the value as given go together to
    /// the factory. There is no value2 here, so a number in fifth place becomes value3, while in
    /// LogAssociate the number in fourth place is value2.
    /// </summary>
    public override Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value, Taxonomy? taxonomy = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogEncryptAssociate called.");
            return Queue(trackService!.GetTrackCallFactory().CreateEncryptAssociateTrack(encryptFields, key, value, taxonomy, value3,
                value4, clientDeviceTs, overrideSnid, wid), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// Only the prior identity is passed, and both its parts are required; the identity moved to is
    /// not an argument.
    /// </summary>
    public override Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogSocialNetworkTransition called.");
            return Queue(trackService!.GetTrackCallFactory().CreateSocialNetworkTransitionTrack(priorSnid, priorWid, clientDeviceTs),
                true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    public override Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            // Unlike the trace in LogDemographic, this one includes the arguments, so whatever a
            // caller puts in value is handed to the log as well.
            Log.Trace("LogMilestone called with milestone: {0}, value: {1}", milestone, value);
            return Queue(trackService!.GetTrackCallFactory().CreateMilestoneTrack(milestone, value, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }

    /// <summary>
    /// The level is not compared with an earlier one or checked for range: 0 or a repeated level
    /// goes to the factory like any other.
    /// </summary>
    public override Task<Result> LogLevel(int level, DateTime? clientDeviceTs = null)
    {
        if (disposed) return serviceDisposedTask;
        try
        {
            Log.Trace("LogLevel called with level: {0}", level);
            return Queue(trackService!.GetTrackCallFactory().CreateLevelTrack(level, clientDeviceTs), true);
        }
        catch (Exception e)
        {
            return Failed(e);
        }
    }
}
