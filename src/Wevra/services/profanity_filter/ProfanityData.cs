namespace Wevra.Wdk.Services.ProfanityFilter;

/// <summary>One text to check, with its language code (which may be null).</summary>
public class ProfanityData
{
    public ProfanityData(string? text, string? languageCode)
    {
        Text = text;
        LanguageCode = languageCode;
    }

    public string? Text { get; }

    public string? LanguageCode { get; }
}
