/*
 * Turns raw service replies into typed profile results. ServiceUtils.ParseWsr takes the reply
 * apart with the given data reader and ReadErrorData; ParseProfileResponse then passes the outcome
 * on, or maps a cancelled, faulted or empty task to an error with ClientErrorCode. ProfileService
 * chooses the data reader, and the readers here go through Require, which throws when the reply
 * has no data.
 */
using System.Collections.ObjectModel;
using Wevra.Core.JsonUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile;

// The reply reader: the standard envelope's "http_code" decides, whatever the HTTP outcome.
public static partial class ProfileServiceUtils
{
    public const int ClientErrorCode = 10000;

    public static Task<Result<TSuccess, ProfileErrorData>> ParseProfileResponse<TSuccess>(Task<ServiceClientResult<string>> task,
        Func<JsonReader?, TSuccess> parseData) =>
        ServiceUtils.ParseWsr(task, parseData, ReadErrorData).Callback(t =>
        {
            // Both checks come before the result is matched, because reading t.Result on a
            // cancelled or faulted task throws. A task that ended normally but holds no result
            // also takes the second return, with a null exception.
            if (t.IsCanceled) return Failed<TSuccess>("Task was canceled.");
            if (t.IsFaulted || t.Result?.Result is null) return Failed<TSuccess>("Task was faulted.", t.Exception);
            return t.Result.Result.Match(
                value => Result<TSuccess, ProfileErrorData>.Success(value),
                error => Result<TSuccess, ProfileErrorData>.Error(error));
        });

    /// <summary>The reader of value-less replies: "data" must be JSON null.</summary>
    public static Task<Result<ProfileErrorData>> ParseProfileResponse(Task<ServiceClientResult<string>> task) =>
        ParseProfileResponse(task, RequireNull).Callback(t =>
        {
            // The inner call has already turned cancellation and faults into error results, so
            // this step only drops the Unit value.
            var result = t.Result;
            return result.IsSuccessful ? Result<ProfileErrorData>.Success() : Result<ProfileErrorData>.Error(result.ErrorInfo);
        });

    /// <summary>The "data" reader of a batch read: profiles under their own ids, a repeated id keeping the last.</summary>
    public static IReadOnlyDictionary<Pid, Profile>? ReadProfiles(JsonReader? reader)
    {
        var list = ServiceUtils.ParseReadOnlyCollection(Require(reader), Profile.Parse);
        if (list is null) return null;
        var profiles = new Dictionary<Pid, Profile>();
        foreach (var profile in list)
        {
            // A null element has no id to be filed under, so it is left out; ReadProfileList does
            // no such filtering.
            if (profile is not null) profiles[profile.PlayerId] = profile;
        }

        return new ReadOnlyDictionary<Pid, Profile>(profiles);
    }

    public static IReadOnlyList<Profile>? ReadProfileList(JsonReader? reader) =>
        ServiceUtils.ParseReadOnlyCollection(Require(reader), r => Profile.Parse(r)!);

    public static Profile? ReadProfile(JsonReader? reader) => Profile.Parse(Require(reader));

    /// <summary>
    /// A null reader stands for an absent key, which is not the same as data holding JSON null: the
    /// first throws, the second is left to the data reader.
    /// </summary>
    internal static JsonReader Require(JsonReader? reader) => reader ?? throw new FormatException("The reply has no \"data\".");

    /// <summary>
    /// The generic overload needs a value type to return, and Unit fills that place.
    /// </summary>
    private static Unit RequireNull(JsonReader? reader)
    {
        Require(reader).ReadNull();
        return default;
    }

    private static ProfileErrorData ReadErrorData(JsonReader? reader) =>
        ProfileErrorData.Parse(reader ?? throw new FormatException("The reply has no \"error_data\".")) ??
        throw new FormatException("The reply's \"error_data\" is null.");

    private static Result<TSuccess, ProfileErrorData> Failed<TSuccess>(string message, Exception? exception = null) =>
        Result<TSuccess, ProfileErrorData>.Error(new ProfileErrorData(ClientErrorCode, ProfileServiceErrorCategory.Unknown, message, null), null, null, exception);
}
