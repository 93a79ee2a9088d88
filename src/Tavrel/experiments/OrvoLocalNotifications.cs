/*
 * Carries the reminder experiment's switch and its list of entries between the variant's variables
 * and the stored JSON file. Both Parse overloads delegate each list element to
 * LocalNotificationsData.Parse and drop null ones, so a list built here holds no null entry.
 * GetJsonFragmentData relies on that when it asks every entry for its own JSON.
 */
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The local-notifications experiment: whether reminders are on and which ones exist.</summary>
public class OrvoLocalNotifications
{
    public const string VersionKey = "version";
    public const string EnabledKey = "enabled";
    public const string VariantKey = "variant";
    public const string LocalNotificationsDataKey = "localNotificationsData";

    public long Version { get; private set; }

    public bool Enabled { get; private set; }

    public string? Variant { get; private set; }

    /// <summary>
    /// Null until a list is read: a stored file without the key, or with null under it, leaves it
    /// null, whereas a fresh variant always gets a list, possibly empty. Readers must handle both.
    /// </summary>
    public List<LocalNotificationsData>? OrvoLocalNotificationsList { get; private set; }

    /// <summary>A fresh variant; null when it has no variables, or (logged) when a key is missing or unreadable.</summary>
    public static OrvoLocalNotifications? Parse(string? variant, Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoLocalNotifications>(OrvoDict);
        // The entries arrive as text inside a single variable, so here they are only fetched as a
        // string; the JSON in it is read further down, once all three variables are present.
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetBool(EnabledKey, out var enabled)
            || !values.TryGetText(LocalNotificationsDataKey, out var entriesText))
        {
            return null;
        }

        // The list must exist before the array is read, because the callback below adds to it
        // through this object.
        var data = new OrvoLocalNotifications { Version = version, Enabled = enabled, Variant = variant, OrvoLocalNotificationsList = new List<LocalNotificationsData>() };
        VariantArrays.ReadEach(entriesText, reader =>
        {
            // A JSON null among the elements parses to null and is skipped, so two entries with a
            // null between them give a list of two.
            if (LocalNotificationsData.Parse(reader) is { } entry) data.OrvoLocalNotificationsList.Add(entry);
        });
        return data;
    }

    /// <summary>The stored file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoLocalNotifications? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoLocalNotifications();
        while (reader.ReadKey() is { } key)
        {
            if (key == VersionKey)
            {
                data.Version = reader.ReadLong() ?? data.Version;
            }
            else if (key == VariantKey)
            {
                data.Variant = reader.ReadString()?.ToString() ?? data.Variant;
            }
            else if (key == EnabledKey)
            {
                data.Enabled = reader.ReadBool() ?? data.Enabled;
            }
            else if (key == LocalNotificationsDataKey)
            {
                var entries = JsonReaderUtils.ParseList(reader, LocalNotificationsData.Parse);
                // Nulls are filtered out here as well, because the writer calls a method on each
                // entry without checking it.
                if (entries is not null) data.OrvoLocalNotificationsList = entries.Where(e => e is not null).Select(e => e!).ToList();
            }
            else
            {
                reader.ReadNull();
            }
        }

        return data;
    }

    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(4);
        json.Put(VersionKey, Version);
        json.Put(VariantKey, Variant);
        json.Put(EnabledKey, Enabled);
        json.ObjectKey(LocalNotificationsDataKey);
        // The announced count equals the elements written, as the loop writes one per entry. A
        // null list is stored as an empty array, so after a save and a load it comes back as an
        // empty list, not null.
        json.ArrayBegin(OrvoLocalNotificationsList?.Count ?? 0);
        if (OrvoLocalNotificationsList is not null)
        {
            foreach (var entry in OrvoLocalNotificationsList) json.Write(entry.GetLocalSaveableData());
        }

        json.ArrayEnd();
        json.ObjectEnd();
        return json;
    }
}
