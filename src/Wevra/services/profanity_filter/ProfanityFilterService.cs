/*
 * Sends profanity-filter requests through the service client and turns the JSON replies into typed
 * results. The batch operations meet in Batch, which checks the input, builds the body, posts it
 * and applies a reader to the reply; the two language lists go through Languages as GET requests.
 * The one-text methods wrap their text with One, call the batch form and unwrap its answer with
 * First. The only state is the client and its settings, both fixed at construction.
 */
using System.Collections.ObjectModel;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>
/// Asks the backend ("/profanityfilter/v2/app/{app}/...") to mask, mark or split player-written texts and to say
/// whether they are profane. Checks fail before anything is sent; every outcome is a result.
/// </summary>
public partial class ProfanityFilterService : ProfanityFilterServiceBase
{
    private const string MissingAuth = "Authentication information is missing from the service client";

    private readonly ServiceClientBase serviceClient;
    /// <summary>
    /// Used only for the app id in the request path.
    /// </summary>
    private readonly ServicesSettings? settings;

    public ProfanityFilterService(ServiceClientBase serviceClient)
    {
        this.serviceClient = serviceClient;
        // A null client gives null settings here instead of an exception.
        settings = serviceClient?.Settings;
    }

    /// <summary>The wire text of a feature; an unexpected value is logged and sent as null.</summary>
    public static string? FeatureText(ProfanityFeatureType feature)
    {
        switch (feature)
        {
            case ProfanityFeatureType.LeetSpeak: return "leet_speak";
            case ProfanityFeatureType.TxtSpeak: return "txt_speak";
            case ProfanityFeatureType.Confusables: return "confusables";
            // Reached by a cast number outside the enum, such as (ProfanityFeatureType)7.
            default:
                Log<ProfanityFilterService>.Error("Unexpected ProfanityFeatureType found with value {0}", (int)feature);
                return null;
        }
    }

    public override Task<Result<List<string>, ProfanityFilterError>> ListSupportedLanguages() => Languages("languages");

    public override Task<Result<List<string>, ProfanityFilterError>> ListSubstringFilteringSupportedLanguages() => Languages("languages/substr");

    /// <summary>
    /// FilterOut and TagOut post to the same "filter" path and differ only in the body's operation,
    /// "wildcard" or "tag".
    /// </summary>
    public override Task<Result<IReadOnlyList<string>, ProfanityFilterError>> FilterOut(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features) =>
        Filter(dataList, features, "wildcard");

    public override Task<Result<IReadOnlyList<string>, ProfanityFilterError>> TagOut(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features) =>
        Filter(dataList, features, "tag");

    /// <summary>
    /// The null operation leaves the "operation" key out of the body; the path alone names the
    /// work.
    /// </summary>
    public override Task<Result<IReadOnlyList<List<string>>, ProfanityFilterError>> BreakToWords(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features) =>
        Batch(dataList, features, "breakToWords", null, ReadWordLists);

    public override Task<Result<IReadOnlyList<FilterProfaneIdsResult>, ProfanityFilterError>> FilterProfaneIds(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features) =>
        Batch(dataList, features, "filterProfaneIDs", null, ReadProfaneIds);

    /// <summary>
    /// The one-text forms pass null features, so their request has a null "features" value rather
    /// than a list of them all.
    /// </summary>
    public override Task<Result<string, ProfanityFilterError>> FilterOut(string text, string? languageCode) =>
        First(FilterOut(One(text, languageCode), null), s => s);

    public override Task<Result<string, ProfanityFilterError>> TagOut(string text, string? languageCode) =>
        First(TagOut(One(text, languageCode), null), s => s);

    public override Task<Result<List<string>, ProfanityFilterError>> BreakToWords(string text, string? languageCode) =>
        First(BreakToWords(One(text, languageCode), null), words => words);

    /// <summary>
    /// Reads only the profane flag of the first entry; the filtered text and tokens that came with
    /// it are dropped.
    /// </summary>
    public override Task<Result<bool, ProfanityFilterError>> ContainsProfanity(string text, string? languageCode) =>
        First(FilterProfaneIds(One(text, languageCode), null), r => r.Profane);

    /// <summary>
    /// With app id "abc", Path("languages/substr") gives
    /// "/profanityfilter/v2/app/abc/languages/substr".
    /// </summary>
    private string Path(string operation) => "/profanityfilter/v2/app/" + settings?.WevraAppId + "/" + operation;

