namespace Wevra.Hublon.Core;

/// <summary>Shows a root used for the profanity filter; nothing in the game constructs it. Every answer is ignored.</summary>
public class ExampleProfanityFilter
{
    public ExampleProfanityFilter()
    {
        var settings = new HublonSettings.Builder(string.Empty, string.Empty).Build();
        var hublon = new Hublon(settings);
        // Settings without common settings build no profanity filter, so the calls are skipped rather than crashing.
        var service = hublon.ProfanityFilter?.Service;
        if (service is null) return;
        _ = service.ContainsProfanity("test", "en");
        _ = service.FilterOut("test", "en");
        _ = service.TagOut("test", "en");
        _ = service.BreakToWords("test one two three", "en");
        _ = service.ListSupportedLanguages();
        _ = service.ListSubstringFilteringSupportedLanguages();
    }
}
