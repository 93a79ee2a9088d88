namespace Tavrel.Core;

/// <summary>Which locales the game supports: English alone.</summary>
public class LocalisationManager : IDisposable
{
    public const string ENGLISH_LOCALE = "en_us";

    private readonly List<string> localeList = new() { ENGLISH_LOCALE };

    public static LocalisationManager? Instance => Game.Instance.LocalisationManager;

    public string GetCurrentLocale() => ENGLISH_LOCALE;

    /// <summary>Exact comparison: letter case counts.</summary>
    public bool IsLocaleSupported(string locale) => localeList.Contains(locale, StringComparer.Ordinal);

    public void Dispose() => GC.SuppressFinalize(this);
}
