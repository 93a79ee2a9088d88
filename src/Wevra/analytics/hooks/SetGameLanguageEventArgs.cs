namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the set game language hook.</summary>
public class SetGameLanguageEventArgs : HooksBaseEventArgs
{
    public readonly string? InGameLanguage;

    public SetGameLanguageEventArgs(string? inGameLanguage)
    {
        InGameLanguage = inGameLanguage;
    }
}
