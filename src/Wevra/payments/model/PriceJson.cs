using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Prices (decimals) in the kit's JSON. The kit's reader turns a fractional number into a double, so a price goes out
/// as a number only when that number reads back as the same decimal, and as its invariant text otherwise; a double
/// read back is taken through its shortest round-trip text, so neither exponent forms nor a 15-digit rounding creep in.
/// </summary>
internal static class PriceJson
{
    public static object Write(decimal price)
    {
        var text = price.ToString(CultureInfo.InvariantCulture);
        // Whole numbers read back as 64-bit integers, others as doubles.
        if (text.IndexOf('.') < 0) return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? price : text;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var read) && FromDouble(read) == price ? price : text;
    }

    /// <summary>A double through its shortest round-trip text; none when it is no finite decimal.</summary>
    public static decimal? FromDouble(double value) =>
        double.IsFinite(value) &&
        decimal.TryParse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var price)
            ? price
            : null;

    /// <summary>The decimal under the key: a double as <see cref="FromDouble"/> reads it, anything else as the kit converts it.</summary>
    public static decimal GetDecimal(IDictionary<string, object> map, string key, decimal defaultValue) =>
        map.TryGetValue(key, out var value) && value is double number
            ? FromDouble(number) ?? defaultValue
            : CollectionsUtil.GetDecimal(map, key, defaultValue);
}
