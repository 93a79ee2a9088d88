namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>A detection feature: "leet_speak", "txt_speak" or "confusables" on the wire.</summary>
public enum ProfanityFeatureType
{
    LeetSpeak = 0,
    TxtSpeak = 1,
    Confusables = 2,
}
