using System.Collections.ObjectModel;

namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>Whether one text is profane; a profane one comes with its filtered text and the offending tokens.</summary>
public class FilterProfaneIdsResult
{
    public FilterProfaneIdsResult(bool profane, string? filtered, ReadOnlyCollection<string>? profaneTokens)
    {
        Profane = profane;
        Filtered = filtered;
        ProfaneTokens = profaneTokens;
    }

    public FilterProfaneIdsResult(bool profane)
        : this(profane, null, null)
    {
    }

    public bool Profane { get; }

    public string? Filtered { get; }

    public ReadOnlyCollection<string>? ProfaneTokens { get; }
}
