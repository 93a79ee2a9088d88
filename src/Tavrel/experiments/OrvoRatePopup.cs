using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The rate-popup experiment: the first level of the rate prompt and the gap between prompts.</summary>
public class OrvoRatePopup
{
    public const string VersionKey = "version";
    public const string RatePopupLevelKey = "ratePopupLevel";
    public const string RecurrenceGapKey = "recurrenceGap";

    public long Version { get; private set; }

    public int RatePopupLevel { get; private set; }

    public int RecurrenceGap { get; private set; }

    /// <summary>A fresh variant; null when it has no variables, or (logged) when a key is missing or unreadable.</summary>
    public static OrvoRatePopup? Parse(string? variant, Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoRatePopup>(OrvoDict);
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetInt(RatePopupLevelKey, out var level)
            || !values.TryGetInt(RecurrenceGapKey, out var gap))
        {
            return null;
        }

        return new OrvoRatePopup { Version = version, RatePopupLevel = level, RecurrenceGap = gap };
    }

    /// <summary>The stored file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoRatePopup? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoRatePopup();
        while (reader.ReadKey() is { } key)
        {
            if (key == VersionKey) data.Version = reader.ReadLong() ?? data.Version;
            else if (key == RatePopupLevelKey) data.RatePopupLevel = reader.ReadInt() ?? data.RatePopupLevel;
            else if (key == RecurrenceGapKey) data.RecurrenceGap = reader.ReadInt() ?? data.RecurrenceGap;
            else reader.ReadNull();
        }

        return data;
    }

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(3);
        json.Put(VersionKey, Version);
        json.Put(RatePopupLevelKey, RatePopupLevel);
        json.Put(RecurrenceGapKey, RecurrenceGap);
        json.ObjectEnd();
        return json;
    }
}
