/*
 * Declares the general calls, such as counts, performance, sign-in, visits and installs, and the
 * two ways to rebuild a call from text. A concrete factory implements the abstract operations and
 * returns null for a call it refuses, so callers must test the result before using it. Where a
 * virtual overload takes extra arguments, its default passes on only those the abstract form
 * knows. Adding a parameter to an abstract form therefore means updating its forwarding overload
 * too, or the new value silently keeps its default.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Builds a track call of any API without sending it, and rebuilds stored calls. Each operation returns
/// nothing when the call's checks fail; its parameters are those of the service operation of the same API.
/// </summary>
public abstract partial class TrackCallFactoryBase
{
    protected TrackCallFactoryBase()
    {
    }

    /// <summary>
    /// Source, type and tag cannot be null by their declared types, but the result can, so a stored
    /// call that does not rebuild has to be handled by the caller.
    /// </summary>
    public abstract TrackCallBase? FromString(string source, string type, TrackCallTag tag);

    /// <summary>
    /// Takes the batch's id and the call's index within it as well, for a call that was stored as
    /// part of a batch. Source, type and batchUuid are adjacent strings, so their order is not
    /// checked by the compiler.
    /// </summary>
    public abstract TrackCallBase? FromString(string source, string type, string batchUuid, int batchIndex, TrackCallTag tag);

    /// <summary>
    /// There is no client date here; the only time a caller can give is overrideFromTime.
    /// </summary>
    public abstract TrackCallBase? CreateCountTrack(string? counter, long? value = null, Taxonomy? taxonomy = null,
        string? attribute = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null,
        string? overrideAppId = null);

    public abstract TrackCallBase? CreateCountDetailTrack(IList<string>? stringValues = null, IList<int>? numberValues = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreatePerfTrack(PerfMetric metric, int? value = null, Taxonomy? taxonomy = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateLanguageTrack(string? language, int? value1 = null, int? value2 = null,
        Taxonomy? taxonomy = null, bool? isChanged = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateNumFriendsTrack(NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// The player ids are part of the abstract form itself, so each implementation receives them
    /// and no forwarding overload is involved.
    /// </summary>
    public abstract TrackCallBase? CreateAppFriendTrack(AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null);

    /// <summary>
    /// ageMax comes before ageMin, and both are int?, so swapped positional arguments compile; name
    /// them when calling.
    /// </summary>
    public abstract TrackCallBase? CreateDemographicTrack(int age, string? firstName, string? lastName, string? userName,
        Gender gender, string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null,
        DateTime? birthdate = null, string? city = null, string? state = null, string? country = null, string? zip = null,
        string? ip = null, string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null,
        string? education = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateAuthTrack(string? authFlow = null, DateTime? authTime = null, string? ip = null,
        bool? ssoStatus = null, Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null,
        string? sessionId = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// The value slots differ in type: value1 and value4 are text, value2 and value3 are whole
    /// numbers.
    /// </summary>
    public abstract TrackCallBase? CreateAssociateTrack(string? attribute, string? value1, Taxonomy? taxonomy = null,
        long? value2 = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null, Snid? overrideSnid = null,
        Wid? wid = null);

    /// <summary>
    /// There is no value2 slot here, so arguments do not line up with CreateAssociateTrack.
    /// TrackUtils.VerifyEncryptAssociateFields turns down a null or empty encryptFields, and also a
    /// list in which even one name is outside the allowed set, compared by exact case.
    /// </summary>
    public abstract TrackCallBase? CreateEncryptAssociateTrack(IList<string>? encryptFields, string? key, string? value,
        Taxonomy? taxonomy = null, long? value3 = null, string? value4 = null, DateTime? clientDeviceTs = null,
        Snid? overrideSnid = null, Wid? wid = null);

    public abstract TrackCallBase? CreateVisitTrack(bool? isActive = null, Taxonomy? taxonomy = null, string? channel = null,
        Wid? fromWid = null, Snid? fromSnid = null, DateTime? fromTs = null, int? externalSendId = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// Chosen only when all nine arguments are given. fromPlayerId is left out of the forwarded
    /// call, so a factory that records it must override this form.
    /// </summary>
    public virtual TrackCallBase? CreateVisitTrack(bool? isActive, Taxonomy? taxonomy, string? channel, Wid? fromWid,
        Snid? fromSnid, DateTime? fromTs, int? externalSendId, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        CreateVisitTrack(isActive, taxonomy, channel, fromWid, fromSnid, fromTs, externalSendId, clientDeviceTs);

    public abstract TrackCallBase? CreateVisitSendKeyTrack(string? sendKey, bool? isActive = null, string? overrideAppId = null,
        DateTime? clientDeviceTs = null);

    /// <summary>
    /// activeTime is a point in time, not a duration, although it sits beside the start and end of
    /// the session.
    /// </summary>
    public abstract TrackCallBase? CreateSessionTrack(DateTime startTs, DateTime endTs, DateTime? activeTime = null,
        Taxonomy? taxonomy = null, string? attribute1 = null, DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateInstallTrack(string? channel, string? sendKey = null, Taxonomy? taxonomy = null,
        int? externalSendId = null);

    /// <summary>
    /// A fifth argument selects this form, since overrideFromTime has no default. Neither it nor
    /// fromPlayerId is forwarded: a call with channel "a" and any override time builds the same
    /// arguments as one with channel "a" alone.
    /// </summary>
    public virtual TrackCallBase? CreateInstallTrack(string? channel, string? sendKey, Taxonomy? taxonomy, int? externalSendId,
        DateTime? overrideFromTime, Pid? fromPlayerId = null) =>
        CreateInstallTrack(channel, sendKey, taxonomy, externalSendId);

    public abstract TrackCallBase? CreateInstallSendKeyTrack(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreatePreInstallTrack(Taxonomy? taxonomy = null, DateTime? clientDeviceTs = null);

    /// <summary>
    /// Needs all three arguments; with two or fewer the abstract form is called instead. Only the
    /// taxonomy and the client date go on to it, not the player id.
    /// </summary>
    public virtual TrackCallBase? CreatePreInstallTrack(Taxonomy? taxonomy, DateTime? clientDeviceTs, Pid? fromPlayerId) =>
        CreatePreInstallTrack(taxonomy, clientDeviceTs);

    /// <summary>
    /// Unlike CreatePreInstallTrack, this takes a send key and an external send id but no taxonomy.
    /// The two names also differ in the casing of "Preinstall" and "Sendkey", which overrides must
    /// match exactly.
    /// </summary>
    public abstract TrackCallBase? CreatePreinstallSendkeyTrack(string? sendKey, int? externalSendId = null,
        DateTime? clientDeviceTs = null);

    public abstract TrackCallBase? CreateUninstallTrack(DateTime? clientDeviceTs = null);
}
