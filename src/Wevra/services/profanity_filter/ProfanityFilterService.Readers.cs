/*
 * Converts the "data" list of a backend reply into the typed values of BreakToWords and
 * FilterProfaneIds, which pass these methods to Batch as its read step.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.ProfanityFilter;

// Readers of "data": a missing required key throws, which the reply handling turns into Unknown.
public partial class ProfanityFilterService
{
    /// <summary>
    /// Builds one inner list per list found in "data", in reply order. For example,
    /// [["a","b"],["c"]] gives two lists, of two words and one.
    /// </summary>
    private static IReadOnlyList<List<string>> ReadWordLists(Dictionary<string, object> body)
    {
        var lists = new List<List<string>>();
        foreach (var element in CollectionsUtil.GetListOrThrow<object>(body, "data")!)
        {
            if (element is not List<object> words) continue;
            var texts = new List<string>(words.Count);
            foreach (var word in words) texts.Add(StringUtil.ToStringInvariant(word));
            lists.Add(texts);
        }

        return lists.AsReadOnly();
    }

    private static IReadOnlyList<FilterProfaneIdsResult> ReadProfaneIds(Dictionary<string, object> body)
    {
        var results = new List<FilterProfaneIdsResult>();
        foreach (var element in CollectionsUtil.GetListOrThrow<object>(body, "data")!)
        {
            if (element is not IDictionary<string, object> entry) continue;
            // Only a profane entry must have "filtered" and "profaneTokens"; for a clean one those
            // keys are not looked at, and both properties stay null.
            if (!CollectionsUtil.GetBoolOrThrow(entry, "profane"))
            {
                results.Add(new FilterProfaneIdsResult(false));
                continue;
            }

            var tokens = CollectionsUtil.GetListOrThrow<string>(entry, "profaneTokens")!;
            results.Add(new FilterProfaneIdsResult(true, CollectionsUtil.GetStringOrThrow(entry, "filtered"), new ReadOnlyCollection<string>(tokens)));
        }

        return results.AsReadOnly();
    }
}
