using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The prediction-texts experiment: where the level-start prediction texts begin and how often they recur.</summary>
public class OrvoPredictionTexts
{
    public const string VersionKey = "version";
    public const string VariantKey = "variant";
    public const string PredictionTextsStartLevelKey = "predictionTextsStartLevel";
    public const string PredictionTextsRecurrenceGapKey = "predictionTextsRecurrenceGap";

    public long Version { get; private set; }

    public string? Variant { get; private set; }

    /// <summary>First level at which the level-start prediction texts appear.</summary>
    public int PredictionTextsStartLevel { get; private set; }

    /// <summary>Levels between the texts; 0 or less turns them off.</summary>
    public int PredictionTextsRecurrenceGap { get; private set; }

    /// <summary>A fresh variant; null when it has no variables, or (logged) when a key is missing or unreadable.</summary>
    public static OrvoPredictionTexts? Parse(string? variant, Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoPredictionTexts>(OrvoDict);
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetInt(PredictionTextsStartLevelKey, out var start)
            || !values.TryGetInt(PredictionTextsRecurrenceGapKey, out var gap))
        {
            return null;
        }

        return new OrvoPredictionTexts { Version = version, Variant = variant, PredictionTextsStartLevel = start, PredictionTextsRecurrenceGap = gap };
    }

    /// <summary>The stored file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoPredictionTexts? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoPredictionTexts();
        while (reader.ReadKey() is { } key)
        {
            if (key == VersionKey) data.Version = reader.ReadLong() ?? data.Version;
            else if (key == VariantKey) data.Variant = reader.ReadString()?.ToString() ?? data.Variant;
            else if (key == PredictionTextsStartLevelKey) data.PredictionTextsStartLevel = reader.ReadInt() ?? data.PredictionTextsStartLevel;
            else if (key == PredictionTextsRecurrenceGapKey) data.PredictionTextsRecurrenceGap = reader.ReadInt() ?? data.PredictionTextsRecurrenceGap;
            else reader.ReadNull();
        }

        return data;
    }

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(4);
        json.Put(VersionKey, Version);
        json.Put(VariantKey, Variant);
        json.Put(PredictionTextsStartLevelKey, PredictionTextsStartLevel);
        json.Put(PredictionTextsRecurrenceGapKey, PredictionTextsRecurrenceGap);
        json.ObjectEnd();
        return json;
    }
}
