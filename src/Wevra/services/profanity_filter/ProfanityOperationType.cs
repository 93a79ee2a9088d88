namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>What the filter does with profanity: "wildcard" masks it, "tag" marks it.</summary>
public enum ProfanityOperationType
{
    WildCard = 0,
    Tag = 1,
}
