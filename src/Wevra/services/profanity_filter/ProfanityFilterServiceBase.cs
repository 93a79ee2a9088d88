/*
 * Sets the contract of the profanity filter. Operations are asynchronous and report failure
 * through a Result carrying a ProfanityFilterError. The batch overloads take texts with their own
 * languages and an optional feature set, while the one-text overloads take a language code and no
 * features.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>The profanity-filter service: batch forms over texts with their languages, and one-text forms.</summary>
public abstract class ProfanityFilterServiceBase
{
    protected ProfanityFilterServiceBase()
    {
        // The read-only wrapper keeps callers from changing the set. The order differs from the
        // enum's numbering, so an index here is not a feature's value: AllFeatures[1] is
        // Confusables, whose value is 2.
        AllFeatures = new ReadOnlyCollection<ProfanityFeatureType>(new[]
        {
            ProfanityFeatureType.LeetSpeak, ProfanityFeatureType.Confusables, ProfanityFeatureType.TxtSpeak,
        });
    }

    public ReadOnlyCollection<ProfanityFeatureType> AllFeatures { get; }

    public abstract Task<Result<List<string>, ProfanityFilterError>> ListSupportedLanguages();

    public abstract Task<Result<List<string>, ProfanityFilterError>> ListSubstringFilteringSupportedLanguages();

    public abstract Task<Result<string, ProfanityFilterError>> FilterOut(string text, string? languageCode);

    /// <summary>
    /// Null features are allowed here and in the other batch forms; pass AllFeatures to name them
    /// all.
    /// </summary>
    public abstract Task<Result<IReadOnlyList<string>, ProfanityFilterError>> FilterOut(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features);

    public abstract Task<Result<string, ProfanityFilterError>> TagOut(string text, string? languageCode);

    public abstract Task<Result<IReadOnlyList<string>, ProfanityFilterError>> TagOut(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features);

    public abstract Task<Result<List<string>, ProfanityFilterError>> BreakToWords(string text, string? languageCode);

    public abstract Task<Result<IReadOnlyList<List<string>>, ProfanityFilterError>> BreakToWords(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features);

    /// <summary>
    /// Gives just a yes or no; FilterProfaneIds also returns the filtered text and the tokens.
    /// </summary>
    public abstract Task<Result<bool, ProfanityFilterError>> ContainsProfanity(string text, string? languageCode);

    public abstract Task<Result<IReadOnlyList<FilterProfaneIdsResult>, ProfanityFilterError>> FilterProfaneIds(IEnumerable<ProfanityData> dataList,
        IEnumerable<ProfanityFeatureType>? features);
}
