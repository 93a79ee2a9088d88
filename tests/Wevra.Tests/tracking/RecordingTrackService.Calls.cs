/*
 * Overrides logging operations of the track service so that a test can see which were called and
 * with what. Each method only forwards its name and its arguments, in declared order, to the
 * shared Record method and returns the task it gets; no value is checked, converted or sent. The
 * name comes from nameof, so it follows a rename. The values travel by position, so a new
 * parameter has to be added to the forwarded list as well, at the same place.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

// The single-call operations: each records its name and arguments and answers success at once.
public sealed partial class RecordingTrackService
{
    /// <summary>
    /// Omitted arguments are forwarded too: LogCount("c") passes "c" and then seven nulls, so later
    /// values keep their places.
    /// </summary>
    public override Task<Result> LogCount(string counter, long? value = null, Taxonomy? taxonomy = null,
        string? attribute = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null,
        string? overrideAppId = null) =>
        Record(nameof(LogCount), counter, value, taxonomy, attribute, sampleByUser, sampleRate, overrideFromTime, overrideAppId);

    /// <summary>
    /// Each list is forwarded as one value, not spread into its items, which keeps the count at
    /// five.
    /// </summary>
    public override Task<Result> LogCountDetail(IList<string>? stringValues = null, IList<int>? numberValues = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogCountDetail), stringValues, numberValues, sampleByUser, sampleRate, clientDeviceTs);

    /// <summary>
    /// The sampling arguments are only recorded; no call is skipped because of them.
    /// </summary>
    public override Task<Result> LogPerf(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogPerf), metric, value, taxonomy, sampleByUser, sampleRate, clientDeviceTs);

    /// <summary>
    /// Both numbers stand before the taxonomy and the change flag after it.
    /// </summary>
    public override Task<Result> LogLanguage(string language, int? value1 = null, int? value2 = null, Taxonomy? taxonomy = null,
        bool? isChanged = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogLanguage), language, value1, value2, taxonomy, isChanged, clientDeviceTs);

    public override Task<Result> LogNumFriends(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogNumFriends), metric, numFriends, experimentName, clientDeviceTs);

    /// <summary>
    /// The time is fifth of six here, not last, because the player ids follow it. Taxonomy and the
    /// friend list have no default, so callers must write null themselves.
    /// </summary>
    public override Task<Result> LogAppFriend(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null) =>
        Record(nameof(LogAppFriend), action, taxonomy, friendWidList, friendGameId, clientDeviceTs, friendPlayerIds);

    /// <summary>
    /// Forwards 22 values. The upper age bound stands before the lower one, and as both have the
    /// same type, swapping them would still compile.
    /// </summary>
    public override Task<Result> LogDemographic(int age, string? firstName, string? lastName, string? userName, Gender gender,
        string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null, DateTime? birthdate = null,
        string? city = null, string? state = null, string? country = null, string? zip = null, string? ip = null,
        string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null,
        string? education = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogDemographic), age, firstName, lastName, userName, gender, email, locale, timezone, ageMax, ageMin,
            birthdate, city, state, country, zip, ip, ipCountry, phone, pictureUrl, emailStatus, education, clientDeviceTs);

    /// <summary>
    /// Two parameters differ only in the spelling of SnUid and Snid; the first is the Snuid and
    /// comes first.
    /// </summary>
    public override Task<Result> LogAuth(string? authFlow = null, DateTime? authTime = null, string? ip = null,
        bool? ssoStatus = null, Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null,
        string? sessionId = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogAuth), authFlow, authTime, ip, ssoStatus, connectedSnUid, connectedSnid, connectedWid, sessionId,
            clientDeviceTs);

    /// <summary>
    /// An omitted active flag stays null, which keeps it distinct from an explicit false.
    /// </summary>
    public override Task<Result> LogVisit(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null,
        Wid? fromWid = null, Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogVisit), isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs);

    /// <summary>
    /// Here the send key leads and the active flag comes second, while LogVisit starts with the
    /// flag.
    /// </summary>
    public override Task<Result> LogVisitSendKey(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogVisitSendKey), sendKey, isActive, overrideAppId, clientDeviceTs);

    /// <summary>
    /// Nothing is computed from the times, so an end before its start is recorded just as given.
    /// </summary>
    public override Task<Result> LogSession(DateTime startTs, DateTime endTs, DateTime? activeTime = null,
        Taxonomy? taxonomy = null, string? attribute1 = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogSession), startTs, endTs, activeTime, taxonomy, attribute1, clientDeviceTs);

    /// <summary>
    /// Takes no device time, so the external send id is the last value.
    /// </summary>
    public override Task<Result> LogInstall(string? channel, string? sendKey = null, Taxonomy? taxonomy = null,
        int? externalSendId = null) =>
        Record(nameof(LogInstall), channel, sendKey, taxonomy, externalSendId);

    /// <summary>
    /// Forwards the same three values as LogPreinstallSendkey; only the recorded name tells the two
    /// apart.
    /// </summary>
    public override Task<Result> LogInstallSendKey(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogInstallSendKey), sendKey, externalSendId, clientDeviceTs);

    public override Task<Result> LogPreInstall(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null) =>
        Record(nameof(LogPreInstall), taxonomy, clientDeviceTs);

    /// <summary>
    /// The recorded name has a small "k" and a small "i", unlike LogInstallSendKey and
    /// LogPreInstall, so a test that matches by text needs this exact spelling.
    /// </summary>
    public override Task<Result> LogPreinstallSendkey(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        Record(nameof(LogPreinstallSendkey), sendKey, externalSendId, clientDeviceTs);

    /// <summary>
    /// An omitted time is still forwarded as one null value.
    /// </summary>
    public override Task<Result> LogUninstall(DateTime? clientDeviceTs = null) =>
        Record(nameof(LogUninstall), clientDeviceTs);
}
