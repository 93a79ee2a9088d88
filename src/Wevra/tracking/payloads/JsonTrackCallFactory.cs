/*
 * Turns event arguments into track calls that carry a JSON payload. A Create method passes an API
 * and a writer to Make, which rents the thread's scratch fragment, runs the writer and lets
 * NewCall wrap a sealed copy; CreateCountTrack follows the same steps inline. The scratch then
 * goes back to a thread-static field, the only state shared between calls, so no lock is needed.
 * If sealing fails, the call owns the fragment and it must not go back. The FromString forms skip
 * the scratch and parse stored text instead.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Makes each call by running its API's payload writer on a new fragment, and rebuilds stored calls.
/// The forms without player ids or override times reach the longer forms, which do the work.
/// </summary>
public partial class JsonTrackCallFactory : TrackCallFactoryBase
{
    /// <summary>
    /// Null means that this thread has made no fragment yet, that the fragment is rented at the
    /// moment, or that the last one was given away to a call. It has no initialiser, since one on a
    /// thread-static field would run for a single thread only; RentScratch creates the fragment on
    /// demand.
    /// </summary>
    [ThreadStatic]
    private static JsonFragment? tScratch;

    public JsonTrackCallFactory()
    {
    }

    /// <summary>Copied through the writer's validated raw write: malformed text throws, and the queue reader skips that line.</summary>
    public override TrackCallBase? FromString(string source, string type, TrackCallTag tag) =>
        new JsonTrackCall(new JsonFragment(source, false), type, tag);

    /// <summary>
    /// Parses like the shorter form, but also gives the call its batch id and its index in that
    /// batch, so a stored call comes back with its place.
    /// </summary>
    public override TrackCallBase? FromString(string source, string type, string batchUuid, int batchIndex, TrackCallTag tag) =>
        new JsonTrackCall(new JsonFragment(source, false), type, batchUuid, batchIndex, tag);

    /// <summary>
    /// Repeats the steps of Make by hand, so a change to renting, sealing or returning the scratch
    /// has to be made in both methods. Returns null when WriteCount returns false.
    /// </summary>
    public override TrackCallBase? CreateCountTrack(string? counter, long? value = null, Taxonomy? taxonomy = null,
        string? attribute = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null,
        string? overrideAppId = null)
    {
        // The hot path of the batched service: written out so no closure is made per call.
        var json = RentScratch();
        // Starts as false so that the scratch also goes back when the writer refuses or throws
        // before NewCall is reached.
        var handedOut = false;
        try
        {
            // A refused payload may leave part of its text in the fragment. That does no harm to
            // the next call, because RentScratch clears before reuse.
            if (!TrackUtils.WriteCount(json, counter, value, taxonomy, attribute, sampleByUser, sampleRate, overrideFromTime,
                    overrideAppId))
            {
                return null;
            }

            return NewCall(TrackApi.LogCount, json, out handedOut);
        }
        finally
        {
            // Runs after NewCall has taken its copy. Returning the fragment any earlier would let
            // a later make clear the text before it was sealed.
            if (!handedOut) tScratch = json;
        }
    }

    /// <summary>
    /// Both lists are optional, and the lambda hands them on without checking their lengths.
    /// TrackServiceConstants names eight text keys and eight number keys for this kind of call.
    /// </summary>
    public override TrackCallBase? CreateCountDetailTrack(IList<string>? stringValues = null, IList<int>? numberValues = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogCountDetail, json => TrackUtils.WriteCountDetail(json, stringValues, numberValues, sampleByUser,
            sampleRate, clientDeviceTs));

    /// <summary>
    /// The metric is required but its value is not, so a call can be asked for with no number at
    /// all.
    /// </summary>
    public override TrackCallBase? CreatePerfTrack(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogPerf, json => TrackUtils.WritePerf(json, metric, value, taxonomy, sampleByUser, sampleRate,
            clientDeviceTs));

    public override TrackCallBase? CreateLanguageTrack(string? language, int? value1 = null, int? value2 = null,
        Taxonomy? taxonomy = null, bool? isChanged = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogLanguage, json => TrackUtils.WriteLanguage(json, language, value1, value2, taxonomy, isChanged,
            clientDeviceTs));

    /// <summary>
    /// The count is a plain int: zero is passed as a real value and cannot be confused with a
    /// missing one.
    /// </summary>
    public override TrackCallBase? CreateNumFriendsTrack(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogNumFriends, json => TrackUtils.WriteNumFriends(json, metric, numFriends, experimentName,
            clientDeviceTs));

    /// <summary>
    /// Player ids are an optional last parameter of this single form, so there is no longer
    /// overload as there is for visits and installs.
    /// </summary>
    public override TrackCallBase? CreateAppFriendTrack(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null) =>
        Make(TrackApi.LogAppFriend, json => TrackUtils.WriteAppFriend(json, action, taxonomy, friendWidList, friendGameId,
            clientDeviceTs, friendPlayerIds));

    /// <summary>
    /// The first eight parameters must be passed, though the strings among them may be null. Note
    /// that ageMax comes before ageMin: both are int?, so a swapped pair compiles unnoticed.
    /// </summary>
    public override TrackCallBase? CreateDemographicTrack(int age, string? firstName, string? lastName, string? userName,
        Gender gender, string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null,
        DateTime? birthdate = null, string? city = null, string? state = null, string? country = null, string? zip = null,
        string? ip = null, string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null,
        string? education = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogDemographic, json => TrackUtils.WriteDemographic(json, age, firstName, lastName, userName, gender,
            email, locale, timezone, ageMax, ageMin, birthdate, city, state, country, zip, ip, ipCountry, phone, pictureUrl,
            emailStatus, education, clientDeviceTs));

    /// <summary>
    /// Both authTime and clientDeviceTs are DateTime? and are passed on separately; neither is
    /// filled in from the other here.
    /// </summary>
    public override TrackCallBase? CreateAuthTrack(string? authFlow = null, DateTime? authTime = null, string? ip = null,
        bool? ssoStatus = null, Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null,
        string? sessionId = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogAuth, json => TrackUtils.WriteAuth(json, authFlow, authTime, ip, ssoStatus, connectedSnUid,
            connectedSnid, connectedWid, sessionId, clientDeviceTs));

    /// <summary>
    /// Types change along the numbered values: value1 and value4 are strings, value2 and value3 are
    /// long?. The optional overrideSnid and wid come after the timestamp.
    /// </summary>
    public override TrackCallBase? CreateAssociateTrack(string? attribute, string? value1, Taxonomy? taxonomy = null,
        long? value2 = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null,
        Snid? overrideSnid = null, Wid? wid = null) =>
        Make(TrackApi.LogAssociate, json => TrackUtils.WriteAssociate(json, attribute, value1, taxonomy, value2, value3, value4,
            clientDeviceTs, overrideSnid, wid));

    /// <summary>
    /// The numbering skips value2: key and value are followed by value3 and value4. Allowed entries
    /// for encryptFields are listed in TrackServiceConstants.EncryptAssociateAllowedEncryptFields;
    /// this method does not compare against that list itself.
    /// </summary>
    public override TrackCallBase? CreateEncryptAssociateTrack(IList<string>? encryptFields, string? key, string? value,
        Taxonomy? taxonomy = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null,
        Snid? overrideSnid = null, Wid? wid = null) =>
        Make(TrackApi.LogEncryptAssociate, json => TrackUtils.WriteEncryptAssociate(json, encryptFields, key, value, taxonomy,
            value3, value4, clientDeviceTs, overrideSnid, wid));

    /// <summary>
    /// Passes null for the player id. Every parameter is optional, so an empty call is valid and
    /// reaches the nine-parameter form with nulls.
    /// </summary>
    public override TrackCallBase? CreateVisitTrack(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null,
        Wid? fromWid = null, Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        CreateVisitTrack(isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs, null);

    public override TrackCallBase? CreateVisitTrack(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid,
        Snid? fromSnid, DateTime? fromTs, int? externalSendId, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        Make(TrackApi.LogVisit, json => TrackUtils.WriteVisit(json, isActive, taxonomy, channel, fromWid, fromSnid, fromTs,
            externalSendId, clientDeviceTs, fromPlayerId));

    public override TrackCallBase? CreateVisitSendKeyTrack(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogVisitSendKey, json => TrackUtils.WriteVisitSendKey(json, sendKey, isActive, overrideAppId,
            clientDeviceTs));

    /// <summary>
    /// Start and end are required and are not compared here, so an end before the start reaches the
    /// writer. activeTime is typed as a point in time, not as a TimeSpan.
    /// </summary>
    public override TrackCallBase? CreateSessionTrack(DateTime startTs, DateTime endTs, DateTime? activeTime = null,
        Taxonomy? taxonomy = null, string? attribute1 = null, DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogSession, json => TrackUtils.WriteSession(json, startTs, endTs, activeTime, taxonomy, attribute1,
            clientDeviceTs));

    /// <summary>
    /// Up to four arguments bind here; a fifth selects the longer form, which takes an override
    /// time where other calls take clientDeviceTs.
    /// </summary>
    public override TrackCallBase? CreateInstallTrack(string? channel, string? sendKey = null, Taxonomy? taxonomy = null,
        int? externalSendId = null) =>
        CreateInstallTrack(channel, sendKey, taxonomy, externalSendId, null, null);

    public override TrackCallBase? CreateInstallTrack(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId,
        DateTime? overrideFromTime, Pid? fromPlayerId = null) =>
        Make(TrackApi.LogInstall, json => TrackUtils.WriteInstall(json, channel, sendKey, taxonomy, externalSendId,
            overrideFromTime, fromPlayerId));

    public override TrackCallBase? CreateInstallSendKeyTrack(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogInstallSendKey, json => TrackUtils.WriteInstallSendKey(json, sendKey, externalSendId, clientDeviceTs));

    /// <summary>
    /// Forwards with an explicit third null, which is what selects the form with the player id
    /// instead of calling itself again.
    /// </summary>
    public override TrackCallBase? CreatePreInstallTrack(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null) =>
        CreatePreInstallTrack(taxonomy, clientDeviceTs, null);

    public override TrackCallBase? CreatePreInstallTrack(Taxonomy? taxonomy, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        Make(TrackApi.LogPreInstall, json => TrackUtils.WritePreinstall(json, taxonomy, clientDeviceTs, fromPlayerId));

    public override TrackCallBase? CreatePreinstallSendkeyTrack(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogPreinstallSendkey, json => TrackUtils.WritePreinstallSendKey(json, sendKey, externalSendId,
            clientDeviceTs));

    /// <summary>
    /// The timestamp is the only argument; when it is left out, the writer receives null, not the
    /// current time.
    /// </summary>
    public override TrackCallBase? CreateUninstallTrack(DateTime? clientDeviceTs = null) =>
        Make(TrackApi.LogUninstall, json => TrackUtils.WriteUninstall(json, clientDeviceTs));

    /// <summary>
    /// Returns null when the writer returns false, and lets its exceptions pass to the caller.
    /// Example: the first make on a thread creates a fragment, seals a copy and stores the fragment
    /// in tScratch; the second takes that same fragment, cleared, and creates none.
    /// </summary>
    private static TrackCallBase? Make(TrackApi api, Func<JsonFragment, bool> write)
    {
        var json = RentScratch();
        var handedOut = false;
        try
        {
            // NewCall sets handedOut through the out parameter, so the finally block sees who owns
            // the fragment.
            return write(json) ? NewCall(api, json, out handedOut) : null;
        }
        finally
        {
            // After a nested make, the inner fragment is already stored here and the outer one
            // replaces it, so a thread keeps at most one.
            if (!handedOut) tScratch = json;
        }
    }

    /// <summary>
    /// Payloads are written into one reused fragment per thread and kept as a sealed copy: a queued call then holds
    /// its text alone, not a writer and its buffers. A nested make finds none to rent and uses a new one.
    /// </summary>
    private static JsonFragment RentScratch()
    {
        var scratch = tScratch;
        if (scratch is null) return new JsonFragment(false);
        // Must be emptied before the fragment is used: if it stayed set, a nested make on this
        // thread would clear the text its outer make was still writing.
        tScratch = null;
        // Clearing on rent, not on return, also covers leftovers from a writer that refused or
        // threw.
        scratch.Clear();
        return scratch;
    }

    /// <summary>The call over a sealed copy of the written payload, or over the fragment itself when it cannot be sealed.</summary>
    private static JsonTrackCall NewCall(TrackApi api, JsonFragment written, out bool handedOut)
    {
        var json = written.SealedCopy();
        // True moves ownership to the call. Putting that fragment back as well would let the next
        // make wipe a payload that may still be queued.
        handedOut = json is null;
        // New calls start with no tag, while the FromString forms take theirs from the caller.
        return new JsonTrackCall(json ?? written, api.TrackType, TrackCallTag.None);
    }
}
