using System.Globalization;

namespace Wevra.Core.Util;

/// <summary>The shared, read-only culture for a language code.</summary>
public static class CultureUtil
{
    public static CultureInfo GetCultureInfo(string languageCode)
    {
        return CultureInfo.GetCultureInfo(languageCode);
    }
}
