using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The ad-controls experiment: whether the answer is revealed when no rewarded advert is available.</summary>
public class OrvoAdControls
{
    public const string VersionKey = "version";
    public const string VariantKey = "variant";
    public const string TracingAdBypassEnabledKey = "tracingAdBypassEnabled";

    public long Version { get; private set; }

    public string? Variant { get; private set; }

    public bool TracingAdBypassEnabled { get; private set; }

    /// <summary>A fresh variant; null when it has no variables, or (logged) when a key is missing or unreadable.</summary>
    public static OrvoAdControls? Parse(string? variant, Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoAdControls>(OrvoDict);
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetBool(TracingAdBypassEnabledKey, out var bypass))
        {
            return null;
        }

        return new OrvoAdControls { Version = version, Variant = variant, TracingAdBypassEnabled = bypass };
    }

    /// <summary>The stored file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoAdControls? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoAdControls();
        while (reader.ReadKey() is { } key)
        {
            if (key == VersionKey) data.Version = reader.ReadLong() ?? data.Version;
            else if (key == VariantKey) data.Variant = reader.ReadString()?.ToString() ?? data.Variant;
            else if (key == TracingAdBypassEnabledKey) data.TracingAdBypassEnabled = reader.ReadBool() ?? data.TracingAdBypassEnabled;
            else reader.ReadNull();
        }

        return data;
    }

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(3);
        json.Put(VersionKey, Version);
        json.Put(VariantKey, Variant);
        json.Put(TracingAdBypassEnabledKey, TracingAdBypassEnabled);
        json.ObjectEnd();
        return json;
    }
}
