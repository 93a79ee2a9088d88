using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Profile.Impl;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The shared reads of the profile records' JSON.</summary>
internal static class ProfileJson
{
    internal static Logger Log => Log<ProfileService>.Instance;

    /// <summary>A string value; JSON null or another kind throws.</summary>
    internal static string RequireString(JsonReader reader, string key) =>
        reader.ReadString()?.ToString() ?? throw new FormatException("A string is required for '" + key + "'.");

    // Invariant culture: the server writes ISO 8601, whatever the device's language.
    internal static DateTime ReadDate(JsonReader reader, string key) =>
        DateTime.Parse(RequireString(reader, key), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    internal static string WriteDate(DateTime date) => date.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads the value of a key no record knows, whole, and logs it.</summary>
    internal static void UnknownKey(JsonReader reader, JsonString key, string record)
    {
        var value = reader.ReadObject();
        Log.Info("Unknown key '{0}' in parsing " + record + " with value '{1}'", key.ToString(), Json.Serialize(value));
    }
}
