using System.Globalization;

namespace Wevra.Core.Util;

/// <summary>Text form of a <see cref="ClientId"/>.</summary>
public static class ClientIdExtensions
{
    /// <summary>The integer value as invariant decimal text, never the member name.</summary>
    public static string ToValueText(this ClientId clientId) => ((int)clientId).ToString(CultureInfo.InvariantCulture);
}
