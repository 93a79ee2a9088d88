using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Identity;

/// <summary>The shared forms of the identity records' JSON: ids and times as text, login-kind sets, unknown keys.</summary>
internal static class IdentityJson
{
    internal static Logger Log => Log<IdentityService>.Instance;

    /// <summary>Reads over an unknown member; its value stays out of the log, since records carry secrets.</summary>
    internal static void UnknownKey(JsonReader reader, JsonString key, string record)
    {
        reader.IgnoreObject();
        Log.Info("Unknown key '{0}' in parsing {1}", key.ToString(), record);
    }

    /// <summary>A JSON string holding a signed decimal 64-bit number; null for JSON null or text that does not parse.</summary>
    internal static long? ReadNumberText(JsonReader reader) =>
        reader.ReadString() is { } text && long.TryParse(text.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : null;

    internal static string? ReadText(JsonReader reader) => reader.ReadString()?.ToString();

    internal static DateTime ReadTime(JsonReader reader, DateTime current) =>
        ReadNumberText(reader) is { } seconds ? TimeUtil.TimestampToDateTime(seconds) : current;

    internal static void PutTime(JsonFragment json, string key, DateTime time) =>
        json.Put(key, TimeUtil.DateTimeToTimestamp(time).ToString(CultureInfo.InvariantCulture));

    internal static void PutId(JsonFragment json, string key, long id) => json.Put(key, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The times of two tokens match when they are at most one second apart.</summary>
    internal static bool SameTime(DateTime a, DateTime b) => Math.Abs((a - b).TotalSeconds) <= 1.0;

    /// <summary>An "auth_context" array; JSON null leaves the set absent, unknown kinds are dropped with a warning.</summary>
    internal static HashSet<AuthenticationMethod>? ReadContexts(JsonReader reader, HashSet<AuthenticationMethod>? current, string record)
    {
        if (!reader.ReadArrayStart()) return current;
        var contexts = new HashSet<AuthenticationMethod>();
        if (!reader.ReadArrayInitial()) return contexts;
        do
        {
            var text = reader.ReadString()?.ToString();
            if (text is not null && IdentityServiceUtils.LoginTypes.TryGetValue(text, out var method)) contexts.Add(method);
            else Log.Warn("Unknown AuthenticationContext '{0}' in parsing {1}", text ?? string.Empty, record);
        }
        while (reader.ReadArrayNext());
        return contexts;
    }

    internal static void PutContexts(JsonFragment json, HashSet<AuthenticationMethod>? contexts)
    {
        json.ObjectKey("auth_context");
        json.ArrayBegin(contexts?.Count ?? 0);
        if (contexts is not null)
        {
            foreach (var method in contexts) json.Write(IdentityServiceUtils.ToServiceString(method));
        }

        json.ArrayEnd();
    }

    // An absent set counts as empty, so a token read without "auth_context" still compares and saves.
    internal static bool SameContexts(HashSet<AuthenticationMethod>? a, HashSet<AuthenticationMethod>? b) =>
        (a?.Count ?? 0) == (b?.Count ?? 0) && (a is null || b is null || a.SetEquals(b));

    internal static int ContextsHash(HashSet<AuthenticationMethod>? contexts)
    {
        var hash = 0;
        if (contexts is null) return hash;
        var sorted = contexts.ToArray();
        Array.Sort(sorted);
        foreach (var method in sorted) hash = Combine(hash, ((int)method).GetHashCode());
        return hash;
    }

    internal static int Combine(int hash, int next) => unchecked(hash * 397) ^ next;

    internal static int HashOf(object? value) => value?.GetHashCode() ?? 0;

    internal static void PutRecord(JsonFragment json, string key, JsonFragment? record)
    {
        if (record is not null) json.Put(key, record);
    }
}
