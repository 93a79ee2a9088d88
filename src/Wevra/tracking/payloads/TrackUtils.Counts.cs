/*
 * Builds the JSON payloads for counts, count details, performance metrics, languages, friend
 * numbers, app friends, demographics and authentication. Every public method checks its arguments
 * first and returns false before a member is put, so a refused call adds nothing to the caller's
 * fragment. After the checks, required members are put directly, optional ones are handed to
 * PutIfSet, the date goes through PutTs and a taxonomy through WriteTaxonomy. Enum arguments
 * become text through TrackEnums.StringValue. A true result means the whole payload has been put,
 * so callers should look at it before they use the fragment.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using K = Wevra.Wdk.Services.Track.TrackServiceConstants;

namespace Wevra.Wdk.Services.Track;

public static partial class TrackUtils
{
    /// <summary>
    /// The limit is inclusive and counts UTF-16 units, as string.Length does: 45 passes and 46
    /// fails. The check's message in WriteDemographic spells out 45 as literal text, so change both
    /// together.
    /// </summary>
    private const int MaxEducationLength = 45;

    /// <summary>For this API the client date is the override time; "value" is always written, null when absent.</summary>
    public static bool WriteCount(JsonFragment? json, string? counter, long? value = null, Taxonomy? taxonomy = null,
        string? attribute = null, bool? sampleByUser = null, double? sampleRate = null, DateTime? overrideFromTime = null,
        string? overrideAppId = null)
    {
        // The conditions are handed to one MultiPreconditions and the outcome is read once, so a
        // null fragment does not keep the counter from being checked as well.
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(counter, "!string.IsNullOrEmpty(counter)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Counter, counter);
        PutTs(json, overrideFromTime);
        // Only null takes the else branch: 0 is a real count and goes out as 0. PutIfSet is not
        // used because the member has to be present either way.
        if (value is { } v) json.Put(K.Value, v);
        else json.PutNull(K.Value);
        PutIfSet(json, K.Attribute, attribute);
        PutIfSet(json, K.SampleByUser, sampleByUser);
        PutIfSet(json, K.SampleRate, sampleRate);
        PutIfSet(json, K.OverrideAppId, overrideAppId);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>
    /// Writes values by position: item i of a list goes under the name at index i of the matching
    /// name table. With stringValues of "a" and "b", "a" goes under K.StringNames[0] and "b" under
    /// K.StringNames[1]. Reordering a list or a table therefore changes which member a value ends
    /// up in. Both lists are optional, and a call with neither is accepted.
    /// </summary>
    public static bool WriteCountDetail(JsonFragment? json, IList<string>? stringValues = null, IList<int>? numberValues = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        // This bound keeps the index into K.StringNames in range in the loop below; without it a
        // longer list would fail partway, after some members had been put. Null and empty lists
        // both pass.
        checks.True(stringValues is null || stringValues.Count <= K.StringNames.Count, "stringValues length should not exceed {0} if set", K.StringNames.Count);
        checks.True(numberValues is null || numberValues.Count <= K.NumberNames.Count, "numberValues length should not exceed {0} if set", K.NumberNames.Count);
        if (!checks.IsSuccessful) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.SampleByUser, sampleByUser);
        PutIfSet(json!, K.SampleRate, sampleRate);
        // The null test stands first in the condition, so a null list ends the loop before its
        // Count is read.
        for (var i = 0; stringValues is not null && i < stringValues.Count; i++) json!.Put(K.StringNames[i], stringValues[i]);
        for (var i = 0; numberValues is not null && i < numberValues.Count; i++) json!.Put(K.NumberNames[i], numberValues[i]);
        return true;
    }

    /// <summary>
    /// Unlike in WriteCount, a missing value is left to PutIfSet and not written as an explicit
    /// null. Only a null fragment can make the call fail.
    /// </summary>
    public static bool WritePerf(JsonFragment? json, PerfMetric metric, int? value = null, Taxonomy? taxonomy = null,
        bool? sampleByUser = null, double? sampleRate = null, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        json!.Put(K.Metric, TrackEnums.StringValue(metric));
        PutIfSet(json, K.Value, value);
        PutIfSet(json, K.SampleByUser, sampleByUser);
        PutIfSet(json, K.SampleRate, sampleRate);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>
    /// The language has to be non-empty, but its text is not compared with a list or format here.
    /// </summary>
    public static bool WriteLanguage(JsonFragment? json, string? language, int? value1 = null, int? value2 = null,
        Taxonomy? taxonomy = null, bool? isChanged = null, DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.NotNullOrEmpty(language, "!string.IsNullOrEmpty(language)");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Language, language);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.Value1, value1);
        PutIfSet(json, K.Value2, value2);
        PutIfSet(json, K.IsChanged, isChanged);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>
    /// numFriends is a plain int, so 0 is written as a real number of friends and the caller cannot
    /// leave it out.
    /// </summary>
    public static bool WriteNumFriends(JsonFragment? json, NumFriendsMetric metric, int numFriends, string? experimentName = null,
        DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.NotNull(json, "json")) return false;

        json!.Put(K.Metric, TrackEnums.StringValue(metric));
        json.Put(K.NumFriends, numFriends);
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.ExperimentName, experimentName);
        return true;
    }

    public static bool WriteAppFriend(JsonFragment? json, AppFriendAction action, Taxonomy? taxonomy, IList<Wid>? friendWidList,
        int? friendGameId = null, DateTime? clientDeviceTs = null, IList<Pid>? friendPlayerIds = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        // An empty list counts as no list: at least one of the two must hold an item.
        checks.True(friendWidList is { Count: > 0 } || friendPlayerIds is { Count: > 0 }, "friendWidList and friendPlayerIds cannot both be null");
        // Lengths are compared whenever both lists are non-null, even if one is empty. Two wids
        // pass with a null player list or with two player ids, but fail with an empty one, so a
        // caller with one kind of id must pass null for the other.
        checks.True(friendWidList is null || friendPlayerIds is null || friendWidList.Count == friendPlayerIds.Count,
            "Length of friendWidList and friendPlayerIds arrays should be the same");
        if (!checks.IsSuccessful) return false;

        json!.Put(K.Action, TrackEnums.StringValue(action));
        PutTs(json, clientDeviceTs);
        PutIfSet(json, K.FriendGameId, friendGameId);
        PutIfSet(json, K.FriendPlayerIds, friendPlayerIds);
        PutIfSet(json, K.FriendWidList, friendWidList);
        WriteTaxonomy(json, taxonomy);
        return true;
    }

    /// <summary>"ageMax" and "ageMin" go as decimal text; "birthdate" as its year-month-day text, not as seconds.</summary>
    public static bool WriteDemographic(JsonFragment? json, int age, string? firstName, string? lastName, string? userName,
        Gender gender, string? email, string? locale, string? timezone, int? ageMax = null, int? ageMin = null,
        DateTime? birthdate = null, string? city = null, string? state = null, string? country = null, string? zip = null,
        string? ip = null, string? ipCountry = null, string? phone = null, string? pictureUrl = null, bool? emailStatus = null,
        string? education = null, DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(json, "json");
        checks.True(education == null || education.Length <= MaxEducationLength, "education == null || education.Length <= 45");
        if (!checks.IsSuccessful) return false;

        // From age to timezone the members are put without a null test, even when the string is
        // null; the optional ones further down go through PutIfSet.
        json!.Put(K.Age, age);
        json.Put(K.FirstName, firstName);
        json.Put(K.LastName, lastName);
        json.Put(K.UserName, userName);
        json.Put(K.Gender, TrackEnums.StringValue(gender));
        json.Put(K.Email, email);
        json.Put(K.Locale, locale);
        json.Put(K.Timezone, timezone);
        PutTs(json, clientDeviceTs);
        // The trailing true selects the text form: an ageMax of 34 goes out as "34", while age
        // above stays a number.
        PutIfSet(json, K.AgeMax, ageMax, true);
        PutIfSet(json, K.AgeMin, ageMin, true);
        PutIfSet(json, K.City, city);
        PutIfSet(json, K.State, state);
        PutIfSet(json, K.Country, country);
        PutIfSet(json, K.Zip, zip);
        PutIfSet(json, K.IP, ip);
        PutIfSet(json, K.IPCountry, ipCountry);
        PutIfSet(json, K.Phone, phone);
        PutIfSet(json, K.PictureUrl, pictureUrl);
        PutIfSet(json, K.EmailStatus, emailStatus);
        PutIfSet(json, K.Education, education);
        // The invariant culture fixes the Gregorian calendar; under a Thai culture the year 2000
        // would be written as 2543. The time of day is dropped with no time-zone conversion, so a
        // birthdate given at 23:30 keeps its own day.
        if (birthdate is { } b) json.Put(K.BirthDate, b.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>"ssoStatus" is the text "true" or "false"; "connectedWid" is decimal text.</summary>
    public static bool WriteAuth(JsonFragment? json, string? authFlow = null, DateTime? authTime = null, string? ip = null,
        bool? ssoStatus = null, Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null,
        string? sessionId = null, DateTime? clientDeviceTs = null)
    {
        // Nothing but the fragment is required, so a call that leaves out all the rest still
        // succeeds.
        if (!Preconditions.NotNull(json, "json")) return false;

        PutTs(json!, clientDeviceTs);
        PutIfSet(json!, K.AuthFlow, authFlow);
        PutIfSet(json!, K.AuthTime, authTime);
        // The flag decides the JSON type the receiver sees, so adding it to a neighbour or
        // dropping it here changes the payload's format.
        PutIfSet(json!, K.SsoStatus, ssoStatus, true);
        PutIfSet(json!, K.IP, ip);
        PutIfSet(json!, K.ConnectedSnUid, connectedSnUid);
        PutIfSet(json!, K.ConnectedSnid, connectedSnid);
        PutIfSet(json!, K.ConnectedWid, connectedWid, true);
        PutIfSet(json!, K.SessionId, sessionId);
        return true;
    }
}