    private Task<Result<List<string>, ProfanityFilterError>> Languages(string operation)
    {
        // Checked before the request is built, so a client without authentication causes no
        // network call.
        if (!Preconditions.HasUserOrInternalAuth(serviceClient))
        {
            return Task.FromResult(Result<List<string>, ProfanityFilterError>.Error(ProfanityFilterError.PreconditionFailure, MissingAuth));
        }

        return ServiceUtils.ExtractResponse(serviceClient.RequestJson(Path(operation), WebMethod.Get), ProfanityFilterError.Unknown,
            ProfanityFilterError.InternalError, body => CollectionsUtil.GetListOrDefault<string>(body, "data"));
    }

    private Task<Result<IReadOnlyList<string>, ProfanityFilterError>> Filter(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features, string operation) =>
        Batch(dataList, features, "filter", operation,
            body => (IReadOnlyList<string>)new ReadOnlyCollection<string>(CollectionsUtil.GetListOrDefault<string>(body, "data")));

    /// <summary>
    /// Common route of the batch operations. The path picks the endpoint, the operation is an
    /// optional body value, and read turns the reply body into T. An empty list passes the checks
    /// and is posted with an empty "data".
    /// </summary>
    private Task<Result<T, ProfanityFilterError>> Batch<T>(IEnumerable<ProfanityData> dataList, IEnumerable<ProfanityFeatureType>? features,
        string path, string? operation, Func<Dictionary<string, object>, T> read)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(dataList, "dataList");
        checks.HasUserOrInternalAuth(serviceClient);
        // Must come before the loop, which would throw on a null list. Both checks have run by
        // now, so either failure is reported from here.
        if (!checks.IsSuccessful) return Task.FromResult(Result<T, ProfanityFilterError>.Error(ProfanityFilterError.PreconditionFailure, checks.ErrorMessage));

        var data = new List<object>();
        foreach (var item in dataList)
        {
            // One null item or null text fails the whole batch: with three texts and the second
            // null, none is sent. The texts are posted only after the loop has accepted them all.
            if (!Preconditions.NotNull(item?.Text, "text cannot be null"))
            {
                return Task.FromResult(Result<T, ProfanityFilterError>.Error(ProfanityFilterError.PreconditionFailure, "text cannot be null"));
            }

            // Only the text is required; a null language code is sent as a null "lang".
            data.Add(new Dictionary<string, object> { ["text"] = item!.Text!, ["lang"] = item.LanguageCode! });
        }

        // The "features" key is present even when the caller gave none, unlike "operation", which
        // is added only when set.
        var body = new Dictionary<string, object> { ["features"] = Features(features)! };
        if (operation is not null) body["operation"] = operation;
        body["data"] = data;
        return ServiceUtils.ExtractResponse(serviceClient.RequestJson(Path(path), WebMethod.Post, body), ProfanityFilterError.Unknown,
            ProfanityFilterError.InternalError, read);
    }

    /// <summary>
    /// Keeps null and empty apart: null stays null, while an empty sequence becomes an empty list.
    /// Otherwise the caller's order and duplicates are kept.
    /// </summary>
    private static List<object?>? Features(IEnumerable<ProfanityFeatureType>? features)
    {
        if (features is null) return null;
        var texts = new List<object?>();
        foreach (var feature in features) texts.Add(FeatureText(feature));
        return texts;
    }

    private static List<ProfanityData> One(string text, string? languageCode) => new() { new ProfanityData(text, languageCode) };

    /// <summary>The first element of a one-text batch; a batch with no element is a failed result, not an index fault.</summary>
    private static Task<Result<TOut, ProfanityFilterError>> First<TItem, TOut>(Task<Result<IReadOnlyList<TItem>, ProfanityFilterError>> batch,
        Func<TItem, TOut> pick) =>
        batch.CallbackOrForwardErrors(t =>
        {
            var result = t.Result;
            if (!result.IsSuccessful)
            {
                // The batch error belongs to a result of another type, so it is rebuilt for TOut
                // with the same code and message.
                var error = result.ErrorInfo!;
                return Result<TOut, ProfanityFilterError>.Error(error.Error, error.Message);
            }

            // Only the first value is used, which answers the single text that One put in the
            // batch.
            var values = result.SuccessValue;
            return values.Count == 0
                ? Result<TOut, ProfanityFilterError>.Error(ProfanityFilterError.Unknown, "The service returned no result for the text.")
                : Result<TOut, ProfanityFilterError>.Success(pick(values[0]));
        });
}
