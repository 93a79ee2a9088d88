using System.Globalization;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>Reads the decimal text of an id; a text that does not read is reported and gives none.</summary>
internal static class IdText
{
    private const NumberStyles Styles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static long? Parse(string? text)
    {
        if (long.TryParse(text, Styles, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Preconditions.True(false, "unable to parse '{0}' as long", text);
        return null;
    }
}
