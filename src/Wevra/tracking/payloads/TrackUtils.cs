using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using K = Wevra.Wdk.Services.Track.TrackServiceConstants;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The payload writers of every track API and the member writers they share. A writer checks its arguments
/// first and, when they pass, appends the API's members to the fragment; it never writes braces.
/// </summary>
public static partial class TrackUtils
{
    /// <summary>Nothing when the text is absent or empty.</summary>
    public static void PutIfSet(JsonFragment json, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) json.Put(key, value);
    }

    public static void PutIfSet(JsonFragment json, string key, long? value, bool asString = false)
    {
        if (value is not { } v) return;
        if (asString) json.Put(key, v.ToString(CultureInfo.InvariantCulture));
        else json.Put(key, v);
    }

    public static void PutIfSet(JsonFragment json, string key, bool? value, bool asString = false)
    {
        if (value is not { } v) return;
        if (asString) json.Put(key, v ? "true" : "false");
        else json.Put(key, v);
    }

    public static void PutIfSet(JsonFragment json, string key, double? value, bool asString = false)
    {
        if (value is not { } v) return;
        if (asString) json.Put(key, v.ToString("R", CultureInfo.InvariantCulture));
        else json.Put(key, v);
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated.</summary>
    public static void PutIfSet(JsonFragment json, string key, DateTime? value)
    {
        if (value is { } v) json.Put(key, TimeUtil.DateTimeToTimestamp(v));
    }

    public static void PutIfSet(JsonFragment json, string key, Snuid? value)
    {
        if (value is { } v) json.Put(key, v.ToString());
    }

    public static void PutIfSet(JsonFragment json, string key, Snid? value, bool asString = false) =>
        PutIfSet(json, key, value is { } v ? (int)v : (long?)null, asString);

    /// <summary>Decimal text when asked; otherwise the id's text read back as a number (0 when it does not read).</summary>
    public static void PutIfSet(JsonFragment json, string key, Wid? value, bool asString = false)
    {
        if (value is not { } v) return;
        var text = v.ToString();
        if (asString)
        {
            json.Put(key, text);
            return;
        }

        json.Put(key, long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0L);
    }

    public static void PutIfSet(JsonFragment json, string key, ClientId? value, bool asString = false) =>
        PutIfSet(json, key, value is { } v ? (int)v : (long?)null, asString);

    /// <summary>A player id always goes as text.</summary>
    public static void PutIfSet(JsonFragment json, string key, Pid? value)
    {
        if (value is { } v) json.Put(key, v.ToString());
    }

    /// <summary>An array of the ids' decimal texts; nothing for an absent list, [] for an empty one.</summary>
    public static void PutIfSet<TId>(JsonFragment json, string key, IList<TId>? ids)
        where TId : struct
    {
        if (ids is null) return;
        json.ObjectKey(key);
        json.ArrayBegin(ids.Count);
        foreach (var id in ids) json.Write(id.ToString());
        json.ArrayEnd();
    }

    public static void Put(JsonFragment json, string key, IList<string> strings)
    {
        json.ObjectKey(key);
        json.ArrayBegin(strings.Count);
        foreach (var s in strings) json.Write(s);
        json.ArrayEnd();
    }

    /// <summary>Each non-empty level; nothing for an absent taxonomy.</summary>
    public static void WriteTaxonomy(JsonFragment json, Taxonomy? taxonomy)
    {
        if (taxonomy is null) return;
        PutIfSet(json, K.Kingdom, taxonomy.Kingdom);
        PutIfSet(json, K.Phylum, taxonomy.Phylum);
        PutIfSet(json, K.Class, taxonomy.Class);
        PutIfSet(json, K.Family, taxonomy.Family);
        PutIfSet(json, K.Genus, taxonomy.Genus);
    }

    public static void WriteOverrideTaxonomy(JsonFragment json, Taxonomy? overrideTaxonomy)
    {
        if (overrideTaxonomy is null) return;
        PutIfSet(json, K.OverrideKingdom, overrideTaxonomy.Kingdom);
        PutIfSet(json, K.OverridePhylum, overrideTaxonomy.Phylum);
        PutIfSet(json, K.OverrideClass, overrideTaxonomy.Class);
        PutIfSet(json, K.OverrideFamily, overrideTaxonomy.Family);
        PutIfSet(json, K.OverrideGenus, overrideTaxonomy.Genus);
    }

    public static bool VerifyEncryptAssociateFields(IList<string>? encryptFields)
    {
        if (encryptFields is null || encryptFields.Count == 0) return false;
        foreach (var field in encryptFields)
        {
            if (!K.EncryptAssociateAllowedEncryptFields.Contains(field, StringComparer.Ordinal)) return false;
        }

        return true;
    }

    /// <summary>"clientDeviceTs": the call's own date when given, otherwise now.</summary>
    private static void PutTs(JsonFragment json, DateTime? clientDate) =>
        json.Put(K.ClientDeviceTs, clientDate is { } d ? TimeUtil.DateTimeToTimestamp(d) : TimeUtil.CurrentTimestamp());
}
