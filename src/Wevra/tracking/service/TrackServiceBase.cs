/*
 * Declares the operations that report counts, performance, profile data, visits, installs and
 * associations; a subclass does the work and this class keeps no state. Most operations are
 * abstract and return a task whose Result the caller awaits to learn the outcome. LogVisit,
 * LogInstall and LogPreInstall also have a virtual longer overload, which calls the abstract
 * shorter one without its extra arguments. Optional arguments are mostly null by default, so an
 * implementation must tell an absent value from a given one.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The one interface through which everything reports to the tracking backend: one operation per track API,
/// free-form events and lists of calls or events, the analytics-flow queries, the call factory and the
/// application-load id. No operation throws to its caller.
/// </summary>
public abstract partial class TrackServiceBase
{
    protected TrackServiceBase()
    {
    }

    /// <summary>Asks for queued calls to be sent now.</summary>
    public abstract void SendImmediately();

    /// <summary>
    /// Defaults are compiled into the caller from the declared type, so an override with other
    /// defaults does not change calls made through this class. A null value is distinct from 0:
    /// LogCount("x") and LogCount("x", 0) arrive as different arguments.
    /// </summary>
    public abstract Task<Result> LogCount(string counter, long? value = null, Taxonomy? taxonomy = null, string? attribute = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null, string? overrideAppId = null);

    public abstract Task<Result> LogCountDetail(IList<string>? stringValues = null, IList<int>? numberValues = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogPerf(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null, bool? sampleByUser = null,
        double? sampleRate = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogLanguage(string language, int? value1 = null, int? value2 = null, Taxonomy? taxonomy = null,
        bool? isChanged = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Player ids are a parameter of the abstract method itself here, so they reach the
    /// implementation without a forwarding overload.
    /// </summary>
    public abstract Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null);

    /// <summary>
    /// ageMax comes before ageMin and both are nullable integers, so swapped positional arguments
    /// compile unnoticed. The long run of optional strings has the same trap; pass these by name.
    /// </summary>
    public abstract Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender,
        string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null, DateTime? birthdate = null,
        string? city = null, string? state = null, string? country = null, string? zip = null, string? ip = null,
        string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null,
        string? education = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogAuth(string? authFlow = null, DateTime? authTime = null, string? ip = null, bool? ssoStatus = null,
        Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null, string? sessionId = null,
        DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogVisit(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null, Wid? fromWid = null,
        Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Picked only when all nine arguments are written out. It calls the eight-argument overload
    /// without fromPlayerId, so a subclass must override this method to report that id.
    /// </summary>
    public virtual Task<Result> LogVisit(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid, Snid? fromSnid,
        DateTime? fromTs, int? externalSendId, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        LogVisit(isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs);

    public abstract Task<Result> LogVisitSendKey(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Both ends of the session are required and nothing here checks that startTs comes before
    /// endTs.
    /// </summary>
    public abstract Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime = null, Taxonomy? taxonomy = null,
        string? attribute1 = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogInstall(string? channel, string? sendKey = null, Taxonomy? taxonomy = null, int? externalSendId = null);

    /// <summary>
    /// A fifth argument selects this overload, since overrideFromTime has no default. Neither it
    /// nor fromPlayerId is forwarded; a subclass that needs them must override this method.
    /// </summary>
    public virtual Task<Result> LogInstall(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId,
        DateTime? overrideFromTime, Pid? fromPlayerId = null) =>
        LogInstall(channel, sendKey, taxonomy, externalSendId);

    public abstract Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// All three parameters are required, so LogPreInstall() binds to the abstract overload. The
    /// body calls that same overload and leaves fromPlayerId out.
    /// </summary>
    public virtual Task<Result> LogPreInstall(Taxonomy? taxonomy, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        LogPreInstall(taxonomy, clientDeviceTs);

    public abstract Task<Result> LogPreInstall(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId = null, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogUninstall(DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogAssociate(string? attribute, string? value1, Taxonomy? taxonomy = null, long? value2 = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null);

    /// <summary>
    /// After taxonomy comes value3, where LogAssociate has value2 in that position. A positional
    /// call moved from one method to the other can therefore compile with its numbers assigned to
    /// different parameters.
    /// </summary>
    public abstract Task<Result> LogEncryptAssociate(IList<string>? encryptFields, string? key, string? value, Taxonomy? taxonomy = null,
        long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null, Wid? wid = null);

    public abstract Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogMilestone(string? milestone, string? value, DateTime? clientDeviceTs = null);

    public abstract Task<Result> LogLevel(int level, DateTime? clientDeviceTs = null);
}
